using Servanto.Ui.Rendering;

namespace Servanto.Ui;

/// <summary>
/// A text label with rich-text markup (see <see cref="RichText"/>), drawn inside its node's
/// rectangle. The laid-out runs are kept until the text, the size or a setting changes, so an
/// unchanged label costs only its draw commands per frame.
/// </summary>
public sealed class Text : Component, ILayoutSource
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _autoSize;
    private float _minSize = 10, _maxSize = 72;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _wrap = true;
    private bool _richText = true;
    private FontStyle _style;
    private Color32 _color = new(50, 50, 50);

    // Cache of the last layout.
    private List<TextSpan> _spans = new();
    private List<TextRun> _runs = new();
    private string _plain = "";
    private bool _parsed;
    private CacheKey _key;
    private bool _laidOut;
    private float _shownSize;
    private int _lineCount;
    private (float W, float H) _block;

    // Preferred sizes for layout groups, kept while the text and its settings stay.
    private bool _prefWidthValid, _prefHeightValid;
    private float _prefWidth, _prefHeight, _prefHeightFor;
    private ITextMeasurer? _prefMeasurer;

    private record struct CacheKey(float Width, float Height, ITextMeasurer? Measurer);

    /// <summary>The text as written, markup included.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value)
            {
                return;
            }

            _text = value;
            Invalidate(true);
        }
    }

    /// <summary>The text without markup.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return _plain;
        }
    }

    /// <summary>The first line of <see cref="PlainText"/>.</summary>
    public string FirstLine
    {
        get
        {
            var p = PlainText;
            int nl = p.IndexOf('\n');
            return nl < 0 ? p : p[..nl];
        }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Invalidate(false); } } }

    /// <summary>Picks the largest font size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits the rectangle.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; Invalidate(false); } } }

    public float FontSizeMin { get => _minSize; set { _minSize = value; Invalidate(false); } }
    public float FontSizeMax { get => _maxSize; set { _maxSize = value; Invalidate(false); } }

    public Alignment Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Invalidate(false); } } }

    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Invalidate(false); } } }

    /// <summary>When false, markup is shown as written.</summary>
    public bool RichTextEnabled { get => _richText; set { if (_richText != value) { _richText = value; Invalidate(true); } } }

    /// <summary>Style applied to the whole label on top of the markup.</summary>
    public FontStyle Style { get => _style; set { if (_style != value) { _style = value; Invalidate(false); } } }

    public Color32 Color { get => _color; set => _color = value; }

    /// <summary>Takes part in hit-testing (blocks what lies below). Off by default for labels.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The font size used at the last layout (differs from <see cref="FontSize"/> with <see cref="AutoSize"/>).</summary>
    public float ShownFontSize => _shownSize;

    public int LineCount => _lineCount;

    private void Invalidate(bool reparse)
    {
        if (reparse)
        {
            _parsed = false;
        }

        _laidOut = false;
        _prefWidthValid = false;
        _prefHeightValid = false;
        SetDirty();
    }

    private void EnsureParsed()
    {
        if (_parsed)
        {
            return;
        }

        if (_richText)
        {
            _plain = RichText.Parse(_text, _spans);
        }
        else
        {
            _spans.Clear();
            if (_text.Length > 0)
            {
                _spans.Add(new TextSpan { Start = 0, Length = _text.Length, Scale = 1 });
            }

            _plain = _text;
        }

        _parsed = true;
    }

    /// <summary>Laid-out runs for a box of the given size, from the cache when nothing changed.</summary>
    internal List<TextRun> GetRuns(float width, float height, ITextMeasurer measurer)
    {
        EnsureParsed();
        var key = new CacheKey(width, height, measurer);
        if (_laidOut && _key == key)
        {
            return _runs;
        }

        var layouter = Layouter;
        float size = _fontSize;
        var block = layouter.Layout(_plain, _spans, size, _style, _wrap, width, measurer, _runs);
        if (_autoSize && _maxSize >= _minSize)
        {
            // Binary search in half units for the largest size that fits without breaking a word.
            int lo = (int)MathF.Ceiling(_minSize * 2), hi = (int)MathF.Floor(_maxSize * 2), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var b = layouter.Layout(_plain, _spans, mid / 2f, _style, _wrap, width, measurer, _runs);
                if (b.Height <= height + 0.01f && b.Width <= width + 0.01f && !layouter.BrokeWord)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            size = best / 2f;
            block = layouter.Layout(_plain, _spans, size, _style, _wrap, width, measurer, _runs);
        }

        layouter.Align(_runs, width, height, block.Height, _alignment);
        _lineCount = layouter.LineCount;
        _block = block;
        _shownSize = size;
        _key = key;
        _laidOut = true;
        return _runs;
    }

    [ThreadStatic]
    private static TextLayouter? _layouter;

    private static TextLayouter Layouter => _layouter ??= new TextLayouter();

    /// <summary>Plain text of the laid-out runs.</summary>
    internal string Plain => _plain;

    void ILayoutSource.GatherLayout(int axis, ref float min, ref float preferred, ref float flexible)
    {
        var measurer = Node.Root?.Measurer;
        if (measurer == null)
        {
            return;
        }

        EnsureParsed();
        float p;
        if (axis == 0)
        {
            if (!_prefWidthValid || _prefMeasurer != measurer)
            {
                // Unwrapped width: the widest line as written.
                _prefWidth = Layouter.Layout(_plain, _spans, _fontSize, _style, false, 0, measurer, ScratchRuns).Width;
                _prefWidthValid = true;
                _prefHeightValid = false;
                _prefMeasurer = measurer;
            }

            p = _prefWidth;
        }
        else
        {
            float width = Node.CanvasRect.Width;
            if (!_prefHeightValid || _prefHeightFor != width || _prefMeasurer != measurer)
            {
                _prefHeight = Layouter.Layout(_plain, _spans, _autoSize ? _minSize : _fontSize, _style, _wrap, width, measurer, ScratchRuns).Height;
                _prefHeightFor = width;
                _prefHeightValid = true;
                _prefMeasurer = measurer;
            }

            p = _prefHeight;
        }

        preferred = MathF.Max(preferred, p);
    }

    [ThreadStatic]
    private static List<TextRun>? _scratch;

    private static List<TextRun> ScratchRuns => _scratch ??= new List<TextRun>();

    internal void Draw(DrawList list, RectF canvasRect, float scale, ITextMeasurer measurer, byte alpha)
    {
        if (_text.Length == 0)
        {
            return;
        }

        var runs = GetRuns(canvasRect.Width, canvasRect.Height, measurer);
        var plain = _plain;
        float ox = canvasRect.X * scale, oy = canvasRect.Y * scale;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var color = r.HasColor ? r.Color : _color;
            if (alpha != 255)
            {
                color = color.WithAlpha((byte)((color.A * alpha + 127) / 255));
            }

            list.AddText(plain, r.Start, r.Length, ox + r.X * scale, oy + r.Y * scale, r.FontSize * scale, r.Style, color);
        }
    }

    /// <summary>The runs as laid out for the node's current rectangle (for tests and custom drawing).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var m = Node.Root?.Measurer;
            return m == null ? Array.Empty<TextRun>() : GetRuns(Node.CanvasRect.Width, Node.CanvasRect.Height, m);
        }
    }

    /// <summary>Width and height of the laid-out text block in canvas units.</summary>
    public (float Width, float Height) TextBlockSize
    {
        get
        {
            _ = Runs;
            return _block;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        _spans = new List<TextSpan>();
        _runs = new List<TextRun>();
        _parsed = false;
        _laidOut = false;
        _prefWidthValid = false;
        _prefHeightValid = false;
    }
}

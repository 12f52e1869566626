namespace Servanto.Ui.Rendering;

public enum DrawKind : byte
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,
    /// <summary>A rectangle outline of <see cref="DrawCommand.Thickness"/> pixels.</summary>
    RectOutline,
    /// <summary>One run of text in one style, its top-left corner at Rect.X / Rect.Y.</summary>
    Text,
    /// <summary>A texture stretched over Rect, tinted with Color; Source is the part of the texture in 0..1 units.</summary>
    Texture,
    /// <summary>Restrict drawing to Rect (intersected with the clip already in force) until the matching PopClip.</summary>
    PushClip,
    PopClip,
}

/// <summary>
/// One drawing instruction. Plain data, so that a frame's list can be reused without allocating.
/// Text runs refer to a slice of a string the toolkit keeps alive (no copy per frame).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color32 Color;
    public float CornerRadius;
    public float Thickness;

    public string? Text;
    public int TextStart;
    public int TextLength;
    public float FontSize;
    public FontStyle Style;

    public Texture? Texture;
    public RectF Source;
}

/// <summary>The frame's drawing, in painter's order. Cleared and refilled each frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddRect(RectF rect, Color32 color, float cornerRadius = 0)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Rect = rect;
        c.Color = color;
        c.CornerRadius = cornerRadius;
    }

    public void AddOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0)
    {
        ref var c = ref Add(DrawKind.RectOutline);
        c.Rect = rect;
        c.Color = color;
        c.Thickness = thickness;
        c.CornerRadius = cornerRadius;
    }

    public void AddText(string text, int start, int length, float x, float y, float fontSize, FontStyle style, Color32 color)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text;
        c.TextStart = start;
        c.TextLength = length;
        c.Rect = new RectF(x, y, 0, fontSize);
        c.FontSize = fontSize;
        c.Style = style;
        c.Color = color;
    }

    public void AddTexture(Texture texture, RectF rect, RectF source, Color32 tint)
    {
        ref var c = ref Add(DrawKind.Texture);
        c.Texture = texture;
        c.Rect = rect;
        c.Source = source;
        c.Color = tint;
    }

    public void PushClip(RectF rect)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Rect = rect;
    }

    public void PopClip() => Add(DrawKind.PopClip);
}

namespace Servanto.Ui.Rendering;

/// <summary>
/// Tells whether a frame's drawing differs from the drawing last put on screen. Filling a draw
/// list costs a fraction of a millisecond; rasterising and presenting it costs a software-rendered
/// screen most of a core, so a window at rest compares and presents nothing. Comparing what is
/// drawn rather than tracking who changed what cannot miss a change: a blinking caret, a scroll
/// that glides, a label a timer rewrote all show up as a different list.
/// </summary>
public sealed class RepaintGate
{
    private DrawCommand[] _shown = new DrawCommand[256];
    private int[] _versions = new int[256];
    private int _count;
    private bool _valid;

    /// <summary>Whether a drawing has been taken since the last <see cref="Invalidate"/>.</summary>
    public bool HasShown => _valid;

    /// <summary>What is on screen is gone or unknown (a new window, a resize): the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// True when <paramref name="frame"/> must be drawn, that is when it differs from the last drawing
    /// this gate let through (or none was); the frame then becomes the one on screen.
    /// </summary>
    public bool Take(DrawList frame)
    {
        var commands = frame.Commands;
        if (_valid && Same(commands))
        {
            return false;
        }

        if (_shown.Length < commands.Length)
        {
            int size = Math.Max(commands.Length, _shown.Length * 2);
            _shown = new DrawCommand[size];
            _versions = new int[size];
        }

        commands.CopyTo(_shown);
        for (int i = 0; i < commands.Length; i++)
        {
            // A picture replaced in place keeps its object and changes its version.
            _versions[i] = commands[i].Texture?.Version ?? 0;
        }

        _count = commands.Length;
        _valid = true;
        return true;
    }

    private bool Same(ReadOnlySpan<DrawCommand> commands)
    {
        if (commands.Length != _count)
        {
            return false;
        }

        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var a = ref commands[i];
            ref readonly var b = ref _shown[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.CornerRadius != b.CornerRadius
                || a.Thickness != b.Thickness || a.FontSize != b.FontSize || a.Style != b.Style || a.Source != b.Source
                || !ReferenceEquals(a.Texture, b.Texture) || (a.Texture != null && a.Texture.Version != _versions[i])
                || !SameText(in a, in b))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameText(in DrawCommand a, in DrawCommand b)
    {
        if (a.TextLength != b.TextLength)
        {
            return false;
        }

        if (ReferenceEquals(a.Text, b.Text) && a.TextStart == b.TextStart)
        {
            return true;
        }

        // Labels often build a new string of the same text each frame; what counts is the characters.
        return a.Text.AsSpan(a.TextStart, a.TextLength).SequenceEqual(b.Text.AsSpan(b.TextStart, b.TextLength));
    }
}

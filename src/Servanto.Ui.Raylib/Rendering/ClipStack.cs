namespace Servanto.Ui.Raylib.Rendering;

using Servanto.Ui.Rendering;

/// <summary>
/// Nested clip rectangles: each push narrows the area to its intersection with the one in force,
/// each pop restores the previous one. Pops without a push are ignored, so a list built wrongly
/// by one widget cannot widen the clip of its parent.
/// </summary>
public sealed class ClipStack
{
    private RectF[] _items = new RectF[16];

    public int Depth { get; private set; }

    /// <summary>The area drawing is restricted to, or null when nothing is pushed.</summary>
    public RectF? Current => Depth == 0 ? null : _items[Depth - 1];

    public RectF Push(RectF rect)
    {
        if (Depth == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        var clip = Depth == 0 ? Normalize(rect) : _items[Depth - 1].Intersect(rect);
        _items[Depth++] = clip;
        return clip;
    }

    /// <returns>Whether there was a rectangle to pop.</returns>
    public bool Pop()
    {
        if (Depth == 0)
        {
            return false;
        }

        Depth--;
        return true;
    }

    public void Clear() => Depth = 0;

    /// <summary>
    /// The clip in whole pixels: edges rounded outwards, so a rectangle drawn exactly inside its
    /// clip is never trimmed, and empty when the area has no size.
    /// </summary>
    public static (int X, int Y, int Width, int Height) ToPixels(RectF clip)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
        if (clip.Width <= 0 || clip.Height <= 0)
        {
            return (x0, y0, 0, 0);
        }

        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RectF Normalize(RectF r) =>
        new(r.X, r.Y, MathF.Max(0, r.Width), MathF.Max(0, r.Height));
}

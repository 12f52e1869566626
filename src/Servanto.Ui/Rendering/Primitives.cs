namespace Servanto.Ui.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public Color32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>From components in 0..1 (as colours are often written: 0.18, 0.65, 0.4, 1), rounded to the nearest step.</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1) * 255);

    /// <summary>Component-wise product, as a tint multiplies a base colour.</summary>
    public Color32 Multiply(Color32 o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));
}

/// <summary>An axis-aligned rectangle in window pixels, origin at the top left, y downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

[Flags]
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>
/// Measures text in the font the renderer draws with. The toolkit lays out text through it, so
/// layout and drawing agree; the headless host supplies an approximation with fixed metrics.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> (pixel height).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A picture for an image component. The toolkit never decodes it; the renderer uploads it on
/// first use and keeps the upload until <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(byte[] encoded, int width, int height)
    {
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    /// <summary>The picture as PNG (or another format the renderer decodes).</summary>
    public byte[] Encoded { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Version { get; private set; }

    public void Replace(byte[] encoded, int width, int height)
    {
        Encoded = encoded;
        Width = width;
        Height = height;
        Version++;
    }
}

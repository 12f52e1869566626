namespace Servanto.Ui.Raylib.Rendering;

using System.Numerics;
using Raylib_cs;
using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;
using RaylibApi = Raylib_cs.Raylib;

/// <summary>Plays a frame's draw list through Raylib. Allocates nothing once fonts and pictures are uploaded.</summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly GlyphAtlasCache _glyphs;
    private readonly TextureCache _textures = new();
    private readonly ClipStack _clips = new();

    public DrawListRenderer(FontLibrary fonts) => _glyphs = new GlyphAtlasCache(fonts);

    /// <summary>Device pixels per window pixel; glyphs are rasterised at the device size.</summary>
    public float PixelScale { get; set; } = 1;

    public int UploadedTextures => _textures.Count;

    /// <summary>
    /// A frame whose drawing is already on screen: nothing is drawn, but its pictures count as shown
    /// and the others age as in a drawn frame, so what left the screen is still released in time.
    /// </summary>
    public void SkipFrame(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.Kind == DrawKind.Texture && c.Texture != null)
            {
                _textures.Touch(c.Texture);
            }
        }

        _textures.EndFrame();
    }

    public void Draw(ReadOnlySpan<DrawCommand> commands)
    {
        _clips.Clear();
        bool hidden = false;
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    hidden = ApplyClip(_clips.Push(c.Rect));
                    continue;
                case DrawKind.PopClip:
                    if (_clips.Pop())
                    {
                        hidden = _clips.Current is { } outer ? ApplyClip(outer) : EndClip();
                    }

                    continue;
            }

            if (hidden || c.Color.A == 0)
            {
                continue;
            }

            switch (c.Kind)
            {
                case DrawKind.Rect:
                    FillRect(c);
                    break;
                case DrawKind.RectOutline:
                    Outline(c);
                    break;
                case DrawKind.Text:
                    DrawText(c);
                    break;
                case DrawKind.Texture:
                    DrawTexture(c);
                    break;
            }
        }

        if (_clips.Depth > 0)
        {
            RaylibApi.EndScissorMode();
        }

        _textures.EndFrame();
        _glyphs.EndFrame();
    }

    private static bool ApplyClip(RectF clip)
    {
        var (x, y, w, h) = ClipStack.ToPixels(clip);
        if (w == 0 || h == 0)
        {
            return true;
        }

        RaylibApi.BeginScissorMode(x, y, w, h);
        return false;
    }

    private static bool EndClip()
    {
        RaylibApi.EndScissorMode();
        return false;
    }

    private static void FillRect(in DrawCommand c)
    {
        if (c.Rect.Width <= 0 || c.Rect.Height <= 0)
        {
            return;
        }

        var rect = ToRaylib(c.Rect);
        float roundness = Roundness(c.Rect, c.CornerRadius);
        if (roundness > 0)
        {
            RaylibApi.DrawRectangleRounded(rect, roundness, 0, ToRaylib(c.Color));
        }
        else
        {
            RaylibApi.DrawRectangleRec(rect, ToRaylib(c.Color));
        }
    }

    private static void Outline(in DrawCommand c)
    {
        float t = MathF.Min(c.Thickness, MathF.Min(c.Rect.Width, c.Rect.Height) / 2);
        if (t <= 0)
        {
            return;
        }

        float roundness = Roundness(c.Rect, c.CornerRadius);
        if (roundness > 0)
        {
            // Raylib strokes rounded outlines outside the shape; inset by the thickness so the
            // outline stays inside its rectangle like the square one does.
            var inner = new RectF(c.Rect.X + t, c.Rect.Y + t, c.Rect.Width - 2 * t, c.Rect.Height - 2 * t);
            float innerRoundness = Roundness(inner, MathF.Max(0, c.CornerRadius - t));
            RaylibApi.DrawRectangleRoundedLinesEx(ToRaylib(inner), innerRoundness, 0, t, ToRaylib(c.Color));
        }
        else
        {
            RaylibApi.DrawRectangleLinesEx(ToRaylib(c.Rect), t, ToRaylib(c.Color));
        }
    }

    private void DrawText(in DrawCommand c)
    {
        if (c.Text is null || c.TextLength <= 0)
        {
            return;
        }

        // A slice reaching past the string is cut to it rather than thrown on mid-frame.
        int start = Math.Clamp(c.TextStart, 0, c.Text.Length);
        int length = Math.Min(c.TextLength, c.Text.Length - start);
        _glyphs.DrawRun(c.Text.AsSpan(start, length), c.Rect.X, c.Rect.Y, c.FontSize, c.Style, ToRaylib(c.Color), PixelScale);
    }

    private void DrawTexture(in DrawCommand c)
    {
        if (c.Texture is null || c.Rect.Width <= 0 || c.Rect.Height <= 0 || _textures.Get(c.Texture) is not { } tex)
        {
            return;
        }

        // An unset source means the whole picture.
        var s = c.Source.Width == 0 && c.Source.Height == 0 ? new RectF(0, 0, 1, 1) : c.Source;
        var src = new Rectangle(s.X * tex.Width, s.Y * tex.Height, s.Width * tex.Width, s.Height * tex.Height);
        RaylibApi.DrawTexturePro(tex, src, ToRaylib(c.Rect), Vector2.Zero, 0, ToRaylib(c.Color));
    }

    /// <summary>Raylib's corner size: the radius as a fraction of half the shorter side.</summary>
    private static float Roundness(RectF r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return radius <= 0 || shorter <= 0 ? 0 : MathF.Min(1, 2 * radius / shorter);
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _glyphs.Dispose();
        _textures.Dispose();
    }
}

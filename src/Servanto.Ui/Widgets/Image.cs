using Servanto.Ui.Rendering;

namespace Servanto.Ui;

/// <summary>A filled rectangle or a picture over the node's rectangle.</summary>
public sealed class Image : Component, ILayoutSource
{
    private float _fill = 1;
    private Texture? _texture;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Multiplied with <see cref="Color"/>; set by buttons and toggles for their states.</summary>
    public Color32 Tint { get; set; } = Color32.White;

    /// <summary>Share of the width drawn, from the left (0..1).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetDirty();
        }
    }

    /// <summary>Keeps a picture's aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    public float CornerRadius { get; set; }

    public Color32 OutlineColor { get; set; } = Color32.Transparent;

    public float OutlineThickness { get; set; }

    /// <summary>Takes part in hit-testing: a click on it goes to the handlers above it, and nothing below gets it.</summary>
    public bool RaycastTarget { get; set; } = true;

    public Color32 EffectiveColor => Color.Multiply(Tint);

    void ILayoutSource.GatherLayout(int axis, ref float min, ref float preferred, ref float flexible)
    {
        if (_texture != null)
        {
            preferred = MathF.Max(preferred, axis == 0 ? _texture.Width : _texture.Height);
        }
    }

    internal void Draw(DrawList list, RectF r, float scale, byte alpha)
    {
        var color = EffectiveColor;
        if (alpha != 255)
        {
            color = color.WithAlpha((byte)((color.A * alpha + 127) / 255));
        }

        var rect = new RectF(r.X * scale, r.Y * scale, r.Width * scale * _fill, r.Height * scale);
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (_texture != null)
        {
            var target = rect;
            if (PreserveAspect && _texture.Width > 0 && _texture.Height > 0)
            {
                float k = MathF.Min(r.Width * scale / _texture.Width, r.Height * scale / _texture.Height);
                float w = _texture.Width * k, h = _texture.Height * k;
                target = new RectF(r.X * scale + (r.Width * scale - w) / 2, r.Y * scale + (r.Height * scale - h) / 2, w * _fill, h);
            }

            list.AddTexture(_texture, target, new RectF(0, 0, _fill, 1), color);
        }
        else if (color.A > 0)
        {
            list.AddRect(rect, color, CornerRadius * scale);
        }

        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            list.AddOutline(new RectF(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale), OutlineColor, OutlineThickness * scale,
                CornerRadius * scale);
        }
    }
}

/// <summary>Clips drawing and hit-testing of the node's children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Marks the top node of a scene; gives access to the scale that fits the reference resolution
/// into the window.
/// </summary>
public sealed class Canvas : Component
{
    public float ScaleFactor => Node.Root?.ScaleFactor ?? 1f;
}

/// <summary>Fades a subtree and can make it ignore input (an overlay that blocks while it shows is an image instead).</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>When false, nothing in the subtree reacts to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the subtree is transparent to hit-testing.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

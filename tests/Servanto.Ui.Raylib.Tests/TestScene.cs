/*
 * Builds one fixed draw list that covers filled and outlined rectangles, text in three styles,
 * textures and nested clips. The constructor records every command into List, in the order
 * written, using the static colours, rectangles and strings, which are public so that a check can
 * look for each item at the coordinates it was drawn with. Clips affect only what is added between
 * their push and pop, so the order of those calls is part of the scene. The two PNG helpers build
 * 8 by 8 images in memory, and the constructor uses the two-coloured one for its picture.
 */
namespace Servanto.Ui.Raylib.Tests;

using Servanto.TestSupport;
using Servanto.Ui.Rendering;

/// <summary>A draw list with one of everything, at places the screenshot test knows.</summary>
public sealed class TestScene
{
    public static readonly Color32 Background = new(30, 30, 30);
    public static readonly Color32 Red = new(220, 30, 30);
    public static readonly Color32 Green = new(30, 200, 60);
    public static readonly Color32 Blue = new(40, 80, 230);
    public static readonly Color32 Yellow = new(240, 220, 40);
    public static readonly Color32 Magenta = new(230, 0, 230);
    public static readonly Color32 Cyan = new(0, 220, 230);
    public static readonly Color32 Orange = new(255, 140, 0);
    public static readonly Color32 Purple = new(130, 0, 200);
    public static readonly Color32 Replaced = new(250, 250, 250);
    public static readonly Color32 White = Color32.White;

    public const string Umlauts = "Grüße aus München – Bier 4,50 € • Äpfel…";
    public const string OtherScripts = "Ωμέγα Δέλτα · Жуков Щука · Łódź Œuvre";

    /// <summary>A long line whose drawn extent is compared with the measured width.</summary>
    public const string MeasuredLine = "Größe Ärger Öl Übel € 12,50 – Straße Ähre Würze ÖÜ";
    /// <summary>
    /// The constructor draws MeasuredLine at this size in the regular style; a measurement only
    /// matches the drawn extent if it uses the same size and style.
    /// </summary>
    public const float MeasuredSize = 28;
    public const float MeasuredX = 20, MeasuredY = 700;

    public static readonly RectF RedRect = new(20, 20, 200, 100);
    public static readonly RectF GreenRounded = new(240, 20, 200, 100);
    /// <summary>
    /// Large enough to leave the corners empty: the arc's centre is at (270, 50), about 42 from the
    /// corner (240, 20), which is more than 30.
    /// </summary>
    public const float GreenRadius = 30;
    public static readonly RectF BlueOutline = new(460, 20, 200, 100);
    public static readonly RectF YellowRoundedOutline = new(680, 20, 200, 100);
    public const float OutlineThickness = 6;

    /// <summary>
    /// Only X and Y of the three text rectangles reach AddText; width and height do not limit the
    /// text.
    /// </summary>
    public static readonly RectF UmlautLine = new(20, 150, 900, 40);
    public static readonly RectF BoldLine = new(20, 200, 900, 48);
    public static readonly RectF ScriptLine = new(20, 260, 900, 40);

    /// <summary>The whole picture: left half magenta, right half cyan.</summary>
    public static readonly RectF PictureRect = new(20, 320, 200, 100);

    /// <summary>Only the right half of the picture.</summary>
    public static readonly RectF HalfPictureRect = new(240, 320, 100, 100);

    /// <summary>A picture whose bytes are no PNG: drawn as nothing, and the frame goes on.</summary>
    public static readonly RectF BrokenPictureRect = new(360, 320, 100, 100);

    /// <summary>An orange bar 300 wide, clipped to its first 100 pixels.</summary>
    public static readonly RectF ClipA = new(20, 450, 100, 100);
    public static readonly RectF OrangeBar = new(20, 450, 300, 100);

    /// <summary>A purple bar under two nested clips; only their overlap, x 170..220, shows it.</summary>
    public static readonly RectF ClipOuter = new(120, 570, 100, 100);
    /// <summary>
    /// Reaches past ClipOuter on the right, so a clip that replaced the outer one instead of
    /// intersecting it would show purple from 220 to 370.
    /// </summary>
    public static readonly RectF ClipInner = new(170, 570, 200, 100);
    public static readonly RectF PurpleBar = new(0, 570, 500, 100);

    /// <summary>Drawn after both clips are popped, so it shows in full.</summary>
    public static readonly RectF AfterClips = new(400, 450, 100, 100);

    public TestScene()
    {
        // Set before the texture commands below, which pass this same instance twice. List already
        // exists here, because property initializers run before the constructor body.
        Picture = new Texture(HalvesPng(), 8, 8);
        var l = List;
        l.AddRect(RedRect, Red);
        l.AddRect(GreenRounded, Green, GreenRadius);
        l.AddOutline(BlueOutline, Blue, OutlineThickness);
        l.AddOutline(YellowRoundedOutline, Yellow, OutlineThickness, 24);
        l.AddText(Umlauts, 0, Umlauts.Length, UmlautLine.X, UmlautLine.Y, 32, FontStyle.Regular, White);
        l.AddText(Umlauts, 0, Umlauts.Length, BoldLine.X, BoldLine.Y, 40, FontStyle.Bold, White);
        l.AddText(OtherScripts, 0, OtherScripts.Length, ScriptLine.X, ScriptLine.Y, 32, FontStyle.Italic, White);
        l.AddTexture(Picture, PictureRect, new RectF(0, 0, 1, 1), White);
        // The source rectangle is in fractions of the picture: starting at 0.5 of 8 columns means
        // column 4, the first cyan one, so no magenta should show.
        l.AddTexture(Picture, HalfPictureRect, new RectF(0.5f, 0, 0.5f, 1), White);
        l.AddTexture(new Texture("not a picture"u8.ToArray(), 8, 8), BrokenPictureRect, new RectF(0, 0, 1, 1), White);
        l.PushClip(ClipA);
        l.AddRect(OrangeBar, Orange);
        l.PopClip();
        l.PushClip(ClipOuter);
        l.PushClip(ClipInner);
        l.AddRect(PurpleBar, Purple);
        l.PopClip();
        l.PopClip();
        // Lies outside ClipA and ClipOuter, so a clip left in force would hide it completely.
        l.AddRect(AfterClips, White);
        l.AddText(MeasuredLine, 0, MeasuredLine.Length, MeasuredX, MeasuredY, MeasuredSize, FontStyle.Regular, White);
    }

    public DrawList List { get; } = new();

    public Texture Picture { get; }

    public static byte[] HalvesPng()
    {
        var rgba = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            // Columns 0 to 3 are magenta and 4 to 7 cyan. Pixels are stored row by row with four
            // bytes each, so x = 4, y = 1 starts at byte 48.
            var c = x < 4 ? Magenta : Cyan;
            rgba[(y * 8 + x) * 4] = c.R;
            rgba[(y * 8 + x) * 4 + 1] = c.G;
            rgba[(y * 8 + x) * 4 + 2] = c.B;
            rgba[(y * 8 + x) * 4 + 3] = 255;
        }

        return new PngImage(8, 8, rgba).Encode();
    }

    public static byte[] SolidPng(Color32 c)
    {
        var rgba = new byte[8 * 8 * 4];
        // Steps a whole pixel at a time, 64 in all; alpha is set to 255 because a new array starts
        // at zero, which would be transparent.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = c.R;
            rgba[i + 1] = c.G;
            rgba[i + 2] = c.B;
            rgba[i + 3] = 255;
        }

        return new PngImage(8, 8, rgba).Encode();
    }
}

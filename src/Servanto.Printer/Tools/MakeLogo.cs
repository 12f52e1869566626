#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@4.155.0

// Draws the default receipt logo: a plate with a wine glass and the wordmark, black on white,
// sized for a 58 mm printer (384 dots). Usage: dotnet run MakeLogo.cs -- <fonts folder> <output.png>
using SkiaSharp;

var fonts = args.Length > 0 ? args[0] : "assets/fonts";
var output = args.Length > 1 ? args[1] : "assets/logo.png";
const int Width = 384;
const int Height = 120;

using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
var canvas = surface.Canvas;
canvas.Clear(SKColors.White);

using var stroke = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 };
using var fill = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Fill };

// The plate: a rim and a well.
var centre = new SKPoint(60, 60);
canvas.DrawCircle(centre, 50, stroke);
stroke.StrokeWidth = 3;
canvas.DrawCircle(centre, 37, stroke);

// A wine glass standing on the plate: bowl, stem, foot.
using (var builder = new SKPathBuilder())
{
    builder.MoveTo(45, 28);
    builder.LineTo(75, 28);
    builder.CubicTo(77, 48, 70, 62, 60, 63);
    builder.CubicTo(50, 62, 43, 48, 45, 28);
    builder.Close();
    using var bowl = builder.Detach();
    canvas.DrawPath(bowl, fill);
}

canvas.DrawRect(57.5f, 62, 5, 20, fill);
canvas.DrawRoundRect(new SKRect(46, 80, 74, 86), 3, 3, fill);

// The wordmark, with a rule that echoes the receipt's separator lines.
using var typeface = SKTypeface.FromFile(Path.Combine(fonts, "DejaVuSans-Bold.ttf")) ?? SKTypeface.Default;
using var font = new SKFont(typeface, 50) { Edging = SKFontEdging.Antialias };
canvas.DrawText("Servanto", 124, 74, SKTextAlign.Left, font, fill);
canvas.DrawRect(126, 88, 250, 4, fill);

using var image = surface.Snapshot();
using var png = image.Encode(SKEncodedImageFormat.Png, 100);
File.WriteAllBytes(output, png.ToArray());
Console.WriteLine($"Wrote {output} ({Width}x{Height}).");

/*
 * Checks a real window from the outside: a test starts this same assembly as a child process,
 * whose first argument picks a case in WindowProgram.Main, and then judges what the child left
 * behind. That evidence is the exit code, the lines printed to stdout or stderr, and the PNG files
 * written to a folder handed over as the second argument. The printed text is therefore a contract
 * between the two classes, and a changed wording in the child breaks the matching here. The child
 * must have exited before its pictures are read. Private helpers at the end compare single pixels
 * and measure drawn text.
 */
namespace Servanto.Ui.Raylib.Tests;

using Servanto.TestSupport;
using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;
using Xunit.Abstractions;

/// <summary>The real window under Xvfb with Mesa's software OpenGL, one child process per window.</summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan ChildTimeLimit = TimeSpan.FromSeconds(90);
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share a folder and the fixed
    /// file names cannot collide. Dispose removes it again.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("servanto-window-").FullName;

    private static string ChildAssembly => typeof(WindowProgram).Assembly.Location;

    /// <summary>
    /// The same line is drawn once alone and once in a frame with 20 more style and size
    /// combinations. Glyphs lost or overwritten in the crowded frame would show up as pixels that
    /// differ between the two pictures.
    /// </summary>
    [XvfbFact]
    public void Text_stays_intact_when_a_frame_needs_more_glyph_atlases_than_are_kept()
    {
        using var xvfb = XvfbServer.Start();
        var run = xvfb.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "atlas-pressure", _folder], ChildTimeLimit);
        Assert.True(run.ExitCode == 0, run.ToString());

        var alone = PngImage.Read(Path.Combine(_folder, "alone.png"));
        var crowded = PngImage.Read(Path.Combine(_folder, "crowded.png"));
        int differing = 0, ink = 0;
        // The shared line is drawn at y 20 with size 60, and the additional text starts at y 140,
        // so rows 10 to 109 should hold the shared line and nothing else.
        for (int y = 10; y < 110; y++)
        {
            for (int x = 0; x < 900; x++)
            {
                var a = alone[x, y];
                var b = crowded[x, y];
                // Ink is dark here, black text on white, and is counted in the lone picture only.
                // The threshold of 64 lets slight differences in edge smoothing pass.
                ink += a.R < 128 ? 1 : 0;
                differing += Math.Abs(a.R - b.R) > 64 ? 1 : 0;
            }
        }

        // The line must be there before a difference means anything. Passing this also makes the
        // limit below at least 40 pixels, as 2001 / 50 rounds down to 40.
        Assert.True(ink > 2000, $"the line was not drawn ({ink} ink pixels)");
        Assert.True(differing < ink / 50, $"{differing} of {ink} pixels of the line differ once the frame is crowded");
    }

    [XvfbFact]
    public void Draws_the_scene_and_saves_it_as_png()
    {
        using var xvfb = XvfbServer.Start();
        var run = xvfb.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "scene", _folder], ChildTimeLimit);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("size 1280x800", run.Stdout);
        // The replaced picture took the place of its first upload, and none is kept once nothing draws it.
        Assert.Contains("uploaded 1", run.Stdout);
        Assert.Contains("idle uploads 0", run.Stdout);

        var shot = PngImage.Read(Path.Combine(_folder, "scene.png"));
        Assert.Equal((1280, 800), (shot.Width, shot.Height));

        // The points follow the layout in TestScene, so a shape moved there needs its point moved
        // here. Points just outside a shape or clip expect the background, which catches drawing
        // that spills over.
        var expected = new (string What, int X, int Y, Color32 Colour)[]
        {
            ("background", 1200, 780, TestScene.Background),
            ("filled rect", 120, 70, TestScene.Red),
            ("rounded rect", 340, 70, TestScene.Green),
            ("rounded corner left out", 241, 21, TestScene.Background),
            ("outline", 462, 70, TestScene.Blue),
            ("inside the outline", 560, 70, TestScene.Background),
            ("rounded outline", 682, 70, TestScene.Yellow),
            ("rounded outline stays inside its rect", 678, 70, TestScene.Background),
            ("inside the rounded outline", 780, 70, TestScene.Background),
            ("left half of the picture", 40, 370, TestScene.Magenta),
            ("right half of the picture", 200, 370, TestScene.Cyan),
            ("source rectangle", 320, 370, TestScene.Cyan),
            ("picture that does not decode", 410, 370, TestScene.Background),
            ("inside the clip", 60, 500, TestScene.Orange),
            ("outside the clip", 200, 500, TestScene.Background),
            ("overlap of nested clips", 195, 620, TestScene.Purple),
            ("outer clip only", 145, 620, TestScene.Background),
            ("inner clip only", 250, 620, TestScene.Background),
            ("outside both clips", 50, 620, TestScene.Background),
            ("after the clips are popped", 450, 500, TestScene.White),
        };
        // Assert.All goes through the whole table and reports the failing points together instead
        // of stopping at the first.
        Assert.All(expected, e => AssertColour(shot, e.X, e.Y, e.Colour, e.What));

        foreach (var line in new[] { TestScene.UmlautLine, TestScene.BoldLine, TestScene.ScriptLine })
        {
            var (ink, total) = CountInk(shot, line);
            Assert.InRange(ink, total / 50, total / 2); // text, neither empty nor a filled block
        }

        // The drawn line ends where the measurer says it does, less the last glyph's side bearing.
        float measured = new FontTextMeasurer(FontLibrary.Load()).MeasureWidth(TestScene.MeasuredLine, TestScene.MeasuredSize, FontStyle.Regular);
        // The band is as wide as the window, so anything bright to the right of the measured line
        // in these rows would be taken for its end.
        int inkRight = RightmostInk(shot, new RectF(0, TestScene.MeasuredY, 1280, TestScene.MeasuredSize));
        output.WriteLine($"measured right edge {TestScene.MeasuredX + measured:F1}, ink ends at {inkRight}");
        // The slack is lopsided: up to 5 pixels short for the side bearing, but only 1 pixel
        // beyond the measured width, since text that overruns its measure would break layouts.
        Assert.InRange(inkRight, TestScene.MeasuredX + measured - 5, TestScene.MeasuredX + measured + 1);

        var replaced = PngImage.Read(Path.Combine(_folder, "replaced.png"));
        AssertColour(replaced, 40, 370, TestScene.Replaced, "picture after Replace");
        AssertColour(replaced, 120, 70, TestScene.Red, "rest of the frame after Replace");
    }

    [XvfbFact]
    public void Real_x_events_reach_the_snapshot()
    {
        using var xvfb = XvfbServer.Start();
        var run = xvfb.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "input"], ChildTimeLimit);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        // Splits at the first colon, so "move: pointer 200,150 ..." is stored under "move".
        // ToDictionary throws on a repeated key, so step names in the child have to stay unique.
        var steps = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains(':')).ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 1)..]);

        // These are fragments looked up with Contains, so the parts of a line left out here are
        // not checked. The closing space in "wheel 1 " keeps 10 from matching, and "keys [Enter] "
        // demands a single Enter although the key is held for 90 frames.
        var expected = new (string Step, string Seen)[]
        {
            ("move", "pointer 200,150 down False pressed False released False"),
            ("press", "down True pressed True released False"),
            ("release", "down False pressed False released True"),
            ("wheel", "wheel 1 "),
            // a, ä, ß, €, Ж and an emoji as its surrogate pair
            ("type", "chars [0061 00E4 00DF 20AC 0416 D83D DE00] keys []"),
            // Escape reaches the toolkit and does not close the window
            ("edit", "chars [] keys [Backspace,Left,Enter,Escape] close False"),
            ("shortcuts", "chars [] keys [Paste,Copy,SelectAll]"),
            ("control released", "chars [0076] keys []"),
            ("quick chords", "chars [] keys [SelectAll,BackTab]"),
            ("quick tap", "down False pressed True released True"),
            ("enter held", "keys [Enter] "),
            ("clipboard", "True"),
        };
        Assert.All(expected, e =>
        {
            Assert.True(steps.TryGetValue(e.Step, out var seen), $"no line for {e.Step}");
            Assert.Contains(e.Seen, seen);
        });

        // The child holds Delete for 90 frames at 60 per second. An empty key list splits into one
        // empty string, so it fails the length check rather than passing as "all Delete".
        var held = System.Text.RegularExpressions.Regex.Match(steps["delete held"], @"keys \[([^\]]*)\]").Groups[1].Value.Split(',');
        Assert.True(held.Length >= 3 && held.All(k => k == "Delete"), "a held Delete repeats: " + steps["delete held"]);
    }

    /// <summary>
    /// The number given here must match both the clicks the child counted and the number it
    /// expected itself, as in "leaving: clicks 0 of 0 ".
    /// </summary>
    [XvfbTheory]
    [InlineData("paced", 6)]
    [InlineData("slow", 6)]
    [InlineData("between", 6)]
    [InlineData("leaving", 0)]
    public void Every_tap_counts_however_short_it_is_and_however_long_a_frame_takes(string kind, int clicks)
    {
        using var xvfb = XvfbServer.Start();
        var run = xvfb.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "taps", kind], ChildTimeLimit);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"{kind}: clicks {clicks} of {clicks} ", run.Stdout);
    }

    [XvfbFact]
    public void An_untouched_window_presents_nothing_and_a_tap_after_a_long_rest_shows_on_the_next_frame()
    {
        using var xvfb = XvfbServer.Start();
        var run = xvfb.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "idle-tap", _folder], ChildTimeLimit);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        // The pattern mirrors the line printed by TapAfterIdle, including its 90 idle frames;
        // change both together.
        var seen = System.Text.RegularExpressions.Regex.Match(run.Stdout,
            @"idle presented (\d+) of 90; clicks (\d+) after (\d+) frames, presented (\w+); origin (-?\d+),(-?\d+)");
        Assert.True(seen.Success, run.Stdout);
        Assert.Equal("0", seen.Groups[1].Value);
        Assert.Equal("1", seen.Groups[2].Value);
        // The tap reaches the window's event poll at the end of the frame it falls into; the frame after handles and shows it.
        Assert.InRange(int.Parse(seen.Groups[3].Value), 1, 2);
        // The child stops at the frame in which the click is counted, so this flag belongs to that
        // very frame.
        Assert.Equal("True", seen.Groups[4].Value);

        // What the X server shows: the scene stayed on screen through the rest, and the click's change arrived.
        int x = int.Parse(seen.Groups[5].Value) + (int)(WindowProgram.IdleSquare.X + WindowProgram.IdleSquare.Width / 2);
        // The grab shows the whole screen, so the window's origin is added to the centre of the
        // square. With the origin at 0,0 the sampled point is 640,140.
        int y = int.Parse(seen.Groups[6].Value) + (int)(WindowProgram.IdleSquare.Y + WindowProgram.IdleSquare.Height / 2);
        AssertColour(PngImage.Read(Path.Combine(_folder, "idle.png")), x, y, TestScene.Red, "square after the rest");
        AssertColour(PngImage.Read(Path.Combine(_folder, "tapped.png")), x, y, TestScene.Green, "square after the tap");
    }

    /// <summary>
    /// Starts no X server, hence the plain Theory. The window is created before anything is saved,
    /// so a failure there must leave no scene.png, and its own exit code tells it apart from other
    /// exceptions, which give 1.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":64999", "cannot be opened")] // no server there: Raylib itself would crash
    public void Without_a_display_the_window_reports_it_clearly(string? display, string reason)
    {
        var run = ChildProcess.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "scene", _folder], ChildTimeLimit,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == WindowProgram.NoDisplayExitCode, run.ToString());
        Assert.Contains(reason, run.Stderr);
        Assert.False(File.Exists(Path.Combine(_folder, "scene.png")));
    }

    [XvfbFact]
    public void A_display_without_opengl_is_reported_not_crashed_on()
    {
        // With the GLX extension switched off the display itself can be opened, which takes the
        // child past the failures of the previous test to the OpenGL check.
        using var xvfb = XvfbServer.Start(extraArguments: ["-extension", "GLX"]);
        var run = xvfb.Run(ChildProcess.DotnetExecutable, [ChildAssembly, "scene", _folder], ChildTimeLimit);
        Assert.True(run.ExitCode == WindowProgram.NoDisplayExitCode, run.ToString());
        Assert.Contains("does not offer GLX", run.Stderr);
    }

    private static void AssertColour(PngImage image, int x, int y, Color32 expected, string what)
    {
        var (r, g, b, _) = image[x, y];
        // Each channel may be off by 3, so an expected 200 accepts 197 to 203. Alpha is ignored.
        bool close = Math.Abs(r - expected.R) <= 3 && Math.Abs(g - expected.G) <= 3 && Math.Abs(b - expected.B) <= 3;
        Assert.True(close, $"{what} at ({x},{y}): expected {expected}, found ({r},{g},{b})");
    }

    private static bool IsInk(PngImage image, int x, int y)
    {
        var (r, g, b, _) = image[x, y];
        // Here ink is bright, the reverse of the atlas test: the channels must average above 128.
        // A grey of 128,128,128 sums to exactly 384 and does not count.
        return r + g + b > 3 * 128;
    }

    private static (int Ink, int Total) CountInk(PngImage image, RectF area)
    {
        int ink = 0, total = 0;
        // Right and bottom edges are exclusive and fractions are cut off, so an area from 10 to 42
        // covers rows 10 to 41.
        for (int y = (int)area.Y; y < (int)area.Bottom; y++)
        for (int x = (int)area.X; x < (int)area.Right; x++)
        {
            total++;
            if (IsInk(image, x, y))
            {
                ink++;
            }
        }

        return (ink, total);
    }

    /// <summary>
    /// Walks the columns from the right and stops at the first one holding ink. The result is one
    /// past that column, an edge comparable with a start plus a width. A band without ink gives -1.
    /// </summary>
    private static int RightmostInk(PngImage image, RectF band)
    {
        for (int x = (int)band.Right - 1; x >= (int)band.X; x--)
        for (int y = (int)band.Y; y < (int)band.Bottom; y++)
        {
            if (IsInk(image, x, y))
            {
                return x + 1;
            }
        }

        return -1;
    }

    /// <summary>
    /// Runs after a test whether it passed or failed, so the pictures of a failed run are gone too.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

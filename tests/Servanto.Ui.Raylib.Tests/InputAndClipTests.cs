namespace Servanto.Ui.Raylib.Tests;

using Raylib_cs;
using Servanto.Ui.Input;
using Servanto.Ui.Raylib.Input;
using Servanto.Ui.Raylib.Rendering;
using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;

public class InputAndClipTests
{
    [Theory]
    [InlineData(KeyboardKey.V, true, Key.Paste)]
    [InlineData(KeyboardKey.C, true, Key.Copy)]
    [InlineData(KeyboardKey.A, true, Key.SelectAll)]
    [InlineData(KeyboardKey.V, false, Key.None)] // plain letters arrive as characters
    [InlineData(KeyboardKey.X, true, Key.None)]
    [InlineData(KeyboardKey.Backspace, true, Key.Backspace)]
    [InlineData(KeyboardKey.KpEnter, false, Key.Enter)]
    [InlineData(KeyboardKey.Escape, false, Key.Escape)]
    [InlineData(KeyboardKey.F1, false, Key.None)]
    public void Maps_keys_to_editing_keys(KeyboardKey key, bool command, Key expected)
    {
        Assert.Equal(expected, KeyMap.Map(key, command));
    }

    [Theory]
    [InlineData(false, Key.Tab)]
    [InlineData(true, Key.BackTab)]
    public void Shift_turns_tab_back(bool shift, Key expected)
    {
        Assert.Equal(expected, KeyMap.Map(KeyboardKey.Tab, false, shift));
    }

    [Theory]
    // Key, repeat, shift, control, alt, super, shortcut on Super, expected.
    [InlineData(KeyboardKey.A, false, false, true, false, false, false, Key.SelectAll)]
    [InlineData(KeyboardKey.A, false, false, false, false, true, true, Key.SelectAll)]
    [InlineData(KeyboardKey.A, false, false, true, false, false, true, Key.None)] // Ctrl is no shortcut where Command is
    [InlineData(KeyboardKey.V, false, false, true, true, false, false, Key.None)] // AltGr types, it is no shortcut
    [InlineData(KeyboardKey.Tab, false, true, false, false, false, false, Key.BackTab)]
    [InlineData(KeyboardKey.Backspace, true, false, false, false, false, false, Key.Backspace)]
    [InlineData(KeyboardKey.Enter, true, false, false, false, false, false, Key.None)] // a held Enter fires once
    [InlineData(KeyboardKey.Escape, false, false, false, false, false, false, Key.Escape)]
    public void A_key_event_maps_with_the_modifiers_held_at_that_moment(KeyboardKey key, bool repeat, bool shift, bool control, bool alt,
        bool super, bool commandIsSuper, Key expected)
    {
        Assert.Equal(expected, KeyMap.FromEvent(key, repeat, shift, control, alt, super, commandIsSuper));
    }

    [Fact]
    public void Only_editing_keys_repeat()
    {
        Assert.All(KeyMap.Repeating, k => Assert.NotEqual(Key.None, KeyMap.Map(k, false)));
        Assert.DoesNotContain(KeyboardKey.Enter, KeyMap.Repeating);
        Assert.DoesNotContain(KeyboardKey.Escape, KeyMap.Repeating);
    }

    /// <summary>
    /// Transitions as "v" (press) or "^" (release) followed by the x where they happened; each
    /// frame as what the snapshot shows: "P" pressed, "R" released, "down" or "up", and the x.
    /// </summary>
    public static TheoryData<string, string> Taps => new()
    {
        // A tap within one poll is one frame's press and release.
        { "v1 ^1", "PR up 1 | up 9" },
        // Several taps in one poll go out one per frame.
        { "v1 ^1 v2 ^2 v3 ^3", "PR up 1 | PR up 2 | PR up 3 | up 9" },
        // A press that moved before its release is a drag: two frames, each at its own place.
        { "v1 ^5", "P down 1 | R up 5 | up 9" },
        // A release never goes out in the frame of a later press.
        { "^1 v2 ^2", "R up 1 | PR up 2 | up 9" },
        // A held press follows the pointer.
        { "v1", "P down 1 | down 9" },
        { "", "up 9" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Button_transitions_reach_the_snapshot_one_tap_per_frame(string transitions, string frames)
    {
        var queue = new PointerTransitions();
        foreach (var t in transitions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            queue.Add(t[0] == 'v', new System.Numerics.Vector2(int.Parse(t[1..]), 0));
        }

        var seen = new List<string>();
        var input = new InputSnapshot();
        do
        {
            queue.TakeFrame(input, new System.Numerics.Vector2(9, 0));
            string flags = (input.PointerPressed ? "P" : "") + (input.PointerReleased ? "R" : "");
            seen.Add($"{flags} {(input.PointerDown ? "down" : "up")} {input.PointerX}".Trim());
        }
        while (queue.Pending > 0 || input.PointerPressed || input.PointerReleased);

        Assert.Equal(frames, string.Join(" | ", seen));
    }

    public static TheoryData<RectF[], RectF> Nested => new()
    {
        { [new(10, 10, 100, 50)], new(10, 10, 100, 50) },
        { [new(0, 0, 100, 100), new(50, 20, 100, 100)], new(50, 20, 50, 80) },
        { [new(0, 0, 100, 100), new(10, 10, 20, 20), new(0, 0, 15, 100)], new(10, 10, 5, 20) },
        { [new(0, 0, 100, 100), new(200, 200, 10, 10)], new(200, 200, 0, 0) }, // disjoint: nothing shows
        { [new(0, 0, 100, 100), new(200, 200, 10, 10), new(0, 0, 100, 100)], new(200, 200, 0, 0) }, // stays empty
        { [new(5, 5, -10, 20)], new(5, 5, 0, 20) },
    };

    [Theory]
    [MemberData(nameof(Nested))]
    public void Clips_intersect_with_the_one_in_force(RectF[] pushes, RectF expected)
    {
        var clips = new ClipStack();
        foreach (var r in pushes)
        {
            clips.Push(r);
        }

        Assert.Equal(expected, clips.Current);
    }

    [Fact]
    public void Pop_restores_the_outer_clip_and_ignores_pops_without_push()
    {
        var clips = new ClipStack();
        Assert.False(clips.Pop());
        for (int i = 0; i < 40; i++)
        {
            clips.Push(new RectF(i, 0, 100, 100));
        }

        Assert.Equal(new RectF(39, 0, 61, 100), clips.Current);
        for (int i = 0; i < 39; i++)
        {
            Assert.True(clips.Pop());
        }

        Assert.Equal(new RectF(0, 0, 100, 100), clips.Current);
        Assert.True(clips.Pop());
        Assert.Null(clips.Current);
        Assert.False(clips.Pop());
        Assert.Equal(0, clips.Depth);
    }

    [Theory]
    [InlineData(10, 20, 30, 40, 10, 20, 30, 40)]
    [InlineData(10.5f, 20.25f, 30, 40, 10, 20, 31, 41)] // rounded outwards, never trimming what lies inside
    [InlineData(10.5f, 20, 0, 40, 10, 20, 0, 0)]
    [InlineData(-5, -5, 10, 10, -5, -5, 10, 10)]
    public void Clip_in_whole_pixels(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var (ax, ay, aw, ah) = ClipStack.ToPixels(new RectF(x, y, w, h));
        Assert.Equal((px, py, pw, ph), (ax, ay, aw, ah));
    }

    [Fact]
    public void Nothing_but_the_window_loads_the_native_library()
    {
        // Everything a process without a window may use: fonts, measuring, keys, clips.
        var measurer = new FontTextMeasurer(FontLibrary.Load());
        Assert.True(measurer.MeasureWidth("Prüfung", 20, FontStyle.Bold) > 0);
        Assert.Equal(Key.Paste, KeyMap.Map(KeyboardKey.V, true));
        new ClipStack().Push(new RectF(0, 0, 1, 1));
        Utf16.AppendTyped(new List<char>(), 'x');

        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain("libraylib", maps);
    }
}

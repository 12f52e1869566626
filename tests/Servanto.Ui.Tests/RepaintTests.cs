/*
 * Counts how many frames of a scene would have to be drawn, by running a headless host and handing
 * its draw list to a RepaintGate after every frame. The scene's constructor runs until the first
 * drawing is done, so each test starts from a gate that already knows the settled picture. A test
 * then changes something and compares the number of drawn frames with what that change should
 * cost: none, one, or a run of them while something moves. Later calls to Repaints carry on from
 * the same host and gate, so their order within a test matters.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

/// <summary>
/// Which frames reach the screen: a scene left alone draws nothing after its first frame, and every
/// kind of change (text, a node shown, a scroll, a replaced picture, a timer, a blinking caret)
/// brings frames again, exactly as long as it lasts.
/// </summary>
public class RepaintTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly RepaintGate Gate = new();
        public readonly Text Label;
        public readonly Node Hidden;
        public readonly ScrollView List;
        /// <summary>
        /// Held in a field so that a test can replace the content while the Image goes on pointing
        /// to the same texture object.
        /// </summary>
        public readonly Texture Picture = new([1, 2, 3], 10, 10);
        public readonly InputField Field;

        /// <summary>
        /// Builds the scene and lets it settle: of its five frames exactly one may be drawn. If
        /// that fails, every test here fails in the constructor, before its own change is made.
        /// </summary>
        public Scene()
        {
            Label = UiBuilder.Label(Host.Canvas, "Counter", "3 offen").Node.GetComponent<Text>()!;
            Label.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(300, 40));
            Hidden = UiBuilder.Panel(Host.Canvas, "Notice", Color32.White).Node;
            Hidden.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 10), new Vector2(100, 40));
            // Placed first and hidden after, so that showing it later is a single change.
            Hidden.SetActive(false);
            var image = UiBuilder.Node(Host.Canvas, "Logo", 50, 50);
            image.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 10), new Vector2(50, 50));
            image.AddComponent<Image>().Texture = Picture;
            Field = UiBuilder.InputField(Host.Canvas, "Name", "Name");
            Field.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 10), new Vector2(300, 60));
            var holder = UiBuilder.Node(Host.Canvas, "Holder", 400, 300);
            holder.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 100), new Vector2(400, 300));
            List = UiBuilder.ScrollView(holder, "Orders");
            // Forty rows of height 40 ask for 1600 units in a holder 300 high, which leaves room
            // for a scroll to 120 and for a glide.
            for (int i = 0; i < 40; i++)
            {
                var row = UiBuilder.Node(List.Content!, $"Row{i}", 400, 40);
                UiBuilder.Label(row, "Text", $"Zeile {i}").Node.Stretch();
            }

            // The first frame always reaches the screen; the scene then settles.
            Assert.Equal(1, Repaints(5));
        }

        /// <summary>Runs frames and counts those that had to be drawn.</summary>
        public int Repaints(int frames)
        {
            int drawn = 0;
            for (int i = 0; i < frames; i++)
            {
                Host.Frame();
                // The gate compares with what it took before, so it must see each frame once and
                // in order; a skipped frame would merge two changes into one.
                if (Gate.Take(Host.DrawList))
                {
                    drawn++;
                }
            }

            return drawn;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_untouched_scene_draws_nothing_after_its_first_frame()
    {
        using var s = new Scene();
        Assert.Equal(0, s.Repaints(300));
    }

    public static TheoryData<string> Changes => new()
    {
        "changed text", "text rebuilt with the same characters", "node shown", "node shown that was shown",
        "scroll", "scroll to where it is", "picture replaced", "colour changed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_one_frame_and_a_change_to_the_same_look_none(string change)
    {
        using var s = new Scene();
        // One drawn frame is the rule; the cases that leave the look as it was set this to 0.
        int expected = 1;
        switch (change)
        {
            case "changed text":
                s.Label.Value = "4 offen";
                break;
            case "text rebuilt with the same characters":
                // Concat builds a new string object with the characters the label already shows,
                // so the case passes only if the text is compared by content and not by reference.
                s.Label.Value = string.Concat("3", " offen");
                expected = 0;
                break;
            case "node shown":
                s.Hidden.SetActive(true);
                break;
            case "node shown that was shown":
                s.Label.Node.SetActive(true);
                expected = 0;
                break;
            case "scroll":
                s.List.ScrollOffsetY = 120;
                break;
            case "scroll to where it is":
                // A new list stands at offset 0, so this sets the value it already has.
                s.List.ScrollOffsetY = 0;
                expected = 0;
                break;
            case "picture replaced":
                // The texture object and its size stay the same, so only the new content can make
                // the gate ask for a drawing.
                s.Picture.Replace([4, 5, 6], 10, 10);
                break;
            case "colour changed":
                s.Label.Color = new Color32(200, 0, 0);
                break;
        }

        // Thirty frames rather than one, so that a change which kept on drawing would be counted
        // too.
        Assert.Equal(expected, s.Repaints(30));
    }

    [Fact]
    public void A_timer_draws_when_it_changes_the_scene_and_not_before()
    {
        using var s = new Scene();
        // The delay is in seconds, and 60 frames make two of them. The timer therefore falls due
        // around frame 60: after the 50 quiet frames and within the next 20.
        s.Host.Loop.After(2, () => s.Label.Value = "Bestellung abgeschickt");
        Assert.Equal(0, s.Repaints(50));
        Assert.Equal(1, s.Repaints(20));
        Assert.Equal(0, s.Repaints(60));
    }

    [Fact]
    public void A_gliding_scroll_keeps_frames_coming_until_it_stops()
    {
        using var s = new Scene();
        s.List.Velocity = new Vector2(0, 1500);
        // Each of the ten frames must be drawn, because the list stands somewhere else in each.
        Assert.Equal(10, s.Repaints(10));
        // Deceleration brings it to rest; then nothing more is drawn.
        s.Repaints(300);
        Assert.Equal(0, s.Repaints(30));
    }

    [Fact]
    public void A_focused_field_blinks_its_caret_and_stops_when_it_loses_focus()
    {
        using var s = new Scene();
        s.Host.Ui.Focus(s.Field);
        // Two seconds of frames: the caret shows and hides a few times, each a drawing of its own.
        int blinking = s.Repaints(60);
        // A range, so that the test does not depend on the exact blink interval; the upper bound
        // still rules out drawing on every frame.
        Assert.InRange(blinking, 3, 8);
        s.Host.Ui.Focus(null);
        // Losing focus changes the look once. The 60 quiet frames after it are as long as the
        // stretch that showed at least three drawings with focus.
        Assert.Equal(1, s.Repaints(5));
        Assert.Equal(0, s.Repaints(60));
    }

    [Fact]
    public void After_invalidation_the_same_drawing_is_drawn_once_more()
    {
        using var s = new Scene();
        // Nothing in the scene changes here; the gate only forgets that it has shown a drawing, so
        // the next frame counts as new and the nine after it do not.
        s.Gate.Invalidate();
        Assert.False(s.Gate.HasShown);
        Assert.Equal(1, s.Repaints(10));
        Assert.True(s.Gate.HasShown);
    }
}

using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.Tests;

/// <summary>
/// The checks every screen passes for people with wet thumbs: each control big enough to tap,
/// inside the window, apart from the others and clear of what floats above them (the toast).
/// Half a pixel of touching edges is rounding, not an overlap.
/// </summary>
public static class TouchTargets
{
    /// <summary>Every control below <paramref name="root"/> that takes taps and is active, in scene order.</summary>
    public static List<Node> Controls(Node root)
    {
        var into = new List<Node>();
        Collect(root, into);
        return into;

        static void Collect(Node n, List<Node> into)
        {
            if (!n.ActiveSelf)
            {
                return;
            }

            if (n.GetComponent<Selectable>() != null)
            {
                into.Add(n);
            }

            foreach (var c in n.Children)
            {
                Collect(c, into);
            }
        }
    }

    /// <summary>What shows of each control, in window pixels, named by its path.</summary>
    public static List<(string Name, RectF Rect)> Shown(UiRoot ui, IEnumerable<Node> controls) =>
        controls.Select(c => (c.Path, ui.VisibleRect(c))).ToList();

    /// <summary>Each control at least <paramref name="min"/> in both directions, inside the window and overlapping none of the others.</summary>
    public static void AssertTappable(IReadOnlyList<(string Name, RectF Rect)> controls, float min, float width, float height)
    {
        AssertLargeEnough(controls, min);
        foreach (var (name, r) in controls)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{name} lies outside the window");
        }

        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                var overlap = controls[i].Rect.Intersect(controls[j].Rect);
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{controls[i].Name} overlaps {controls[j].Name}");
            }
        }
    }

    public static void AssertLargeEnough(IEnumerable<(string Name, RectF Rect)> controls, float min)
    {
        foreach (var (name, r) in controls)
        {
            Assert.True(r.Width >= min && r.Height >= min, $"{name} is {r.Width}×{r.Height}");
        }
    }

    /// <summary>No control lies under <paramref name="cover"/> by more than <paramref name="tolerance"/>.</summary>
    public static void AssertClearOf(RectF cover, IEnumerable<(string Name, RectF Rect)> controls, float tolerance = 0.5f)
    {
        foreach (var (name, r) in controls)
        {
            var covered = cover.Intersect(r);
            Assert.True(covered.Width <= tolerance || covered.Height <= tolerance, $"the toast covers {name}");
        }
    }
}

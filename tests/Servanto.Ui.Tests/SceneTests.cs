/*
 * Checks the node tree and its components: order and parents, active state, lookup by name and by
 * type, destruction, copying and button listeners. Most tests build loose nodes by hand and need
 * no host, since these rules hold without layout or frames; the listener test uses a headless host
 * to send real clicks. Probe is the component that records what happens to it and carries
 * references of several kinds, so that copying can be checked field by field.
 */
using System.Numerics;
using Servanto.Ui.Headless;

namespace Servanto.Ui.Tests;

public class SceneTests
{
    /// <summary>
    /// Counts its own lifecycle calls and clicks, and holds a node, a component, a list, an array
    /// and a dictionary, so that one copy exercises each kind of field.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Destroyed;
        public int Awakened;
        public Node? Target;
        public Text? Label;
        public Node? Outside;
        public int Clicks;
        /// <summary>
        /// Read-only, yet a copied component must still end up with a list of its own.
        /// </summary>
        public readonly List<string> Log = new();
        public List<Node> Rows = new();
        public Image[] Images = [];
        /// <summary>
        /// The comparer ignores case, which lets the copy test see whether the comparer came along
        /// with the entries.
        /// </summary>
        public Dictionary<string, int> Factors = new(StringComparer.OrdinalIgnoreCase);

        protected override void OnDestroy() => Destroyed++;

        protected override void Awake() => Awakened++;

        public void OnClick() => Clicks++;
    }

    [Fact]
    public void Hierarchy_keeps_order_reparents_and_refuses_cycles()
    {
        var a = new Node("a");
        var b = a.AddChild(new Node("b"));
        var c = a.AddChild(new Node("c"));
        var d = b.AddChild(new Node("d"));

        // The order goes from b, c to c, b; moving d to index 1 of the same parent below then
        // gives c, d, b and empties b.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "b" }, a.Children.Select(n => n.Name));

        d.SetParent(a, 1);
        Assert.Equal(new[] { "c", "d", "b" }, a.Children.Select(n => n.Name));
        Assert.Empty(b.Children);
        Assert.Same(a, d.Parent);

        // Here d lies below a, so this would close a loop. The check after it shows that the
        // refused call left a without a parent.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(d));
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        var root = new Node("root");
        var mid = root.AddChild(new Node("mid"));
        var leaf = mid.AddChild(new Node("leaf"));

        mid.SetActive(false);
        // ActiveSelf is the node's own flag and is untouched by the parent, so turning mid on
        // again brings leaf back without a call on leaf.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }

    /// <summary>
    /// Both b and c have a child d, and the bare name finds the one under b, the earlier sibling.
    /// The paths through c show that inactive nodes are searched as well, and Bier/Hell that a name
    /// containing a slash is matched whole and not only as a path.
    /// </summary>
    [Theory]
    [InlineData("b", "root/b")]
    [InlineData("d", "root/b/d")]
    [InlineData("b/d", "root/b/d")]
    [InlineData("c/d", "root/c/d")]
    [InlineData("x", null)]
    [InlineData("b/x", null)]
    [InlineData("Bier/Hell", "root/c/Bier/Hell")]
    public void Find_looks_at_children_first_then_deeper_and_walks_paths(string query, string? expectedPath)
    {
        var root = new Node("root");
        var b = root.AddChild(new Node("b"));
        b.AddChild(new Node("d"));
        var c = root.AddChild(new Node("c"));
        c.SetActive(false);
        c.AddChild(new Node("d"));
        c.AddChild(new Node("Bier/Hell"));

        Assert.Equal(expectedPath, root.Find(query)?.Path);
    }

    [Fact]
    public void GetComponentInChildren_skips_inactive_unless_asked()
    {
        var root = new Node("root");
        var hidden = root.AddChild(new Node("hidden"));
        hidden.SetActive(false);
        var inHidden = hidden.AddComponent<Text>();
        var shown = root.AddChild(new Node("shown")).AddComponent<Text>();

        // The hidden node comes first in the tree, so it is the answer once inactive nodes are
        // included and is passed over here.
        Assert.Same(shown, root.GetComponentInChildren<Text>());
        Assert.Same(inHidden, root.GetComponentInChildren<Text>(includeInactive: true));
        // The starting node's own state counts too: its component is not found although the search
        // begins right there.
        Assert.Null(hidden.GetComponentInChildren<Text>());
        Assert.Equal(2, root.GetComponentsInChildren<Text>(true).Count);
    }

    [Fact]
    public void Destroy_detaches_at_once_and_tells_every_component_below()
    {
        var root = new Node("root");
        var child = root.AddChild(new Node("child"));
        var p1 = child.AddComponent<Probe>();
        var p2 = child.AddChild(new Node("grand")).AddComponent<Probe>();

        child.Destroy();
        // The second call must do nothing, so the probes below still count one OnDestroy each.
        child.Destroy();

        Assert.Empty(root.Children);
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, p1.Destroyed);
        Assert.Equal(1, p2.Destroyed);
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Image>());
    }

    [Fact]
    public void Instantiate_copies_settings_and_moves_inner_references_to_the_copy()
    {
        var outside = new Node("outside");
        var template = new Node("Line");
        // The components are added to an inactive node, and the counts of Awakened further down
        // show that Awake runs for them all the same.
        template.SetActive(false);
        template.SetSize(300, 80);
        var button = template.AddComponent<Button>();
        var probe = template.AddComponent<Probe>();
        var labelNode = template.AddChild(new Node("Label"));
        var label = labelNode.AddComponent<Text>();
        label.Value = "<b>Bier</b>";
        label.FontSize = 31;
        probe.Target = labelNode;
        probe.Label = label;
        // This node is not part of the template, so the copy must go on pointing to it, while
        // Target and Label must move to the copy's own nodes.
        probe.Outside = outside;
        probe.Rows.Add(labelNode);
        probe.Rows.Add(outside);
        probe.Images = [template.AddComponent<Image>()];
        probe.Factors["Semmel"] = 1;
        probe.Log.Add("template");
        // The target is passed separately and the lambda receives it as a parameter, so the copy
        // can call its own probe. A lambda that captured the probe would stay tied to the
        // template.
        button.OnClick.AddPersistentListener(probe, p => p.OnClick());
        int runtimeCalls = 0;
        // A listener added at run time belongs to this button alone and is not carried over, so
        // clicking the copy leaves the count at 0.
        button.OnClick.AddListener(() => runtimeCalls++);

        var parent = new Node("parent");
        var copy = Node.Instantiate(template, parent);

        Assert.Same(parent, copy.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vector2(300, 80), copy.SizeDelta);
        var copyProbe = copy.GetComponent<Probe>()!;
        var copyLabel = copy.Find("Label")!.GetComponent<Text>()!;
        Assert.NotSame(probe, copyProbe);
        // The copy carries the original's count and is woken once more itself.
        Assert.Equal(1, probe.Awakened);
        Assert.Equal(2, copyProbe.Awakened);
        Assert.Same(copy.Find("Label"), copyProbe.Target);
        Assert.Same(copyLabel, copyProbe.Label);
        Assert.Same(outside, copyProbe.Outside);
        // Collections are the copy's own, with inner references moved like single ones.
        Assert.Equal(new[] { copy.Find("Label"), outside }, copyProbe.Rows);
        Assert.Same(copy.GetComponent<Image>(), copyProbe.Images[0]);
        // The different spelling must hit the copied entry and not add a second one, while the
        // template's value stays 1.
        copyProbe.Factors["SEMMEL"] = 2;
        copyProbe.Log.Add("copy");
        Assert.Equal(1, probe.Factors["Semmel"]);
        Assert.Equal(new[] { "template" }, probe.Log);
        Assert.Equal(2, copyProbe.Factors["semmel"]);
        Assert.Equal("Bier", copyLabel.PlainText);
        Assert.Equal(31, copyLabel.FontSize);

        copyLabel.Value = "Wein";
        Assert.Equal("Bier", label.PlainText);

        copy.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, copyProbe.Clicks);
        Assert.Equal(0, probe.Clicks);
        Assert.Equal(0, runtimeCalls);

        // The template's button still has both listeners, and its click reaches its own probe
        // only.
        button.OnClick.Invoke();
        Assert.Equal(1, probe.Clicks);
        Assert.Equal(1, runtimeCalls);
    }

    [Fact]
    public void Instantiated_dropdown_owns_its_options()
    {
        var template = new Node("dd");
        var dd = template.AddComponent<Dropdown>();
        dd.AddOptions(["A", "B"]);
        var copy = Node.Instantiate(template).GetComponent<Dropdown>()!;
        // Were the list shared, the template would now count three options.
        copy.Options.Add("C");
        Assert.Equal(2, dd.Options.Count);
    }

    [Fact]
    public void Listeners_can_be_removed_one_by_one_or_all_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        var b = UiBuilder.Button(host.Canvas, "B", "B");
        var calls = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate again; the lambdas
        // written in place below can only go with RemoveAllListeners.
        Action first = () => calls.Add("first");
        b.OnClick.AddListener(first);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls.Add("third"));

        // The second listener throws between the other two. The third must still run, and the
        // exception must end up in the host's error list, not in the test.
        host.Click(b.Node);
        Assert.Equal(new[] { "first", "third" }, calls);
        Assert.Single(host.Errors);

        b.OnClick.RemoveListener(first);
        host.Click(b.Node);
        // The second click adds only one more entry, as the first listener is gone; after all are
        // removed the count stays at 3.
        Assert.Equal(new[] { "first", "third", "third" }, calls);

        b.OnClick.RemoveAllListeners();
        host.Click(b.Node);
        Assert.Equal(3, calls.Count);
    }
}

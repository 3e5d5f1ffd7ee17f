/*
 * Checks how elements are found, ordered, moved and switched on or off in a tree. The tests build
 * small trees by passing a parent to the constructor and use no host, so awake, enable and disable
 * calls have to come straight from the tree operations, not from a frame. Where those calls
 * matter, a Probe on an element logs them and the test compares the whole sequence.
 */
namespace Inkmire.Engine.Tests;

public class ElementTreeTests
{
    [Fact]
    public void FindWalksChildNamesAndFindDeepSearchesDepthFirst()
    {
        var root = new Element("root");
        var panel = new Element("Panel", root);
        var ok = new Element("Button OK", panel);
        var hidden = new Element("Button OK", new Element("Other", root));
        hidden.Parent!.SetActive(false);
        // The path starts at root's children, so root's own name is left out here, though Path
        // below includes it.
        Assert.Same(ok, root.Find("Panel/Button OK"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Same(ok, root.FindDeep("Button OK"));
        // Find still reaches into an inactive branch, unlike FindActive in the next test.
        Assert.Same(hidden, root.Find("Other/Button OK"));
        Assert.Equal("root/Panel/Button OK", ok.Path);
    }

    [Fact]
    public void FindActivePassesOverInactiveAndDestroyedBranches()
    {
        var root = new Element("root");
        var hidden = new Element("Button OK", new Element("Other", root));
        hidden.Parent!.SetActive(false);
        var gone = new Element("Button OK", root);
        gone.Destroy();
        var shown = new Element("Button OK", new Element("Panel", root));
        Assert.Same(shown, root.FindActive("Button OK"));
        Assert.Same(root, root.FindActive("root"));
        // "Other" was added before "Panel", so once it is active again its button is met first and
        // wins over the one in "Panel".
        hidden.Parent.SetActive(true);
        Assert.Same(hidden, root.FindActive("Button OK"));
        root.SetActive(false);
        Assert.Null(root.FindActive("Button OK"));
        Assert.Null(root.FindActive("root"));
    }

    [Fact]
    public void SiblingIndexMovesChildrenAndClamps()
    {
        var root = new Element("root");
        var a = new Element("a", root);
        var b = new Element("b", root);
        var c = new Element("c", root);
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, root.Children);
        // A negative index clamps to 0, which turns b, c, a into a, b, c.
        a.SetSiblingIndex(-5);
        Assert.Equal(new[] { a, b, c }, root.Children);
        c.SiblingIndex = 1;
        Assert.Equal(new[] { a, c, b }, root.Children);
    }

    [Fact]
    public void AnElementCannotBecomeItsOwnDescendant()
    {
        var a = new Element("a");
        var b = new Element("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void ActiveFlagsFollowTheHierarchy()
    {
        var root = new Element("root");
        var mid = new Element("mid", root);
        var leaf = new Element("leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        // The leaf was already inactive through mid, so this logs no second disable, and mid
        // coming back logs no enable while the leaf's own flag is off.
        leaf.SetActive(false);
        mid.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetActive(true);
        Assert.Equal("awake enable disable enable", string.Join(' ', probe.Log));
    }

    [Fact]
    public void ComponentsAddedToAnInactiveElementWakeWhenItActivates()
    {
        var e = new Element("e");
        e.SetActive(false);
        var p = e.AddComponent<Probe>();
        // Awake waits for the first activation as well, not just OnEnable.
        Assert.Empty(p.Log);
        e.SetActive(true);
        Assert.Equal("awake enable", string.Join(' ', p.Log));
    }

    [Fact]
    public void ReparentingUnderAnInactiveElementDisables()
    {
        var off = new Element("off");
        off.SetActive(false);
        var e = new Element("e");
        var p = e.AddComponent<Probe>();
        e.SetParent(off);
        Assert.Equal("awake enable disable", string.Join(' ', p.Log));
    }

    internal sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        protected internal override void Awake() => Log.Add("awake");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnDisable() => Log.Add("disable");
    }
}

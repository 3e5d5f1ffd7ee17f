using Inkmire.Engine;

namespace Inkmire.Tests.Scenes;

/// <summary>
/// Which of two elements of one canvas is drawn after the other: a parent before its children,
/// siblings in order; and whether a graphic paints its own pixels opaque.
/// </summary>
public sealed class CoveringTests
{
    public static TheoryData<string, string, bool> Orders() => new()
    {
        { "a2", "a1", true },      // a later sibling
        { "a1", "a2", false },
        { "a1", "a", true },       // inside the other
        { "a", "a1", false },      // holding the other
        { "b", "a1", true },       // a later branch, deeper on the other side
        { "a1", "b", false },
        { "a2x", "b", false },     // deeper on this side
        { "b", "a2x", true },
        { "a2x", "a1", true },     // cousins under one parent's children
        { "a1", "a1", false },
        { "other", "a1", false },  // another canvas
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void AnElementIsDrawnAfterAnotherByTheTreesOrder(string later, string earlier, bool after)
    {
        var host = new HeadlessHost();
        var root = host.CreateCanvas().Element;
        var a = new Element("a", root);
        var a1 = new Element("a1", a);
        var a2 = new Element("a2", a);
        var named = new Dictionary<string, Element>
        {
            ["a"] = a, ["a1"] = a1, ["a2"] = a2, ["a2x"] = new Element("a2x", a2),
            ["b"] = new Element("b", root), ["other"] = new Element("other", host.CreateCanvas().Element),
        };
        Assert.Equal(after, Covering.DrawnAfter(named[later], named[earlier]));
    }

    // A picture three deep: plain, it paints opaque; a fading group, a mask or a turn above it, or a mesh
    // effect of its own that moves its pixels, and it does not. Asked for every piece under a figure each
    // frame, the answer leaves no garbage.
    [Fact]
    public void APicturePaintsOpaqueUnlessWhatIsAboveItFadesMasksOrTurnsItAndTheAnswerLeavesNoGarbage()
    {
        var host = new HeadlessHost();
        var root = host.CreateCanvas().Element;
        var outer = new Element("Outer", root);
        var inner = new Element("Inner", outer);
        var picture = new Element("Picture", inner).AddComponent<RawImage>();
        picture.Element.AddComponent<ContentMesh>();
        Assert.True(Covering.PaintsOpaque(picture));
        Assert.Equal(0, Garbage.Least(() =>
        {
            for (int i = 0; i < 100; i++) Covering.PaintsOpaque(picture);
        }));

        var group = outer.AddComponent<OpacityGroup>();
        group.Alpha = 0.5f;
        Assert.False(Covering.PaintsOpaque(picture));
        group.Alpha = 1;
        Assert.True(Covering.PaintsOpaque(picture));
        var mask = inner.AddComponent<RectMask>();
        Assert.False(Covering.PaintsOpaque(picture));
        mask.Destroy();
        host.Step();
        Assert.True(Covering.PaintsOpaque(picture));
        outer.Rotation = 3;
        Assert.False(Covering.PaintsOpaque(picture));
        outer.Rotation = 0;
        picture.Element.AddComponent<EdgeBand>();
        Assert.False(Covering.PaintsOpaque(picture));
    }
}

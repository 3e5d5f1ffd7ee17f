/*
 * Checks which screen points a graphic's Raycast accepts, and what on the graphic or above it can
 * refuse them. A test builds a fresh page with Make, places elements with At in units from the
 * page's top left corner, then asks about points made by Screen. Most change one property between
 * two calls on the same point, so the changed answer can only come from that property.
 */
using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

public class HitTestTests
{
    [Fact]
    public void AGraphicIsHitInsideItsRectangleWidenedByItsMargin()
    {
        var (_, page) = Make();
        var img = At(page, "img", 100, 100, 50, 50).AddComponent<Image>();
        Assert.True(img.Raycast(Screen(120, 120)));
        Assert.False(img.Raycast(Screen(155, 120)));
        // The right edge is at 100 + 50 = 150, so x = 155 misses by 5; a margin of 8 moves the
        // edge to 158.
        img.HitMargin = new Vector4(8, 8, 8, 8);
        Assert.True(img.Raycast(Screen(155, 120)));
        img.RaycastTarget = false;
        Assert.False(img.Raycast(Screen(120, 120)));
    }

    [Fact]
    public void RectMasksRefuseHitsOutsideTheirPaddedClip()
    {
        var (_, page) = Make();
        var mask = At(page, "mask", 0, 0, 100, 100);
        var rm = mask.AddComponent<RectMask>();
        var img = At(mask, "img", 50, 0, 100, 100).AddComponent<Image>();
        Assert.True(img.Raycast(Screen(90, 50)));
        // x = 110 lies inside the image, which spans 50 to 150, but past the mask's edge at 100,
        // so the refusal comes from the mask.
        Assert.False(img.Raycast(Screen(110, 50)));
        // The third component insets the right side: the clip now ends at 100 - 20 = 80 and
        // refuses x = 90.
        rm.Padding = new Vector4(0, 0, 20, 0);
        Assert.False(img.Raycast(Screen(90, 50)));
    }

    private sealed class AcceptAll : ShapeMask
    {
        public override bool AcceptsHit(Vector2 screenPoint) => true;
    }

    [Fact]
    public void AMaskWhoseHitTestIsOverriddenLetsWidenedChildrenBeHit()
    {
        var (_, page) = Make();
        var paper = At(page, "paper", 100, 100, 100, 100);
        paper.AddComponent<Image>();
        var mask = paper.AddComponent<ShapeMask>();
        var surface = At(paper, "surface", 0, 0, 100, 100).AddComponent<RawImage>();
        surface.HitMargin = new Vector4(8, 8, 8, 8);
        // The surface begins at x = 100 and its margin reaches 92, so it would take x = 95 itself;
        // the mask on its parent refuses the point.
        Assert.False(surface.Raycast(Screen(95, 150)));
        mask.Enabled = false;
        Assert.True(surface.Raycast(Screen(95, 150)));
        mask.Enabled = true;
        var open = new Element("open", page);
        open.Place(paper.AnchorMin, paper.AnchorMax, paper.Pivot, paper.AnchoredPosition, paper.SizeDelta);
        open.AddComponent<AcceptAll>();
        var s2 = At(open, "surface", 0, 0, 100, 100).AddComponent<RawImage>();
        s2.HitMargin = new Vector4(8, 8, 8, 8);
        Assert.True(s2.Raycast(Screen(95, 150)));
    }

    [Fact]
    public void GroupsThatDoNotBlockHitsLetThemThroughAndInteractabilityIsInherited()
    {
        var (_, page) = Make();
        var outer = At(page, "outer", 0, 0, 200, 200);
        var og = outer.AddComponent<OpacityGroup>();
        var inner = At(outer, "inner", 0, 0, 200, 200);
        var ig = inner.AddComponent<OpacityGroup>();
        var img = At(inner, "img", 0, 0, 100, 100).AddComponent<Image>();
        Assert.True(img.Raycast(Screen(50, 50)));
        // The outer group alone decides here, though the inner one still blocks hits; once the
        // inner group ignores its parents, the outer setting no longer reaches the image.
        og.BlocksHits = false;
        Assert.False(img.Raycast(Screen(50, 50)));
        ig.IgnoreParentGroups = true;
        Assert.True(img.Raycast(Screen(50, 50)));
        og.Interactable = false;
        Assert.True(OpacityGroup.AllowsInteraction(img.Element));
        ig.IgnoreParentGroups = false;
        Assert.False(OpacityGroup.AllowsInteraction(img.Element));
    }

    [Fact]
    public void RotatedElementsAreHitByTheirTurnedShape()
    {
        var (_, page) = Make();
        var e = At(page, "e", 100, 100, 200, 20);
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.AnchoredPosition = new Vector2(200, -110);
        // Turned about its centre at (200, 110), the 200 by 20 bar covers x 190 to 210 and y 10 to
        // 210. The first point lies only in this turned shape, the second only in the unturned
        // one.
        e.Rotation = 90;
        var img = e.AddComponent<Image>();
        Assert.True(img.Raycast(Screen(200, 30)));
        Assert.False(img.Raycast(Screen(280, 110)));
    }

    [Fact]
    public void ADisabledCanvasTakesNoHits()
    {
        var (host, page) = Make();
        var img = At(page, "img", 0, 0, 100, 100).AddComponent<Image>();
        host.Canvases[0].Enabled = false;
        Assert.False(img.Raycast(Screen(50, 50)));
    }

    [Fact]
    public void WhatIsDrawnIntoARenderTextureTakesNoHits()
    {
        var (_, page) = Make();
        var view = At(page, "view", 0, 0, 100, 100);
        var rtv = view.AddComponent<RenderTextureView>();
        rtv.Target = new RenderTexture(10, 10);
        var img = At(view, "img", 0, 0, 100, 100).AddComponent<Image>();
        Assert.False(img.Raycast(Screen(50, 50)));
        // Only an enabled view keeps hits from its children; the target stays set here.
        rtv.Enabled = false;
        Assert.True(img.Raycast(Screen(50, 50)));
    }
}

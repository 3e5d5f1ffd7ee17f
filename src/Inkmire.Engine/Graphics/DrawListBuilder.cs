using System.Numerics;

namespace Inkmire.Engine;

/// <summary>Walks the canvases in draw order and fills a <see cref="DrawList"/>; rebuilds meshes on the way.</summary>
internal sealed class DrawListBuilder
{
    private readonly List<Graphic> graphics = new();
    private readonly List<RenderTextureView> views = new();
    private readonly List<DrawPass> viewPasses = new();
    private DrawList list = null!;
    private RenderTextureView? currentView;
    // The pixels of the target being walked: the parts a graphic is drawn in around its holes stay inside them.
    private int targetWidth, targetHeight;

    public void Build(List<Canvas> canvases, DrawList into, int screenWidth, int screenHeight)
    {
        list = into;
        list.Clear();
        views.Clear();
        viewPasses.Clear();
        currentView = null;
        int start = list.Batches.Count;
        (targetWidth, targetHeight) = (screenWidth, screenHeight);
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var root = canvas.Element;
            Walk(root, root.LocalMatrix, root.Rect, 1f, false, default, 0, default, default, false);
        }
        var screen = new DrawPass { Width = screenWidth, Height = screenHeight, BatchStart = start, BatchCount = list.Batches.Count - start };
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            var target = view.Target;
            if (target == null || target.IsDestroyed) continue;
            currentView = view;
            (targetWidth, targetHeight) = (target.Width, target.Height);
            int vs = list.Batches.Count;
            var e = view.Element;
            var rect = e.Rect;
            // Map the view's own rectangle onto the texture's pixels.
            var toTarget = Matrix3x2.CreateTranslation(-rect.Min) *
                           Matrix3x2.CreateScale(target.Width / MathF.Max(rect.Width, 1e-6f), target.Height / MathF.Max(rect.Height, 1e-6f));
            Walk(e, toTarget, rect, 1f, false, default, 0, default, default, false);
            viewPasses.Add(new DrawPass
            {
                Target = target, ClearColor = view.ClearColor, Width = target.Width, Height = target.Height,
                BatchStart = vs, BatchCount = list.Batches.Count - vs,
            });
        }
        list.Passes.AddRange(viewPasses);
        list.Passes.Add(screen);
    }

    private void Walk(Element e, Matrix3x2 toTarget, Rect rect, float alpha, bool clipped, Rect clip, int depth, Vector4 soft, Rect softClip, bool steady)
    {
        if (!e.ActiveSelf || e.destroyPending) return;
        steady |= e.Steady;
        this.steady = steady;
        // One pass over the components sorts out what the walk reads of them (each is of one kind at
        // most): the first render view and the graphics in their order (neither destroyed), the first
        // opacity group and shape mask that are on, and every rectangle mask that is on, in its order.
        var comps = e.Components;
        RenderTextureView? firstView = null;
        OpacityGroup? group = null;
        ShapeMask? shape = null;
        graphics.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            var component = comps[i];
            if (component is Graphic graphic)
            {
                if (!component.destroyed) graphics.Add(graphic);
            }
            else if (component is RectMask m)
            {
                if (!m.IsActiveAndEnabled) continue;
                var c = m.ClipIn(toTarget, rect);
                clip = clipped ? clip.Intersect(c) : c;
                clipped = true;
                if (m.Softness != Vector4.Zero)
                {
                    // Edge widths follow the mask's scale on screen.
                    float sx = new Vector2(toTarget.M11, toTarget.M12).Length(), sy = new Vector2(toTarget.M21, toTarget.M22).Length();
                    soft = new Vector4(m.Softness.X * sx, m.Softness.Y * sy, m.Softness.Z * sx, m.Softness.W * sy);
                    softClip = c;
                }
            }
            else if (component is OpacityGroup og)
            {
                if (group == null && og.IsActiveAndEnabled) group = og;
            }
            else if (component is ShapeMask sm)
            {
                if (shape == null && sm.IsActiveAndEnabled) shape = sm;
            }
            else if (component is RenderTextureView rv)
            {
                if (firstView == null && !component.destroyed) firstView = rv;
            }
        }
        if ((currentView == null || currentView.Element != e) && firstView != null && firstView.IsActiveAndEnabled)
        {
            if (currentView == null) views.Add(firstView);
            return;
        }
        if (group != null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;

        bool wroteMask = false;
        int maskStart = 0, maskCount = 0;
        Texture? maskTexture = null;
        foreach (var g in graphics)
        {
            if (!g.Enabled) continue;
            var mesh = g.Rebuild(rect);
            if (shape != null && !wroteMask)
            {
                maskTexture = Usable(g.MainTexture);
                (maskStart, maskCount) = Emit(mesh, toTarget, alpha * g.RenderAlpha, maskTexture, null, DrawBatchKind.MaskWrite,
                    clipped && g.Maskable, clip, depth + 1, shape.ShowGraphic, cull: false, default, default);
                wroteMask = true;
                continue;
            }
            var tex = g.MainTexture;
            if (tex.IsDestroyed) continue;
            var mat = g.Material is { IsDestroyed: false } mm ? mm : null;
            bool maskable = g.Maskable;
            var softEdges = maskable ? soft : default;
            Emit(mesh, toTarget, alpha * g.RenderAlpha, tex, mat, DrawBatchKind.Draw, clipped && maskable, clip, maskable ? depth : 0, true, cull: true,
                softEdges, softClip, bare: mat == null || g.BareUnderMaterial ? Holes(g, toTarget, rect) : null,
                solid: mat == null && softEdges == Vector4.Zero ? SolidParts(g, toTarget, rect) : null);
        }
        int childDepth = wroteMask ? depth + 1 : depth;
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.ComputeLocal(rect, out var childRect, out var local);
            Walk(child, local * toTarget, childRect, alpha, clipped, clip, childDepth, soft, softClip, steady);
        }
        this.steady = steady;
        if (wroteMask && maskCount > 0)
            AddBatch(DrawBatchKind.MaskErase, maskTexture!, null, false, default, depth + 1, false, maskStart, maskCount, default, default);
    }

    // Whether the element being emitted lies under a steady one (see Element.Steady).
    private bool steady;

    private static Texture Usable(Texture t) => t.IsDestroyed ? Texture.White : t;

    private readonly List<(int x0, int y0, int x1, int y1)> holes = new(), solids = new(), cuts = new(), pieces = new(), solidPieces = new();
    private readonly List<int> edges = new();
    private readonly List<(int x0, int x1)> spans = new();

    // The pixels a graphic's bare parts leave clear, in to whole pixels (none unless the graphic is drawn
    // upright and unbent, its mesh effects keeping its placement, from a texture without mipmaps):
    // columns x0 … x1 − 1, rows y0 … y1 − 1. A pixel's centre is then half a pixel or more inside, where a
    // point sample reads a texel of the part; a smooth one also blends in those half a texel round it, so
    // for it the parts are half a texel smaller.
    // With them, the pixels wholly inside its rectangles on the target (BareOnTarget), however it is placed.
    private List<(int x0, int y0, int x1, int y1)>? Holes(Graphic g, Matrix3x2 toTarget, Rect rect)
    {
        holes.Clear();
        if (g.BareOnTarget is { Count: > 0 } onTarget)
            foreach (var b in onTarget)
            {
                int x0 = (int)MathF.Ceiling(b.XMin), x1 = (int)MathF.Floor(b.XMax), y0 = (int)MathF.Ceiling(b.YMin), y1 = (int)MathF.Floor(b.YMax);
                if (x1 > x0 && y1 > y0) holes.Add((x0, y0, x1, y1));
            }
        if (g.Bare is { Count: > 0 } bare) Inward(g, bare, toTarget, rect, holes);
        return holes.Count > 0 ? holes : null;
    }

    // The pixels whose samples read only the opaque texels of a graphic's solid parts, found as its
    // bare parts' are (see Holes); none unless it is drawn as they need.
    private List<(int x0, int y0, int x1, int y1)>? SolidParts(Graphic g, Matrix3x2 toTarget, Rect rect)
    {
        solids.Clear();
        if (g.Solid is { Count: > 0 } solid) Inward(g, solid, toTarget, rect, solids);
        return solids.Count > 0 ? solids : null;
    }

    // Into `into`, the whole pixels inside `parts` of the graphic's rectangle, each half a texel in for a
    // smooth sample; none unless the graphic is drawn upright and unbent from a texture without mipmaps.
    private void Inward(Graphic g, IReadOnlyList<Rect> parts, Matrix3x2 toTarget, Rect rect, List<(int x0, int y0, int x1, int y1)> into)
    {
        if (toTarget.M12 != 0 || toTarget.M21 != 0 || Bends(g.Element)) return;
        var texture = g.MainTexture;
        if (texture.Mipmaps) return;
        float edge = texture.Filter == TextureFilter.Point ? 0 : 0.5f;
        float texelX = edge / texture.Width, texelY = edge / texture.Height;
        foreach (var b in parts)
        {
            // A part no wider than the half texels taken off both its sides leaves nothing clear (its
            // corners, crossed over, would mark the pixels around it instead).
            if (b.XMin + texelX >= b.XMax - texelX || b.YMin + texelY >= b.YMax - texelY) continue;
            var min = rect.Min + new Vector2(b.XMin + texelX, b.YMin + texelY) * rect.Size;
            var max = rect.Min + new Vector2(b.XMax - texelX, b.YMax - texelY) * rect.Size;
            var p = Vector2.Transform(min, toTarget);
            var q = Vector2.Transform(max, toTarget);
            int x0 = (int)MathF.Ceiling(MathF.Min(p.X, q.X)), x1 = (int)MathF.Floor(MathF.Max(p.X, q.X));
            int y0 = (int)MathF.Ceiling(MathF.Min(p.Y, q.Y)), y1 = (int)MathF.Floor(MathF.Max(p.Y, q.Y));
            if (x1 > x0 && y1 > y0) into.Add((x0, y0, x1, y1));
        }
    }

    private readonly List<MeshEffect> effects = new();

    // Whether a mesh effect that applies on the element may draw the picture elsewhere than the plain mesh does.
    private bool Bends(Element e)
    {
        effects.Clear();
        e.GetComponents(effects);
        foreach (var effect in effects)
            if (effect.IsActive() && !effect.KeepsPlacement) return true;
        return false;
    }

    // Into `pieces`, the parts of the box ax0 … ax1 − 1 by ay0 … ay1 − 1 outside `holes`, as rectangles
    // sharing no pixel: band by band between the holes' edges, the spans of the band that no hole
    // covers, a band joined to the one below where the spans match.
    private void Around(int ax0, int ay0, int ax1, int ay1, List<(int x0, int y0, int x1, int y1)> holes, List<(int x0, int y0, int x1, int y1)> pieces)
    {
        pieces.Clear();
        edges.Clear();
        edges.Add(ay0);
        edges.Add(ay1);
        foreach (var h in holes)
        {
            if (h.y0 > ay0 && h.y0 < ay1) edges.Add(h.y0);
            if (h.y1 > ay0 && h.y1 < ay1) edges.Add(h.y1);
        }
        edges.Sort();
        int joinFrom = 0;
        for (int e = 0; e + 1 < edges.Count; e++)
        {
            int y0 = edges[e], y1 = edges[e + 1];
            if (y1 <= y0) continue;
            spans.Clear();
            foreach (var h in holes)
                if (h.y0 <= y0 && h.y1 >= y1 && h.x1 > ax0 && h.x0 < ax1) spans.Add((Math.Max(h.x0, ax0), Math.Min(h.x1, ax1)));
            spans.Sort();
            int before = pieces.Count, x = ax0;
            foreach (var (s0, s1) in spans)
            {
                if (s0 > x) pieces.Add((x, y0, s0, y1));
                x = Math.Max(x, s1);
            }
            if (x < ax1) pieces.Add((x, y0, ax1, y1));
            // The same spans as the band below: that band grows up to this one's top instead.
            int added = pieces.Count - before;
            if (added > 0 && added == before - joinFrom)
            {
                bool same = true;
                for (int k = 0; k < added && same; k++)
                    same = pieces[joinFrom + k].x0 == pieces[before + k].x0 && pieces[joinFrom + k].x1 == pieces[before + k].x1 && pieces[joinFrom + k].y1 == y0;
                if (same)
                {
                    for (int k = 0; k < added; k++) pieces[joinFrom + k] = pieces[joinFrom + k] with { y1 = y1 };
                    pieces.RemoveRange(before, added);
                    continue;
                }
            }
            joinFrom = before;
        }
    }

    private (int start, int count) Emit(VertexList mesh, Matrix3x2 m, float alpha, Texture tex, Material? mat, DrawBatchKind kind,
        bool clipped, Rect clip, int depth, bool writeColor, bool cull, Vector4 soft, Rect softClip,
        List<(int x0, int y0, int x1, int y1)>? bare = null, List<(int x0, int y0, int x1, int y1)>? solid = null)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (verts.Length == 0 || idx.Length == 0) return (0, 0);
        if (kind == DrawBatchKind.Draw && alpha <= 0f) return (0, 0);
        int vStart = list.ReserveVertices(verts.Length);
        var outV = list.Vertices.AsSpan(vStart, verts.Length);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        alpha = Math.Clamp(alpha, 0f, 1f);
        bool shows = false;
        if (alpha < 1f)
        {
            // A mesh's vertices mostly share their alpha: each alpha met is faded once, as the last was.
            int lastIn = -1;
            byte lastOut = 0;
            for (int i = 0; i < verts.Length; i++)
            {
                ref readonly var v = ref verts[i];
                var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                var c = v.Color;
                if (c.a != lastIn) (lastIn, lastOut) = (c.a, Color.ToByte(c.a / 255f * alpha));
                c.a = lastOut;
                shows |= c.a != 0;
                outV[i] = new DrawVertex { Position = p, Uv = v.Uv0, Color = c };
            }
        }
        else
        {
            for (int i = 0; i < verts.Length; i++)
            {
                ref readonly var v = ref verts[i];
                var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                shows |= v.Color.a != 0;
                outV[i] = new DrawVertex { Position = p, Uv = v.Uv0, Color = v.Color };
            }
        }
        // A mesh clear at every corner (a full-screen catcher of clicks, a fade at its start) leaves the
        // target as it was under the default shader, yet would cost its whole area in fill: it is left
        // out. A material may draw what the vertex alpha does not say, and a mask writes its stencil, so both stay.
        if ((cull && clipped && !clip.Overlaps(Rect.FromMinMax(min, max))) || (!shows && kind == DrawBatchKind.Draw && mat == null))
        {
            list.VertexCount = vStart;
            return (0, 0);
        }
        int iStart = list.ReserveIndices(idx.Length);
        var outI = list.Indices;
        for (int i = 0; i < idx.Length; i++) outI[iStart + i] = vStart + idx[i];
        if (bare == null && solid == null)
        {
            AddBatch(kind, tex, mat, clipped, clip, depth, writeColor, iStart, idx.Length, soft, softClip);
            return (iStart, idx.Length);
        }
        // The same triangles once for each part around the holes, each clipped to it: every pixel they
        // draw is drawn once, as it would be whole. Only the parts on the target: one beyond its edges
        // would draw no pixel, yet cost a draw of its own.
        int ax0 = Math.Max((int)MathF.Floor(min.X), 0), ay0 = Math.Max((int)MathF.Floor(min.Y), 0);
        int ax1 = Math.Min((int)MathF.Ceiling(max.X), targetWidth), ay1 = Math.Min((int)MathF.Ceiling(max.Y), targetHeight);
        if (clipped)
        {
            ax0 = Math.Max(ax0, (int)MathF.Floor(clip.XMin));
            ay0 = Math.Max(ay0, (int)MathF.Floor(clip.YMin));
            ax1 = Math.Min(ax1, (int)MathF.Ceiling(clip.XMax));
            ay1 = Math.Min(ay1, (int)MathF.Ceiling(clip.YMax));
        }
        if (ax1 <= ax0 || ay1 <= ay0) return (iStart, idx.Length);
        if (solid == null)
        {
            Around(ax0, ay0, ax1, ay1, bare!, pieces);
            foreach (var (x0, y0, x1, y1) in pieces)
                AddBatch(kind, tex, mat, true, new Rect(x0, y0, x1 - x0, y1 - y0), depth, writeColor, iStart, idx.Length, soft, softClip);
            return (iStart, idx.Length);
        }
        // With solid parts: the rest around them and the holes, blended; then each solid part around the
        // holes, marked as opaque in its clip. They share no pixel, so the order between them is free.
        cuts.Clear();
        if (bare != null) cuts.AddRange(bare);
        cuts.AddRange(solid);
        Around(ax0, ay0, ax1, ay1, cuts, pieces);
        foreach (var (x0, y0, x1, y1) in pieces)
            AddBatch(kind, tex, mat, true, new Rect(x0, y0, x1 - x0, y1 - y0), depth, writeColor, iStart, idx.Length, soft, softClip);
        cuts.Clear();
        if (bare != null) cuts.AddRange(bare);
        foreach (var s in solid)
        {
            int sx0 = Math.Max(s.x0, ax0), sy0 = Math.Max(s.y0, ay0), sx1 = Math.Min(s.x1, ax1), sy1 = Math.Min(s.y1, ay1);
            if (sx1 <= sx0 || sy1 <= sy0) continue;
            Around(sx0, sy0, sx1, sy1, cuts, solidPieces);
            foreach (var (x0, y0, x1, y1) in solidPieces)
                AddBatch(kind, tex, mat, true, new Rect(x0, y0, x1 - x0, y1 - y0), depth, writeColor, iStart, idx.Length, soft, softClip, solidInClip: true);
        }
        return (iStart, idx.Length);
    }

    private void AddBatch(DrawBatchKind kind, Texture tex, Material? mat, bool clipped, Rect clip, int depth, bool writeColor, int iStart, int count,
        Vector4 soft, Rect softClip, bool solidInClip = false)
    {
        var batches = list.Batches;
        if (kind == DrawBatchKind.Draw && batches.Count > 0)
        {
            var last = batches[^1];
            if (last.Kind == DrawBatchKind.Draw && last.Texture == tex && last.Material == mat && last.Clipped == clipped &&
                (!clipped || last.Clip == clip) && last.MaskDepth == depth && last.Soft == soft && (soft == Vector4.Zero || last.SoftClip == softClip) &&
                last.SolidInClip == solidInClip && last.IndexStart + last.IndexCount == iStart)
            {
                last.IndexCount += count;
                last.Steady &= steady;
                batches[^1] = last;
                return;
            }
        }
        batches.Add(new DrawBatch
        {
            Kind = kind, Texture = tex, Material = mat, Clipped = clipped, Clip = clip, MaskDepth = depth, Soft = soft, SoftClip = softClip,
            WriteColor = writeColor, Steady = steady, SolidInClip = solidInClip, IndexStart = iStart, IndexCount = count,
        });
    }
}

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

    public void Build(List<Canvas> canvases, DrawList into, int screenWidth, int screenHeight)
    {
        list = into;
        list.Clear();
        views.Clear();
        viewPasses.Clear();
        currentView = null;
        int start = list.Batches.Count;
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var root = canvas.Element;
            Walk(root, root.LocalMatrix, root.Rect, 1f, false, default, 0, default, default);
        }
        var screen = new DrawPass { Width = screenWidth, Height = screenHeight, BatchStart = start, BatchCount = list.Batches.Count - start };
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            var target = view.Target;
            if (target == null || target.IsDestroyed) continue;
            currentView = view;
            int vs = list.Batches.Count;
            var e = view.Element;
            var rect = e.Rect;
            // Map the view's own rectangle onto the texture's pixels.
            var toTarget = Matrix3x2.CreateTranslation(-rect.Min) *
                           Matrix3x2.CreateScale(target.Width / MathF.Max(rect.Width, 1e-6f), target.Height / MathF.Max(rect.Height, 1e-6f));
            Walk(e, toTarget, rect, 1f, false, default, 0, default, default);
            viewPasses.Add(new DrawPass
            {
                Target = target, ClearColor = view.ClearColor, Width = target.Width, Height = target.Height,
                BatchStart = vs, BatchCount = list.Batches.Count - vs,
            });
        }
        list.Passes.AddRange(viewPasses);
        list.Passes.Add(screen);
    }

    private void Walk(Element e, Matrix3x2 toTarget, Rect rect, float alpha, bool clipped, Rect clip, int depth, Vector4 soft, Rect softClip)
    {
        if (!e.ActiveSelf || e.destroyPending) return;
        var comps = e.Components;
        if (currentView == null || currentView.Element != e)
        {
            var view = e.GetComponent<RenderTextureView>();
            if (view != null && view.IsActiveAndEnabled)
            {
                if (currentView == null) views.Add(view);
                return;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is OpacityGroup g && g.IsActiveAndEnabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.IsActiveAndEnabled)
            {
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
        }
        ShapeMask? shape = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ShapeMask s && s.IsActiveAndEnabled) { shape = s; break; }

        graphics.Clear();
        e.GetComponents(graphics);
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
            Emit(mesh, toTarget, alpha * g.RenderAlpha, tex, mat, DrawBatchKind.Draw, clipped && maskable, clip, maskable ? depth : 0, true, cull: true,
                maskable ? soft : default, softClip);
        }
        int childDepth = wroteMask ? depth + 1 : depth;
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.ComputeLocal(rect, out var childRect, out var local);
            Walk(child, local * toTarget, childRect, alpha, clipped, clip, childDepth, soft, softClip);
        }
        if (wroteMask && maskCount > 0)
            AddBatch(DrawBatchKind.MaskErase, maskTexture!, null, false, default, depth + 1, false, maskStart, maskCount, default, default);
    }

    private static Texture Usable(Texture t) => t.IsDestroyed ? Texture.White : t;

    private (int start, int count) Emit(VertexList mesh, Matrix3x2 m, float alpha, Texture tex, Material? mat, DrawBatchKind kind,
        bool clipped, Rect clip, int depth, bool writeColor, bool cull, Vector4 soft, Rect softClip)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (verts.Length == 0 || idx.Length == 0) return (0, 0);
        if (kind == DrawBatchKind.Draw && alpha <= 0f) return (0, 0);
        int vStart = list.ReserveVertices(verts.Length);
        var outV = list.Vertices;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        alpha = Math.Clamp(alpha, 0f, 1f);
        int shown = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            var c = v.Color;
            if (alpha < 1f) c.a = Color.ToByte(c.a / 255f * alpha);
            shown |= c.a;
            outV[vStart + i] = new DrawVertex { Position = p, Uv = v.Uv0, Color = c };
        }
        // Triangles whose every corner is transparent leave the target as it was under the default
        // drawing (a material's shader may not follow the vertex alpha): a full-screen picture faded
        // out costs the rasteriser a screen of fill for nothing.
        bool invisible = kind == DrawBatchKind.Draw && mat == null && shown == 0;
        if (invisible || (cull && clipped && !clip.Overlaps(Rect.FromMinMax(min, max))))
        {
            list.VertexCount = vStart;
            return (0, 0);
        }
        int iStart = list.ReserveIndices(idx.Length);
        var outI = list.Indices;
        for (int i = 0; i < idx.Length; i++) outI[iStart + i] = vStart + idx[i];
        AddBatch(kind, tex, mat, clipped, clip, depth, writeColor, iStart, idx.Length, soft, softClip);
        return (iStart, idx.Length);
    }

    private void AddBatch(DrawBatchKind kind, Texture tex, Material? mat, bool clipped, Rect clip, int depth, bool writeColor, int iStart, int count,
        Vector4 soft, Rect softClip)
    {
        var batches = list.Batches;
        if (kind == DrawBatchKind.Draw && batches.Count > 0)
        {
            var last = batches[^1];
            if (last.Kind == DrawBatchKind.Draw && last.Texture == tex && last.Material == mat && last.Clipped == clipped &&
                (!clipped || last.Clip == clip) && last.MaskDepth == depth && last.Soft == soft && (soft == Vector4.Zero || last.SoftClip == softClip) &&
                last.IndexStart + last.IndexCount == iStart)
            {
                last.IndexCount += count;
                batches[^1] = last;
                return;
            }
        }
        batches.Add(new DrawBatch
        {
            Kind = kind, Texture = tex, Material = mat, Clipped = clipped, Clip = clip, MaskDepth = depth, Soft = soft, SoftClip = softClip,
            WriteColor = writeColor, IndexStart = iStart, IndexCount = count,
        });
    }
}

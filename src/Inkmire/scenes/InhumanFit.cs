using System.Numerics;
using System.Runtime.CompilerServices;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Fits the president's portraits to their frame and casts the true form's shadow on the wall. The
/// portrait's own picture is not drawn: an overlay child shows its texture, anchored so that a human
/// face comes to the frame's centre and a true-form figure (a larger picture) overhangs the frame.
/// A true-form portrait with <see cref="Wall"/> set throws a dark, swaying silhouette of itself on
/// the wall behind, growing in over <see cref="WallGrow"/> seconds of unscaled time.
/// </summary>
public sealed class InhumanFit : Component
{
    /// <summary>Portrait width over height.</summary>
    public const float FrameAspect = 0.6542217f;
    /// <summary>Where across a human portrait's texture the face's centre lies.</summary>
    public const float HumanFaceX = 0.4477612f;
    public const float WallScale = 1.6f;
    public const float WallRise = 330f;
    public const float WallAlpha = 0.55f;
    public const float WallGrow = 1.4f;

    /// <summary>The anchors of a true-form texture relative to the portrait frame (x from the left, y from the bottom).</summary>
    public static readonly Vector2 Min = new(-0.14969271f, -0.017231476f);
    public static readonly Vector2 Max = new(1.1865672f, 1.0051694f);

    static readonly Vector2 HumanMin = new(0.052238792f, 0f);
    static readonly Vector2 HumanMax = new(1.0522388f, 1f);

    /// <summary>The colour of the shadow, before its opacity.</summary>
    public static readonly Color WallColor = new(0f, 0.02f, 0.02f, 1f);

    // When a shadow was last placed, per host (initially −10): a shadow replacing one shown within
    // the last half second appears at full size at once.
    static readonly ConditionalWeakTable<Host, StrongBox<double>> lastWalls = new();

    /// <summary>Cast a wall shadow.</summary>
    public bool Wall;
    /// <summary>Where the shadow goes; null puts it right behind the portrait under the portrait's parent.</summary>
    public Element? ShadowRoot;
    /// <summary>The shadow's opacity factor.</summary>
    public float WallStrength = 1f;

    /// <summary>
    /// A portrait drawn where no one sees it (a rehearsal of the first cast, see
    /// <see cref="GameApp.SpeakerRehearsal"/>): its shadow is not noted as the window's last, so the
    /// next one shown grows in as it would have.
    /// </summary>
    public bool Unseen;

    /// <summary>Whether a shadow has been shown in <paramref name="host"/>'s window yet.</summary>
    public static bool CastIn(Host? host) => host != null && lastWalls.TryGetValue(host, out var last) && last.Value > -10;

    /// <summary>
    /// The clear parts of the portraits worked out as they were decoded (see <see cref="MeasureAhead"/>):
    /// the figure and its shadow are drawn around those of their picture (<see cref="Graphic.Bare"/>),
    /// a picture whose parts are not known being drawn whole.
    /// </summary>
    public ClearParts? Parts;

    /// <summary>
    /// Whether the portrait's own material (copied to the figure drawn) shows nothing where the texel
    /// it reads is clear, reading only at the point drawn (a tinted silhouette does), so that the figure
    /// is still drawn around its picture's clear parts; with any other material it is drawn whole.
    /// </summary>
    public bool MaterialKeepsClear;

    // How far off the point drawn the wall shader reads the figure's picture, as fractions of it: its
    // sway of up to 0.012 across and its soft edge's samples 0.012 either way in both directions.
    const float WallReadsAcross = 0.024f, WallReadsUp = 0.012f;

    /// <summary>How far the wall shadow's samples reach off each point, in texels of <paramref name="texture"/> (one spared).</summary>
    public static (int X, int Y) WallSpread(Texture texture) => WallSpread(texture.Width, texture.Height);

    /// <summary>How far the wall shadow's samples reach off each point, in texels of a <paramref name="width"/> × <paramref name="height"/> picture (one spared).</summary>
    public static (int X, int Y) WallSpread(int width, int height) =>
        ((int)MathF.Ceiling(WallReadsAcross * width) + 1, (int)MathF.Ceiling(WallReadsUp * height) + 1);

    /// <summary>Works out a portrait's clear parts into <paramref name="parts"/> while its pixels are at hand (as it is decoded).</summary>
    public static void MeasureAhead(ClearParts parts, Texture? face)
    {
        if (face is { IsDestroyed: false, PixelsHeld: true }) parts.Measure(face);
    }

    // The bare parts last given, for the texture they were worked out for.
    Texture? overBareOf, wallBareOf;

    // The true form's figure's opaque parts a texel in, as fractions, for the texture they were worked
    // out for (overSolidOf); given to the figure only in the frames it is drawn plain at full alpha.
    Texture? overSolidOf;
    List<Rect>? overSolid;
    bool trueFormShown;

    // The host whose frames BeforeDrawing is hooked to, once a true form has shown.
    Host? hookedHost;

    // Just before the frame's drawing, with everything placed: the figure's solid parts, then the wall's cover.
    void BeforeDrawing()
    {
        SolidFigure();
        CoverWall();
    }

    void HookDrawing(Host host)
    {
        if (hookedHost != null) return;
        hookedHost = host;
        host.PreRender += BeforeDrawing;
    }

    // Just before the frame's drawing, with everything placed: a true form's figure is written without
    // blending in its opaque parts while it paints them its own colour (see Covering.PaintsOpaque), and
    // blended whole otherwise: fading, tinted below full alpha, shaded, masked, turned or drawn into a
    // texture, the parts would only cut it into more pieces to draw.
    void SolidFigure()
    {
        if (over == null || over.IsDestroyed) return;
        over.Solid = trueFormShown && Covering.PaintsOpaque(over) ? SolidParts(over) : null;
    }

    // The figure's fully opaque parts, each a texel in, worked out once a texture; null while they are
    // not known, when it has none, or where its picture is not spread whole over it without mipmaps.
    List<Rect>? SolidParts(RawImage figure)
    {
        if (Parts == null || figure.UvRect != new Rect(0, 0, 1, 1)) return null;
        if (figure.Texture is not { IsDestroyed: false, Mipmaps: false } texture) return null;
        if (texture == overSolidOf) return overSolid;
        if (Parts.Solid(texture) is not { } solid) return null;
        overSolidOf = texture;
        var inside = ClearParts.Inside(solid, texture.Width, texture.Height);
        overSolid = inside.Count > 0 ? inside : null;
        return overSolid;
    }

    // The wall's bare parts with those under the figure's opaque parts, rebuilt each frame as it is drawn.
    readonly List<Rect> wallBare = [];

    // Just before the frame's drawing, with everything placed: the wall's bare parts are its picture's
    // clear parts (see PlaceWall) and where what is drawn after it paints every pixel over: the figure's
    // fully opaque parts a texel in (at full alpha, upright and unmasked), and the centre of the talk
    // window beside the portrait.
    void CoverWall()
    {
        if (wall == null || wall.IsDestroyed || !wall.Element.ActiveInHierarchy) return;
        covered.Clear();
        if (over != null && Parts != null && Covering.DrawnAfter(over.Element, wall.Element)) Covering.OpaqueParts(over, Parts, covered);
        if (Element.Parent is { } talk && GameApp.LiveChild(talk, "Message")?.GetComponent<Image>() is { } window && Covering.DrawnAfter(window.Element, wall.Element))
            Covering.PaperCentre(window, covered);
        Covering.Cover(wall, wallClear, covered, wallBare);
        corePixels.Clear();
        coreDrawn.Clear();
        if (core != null && !core.Element.IsDestroyed)
        {
            CorePixels();
            // Not under what paints it over, cut out of its own rectangles: one draw, rather than one for
            // each piece around holes. A part mostly painted over is left to the wall: as a hole in it,
            // it would cut the wall into more pieces, each a draw, than its rest is worth.
            for (int i = corePixels.Count - 1; i >= 0; i--)
            {
                var part = corePixels[i];
                cut.Clear();
                cut.Add(part);
                foreach (var c in covered) Cut(cut, c);
                float left = 0;
                foreach (var r in cut) left += r.Width * r.Height;
                if (left < 0.25f * part.Width * part.Height) corePixels.RemoveAt(i);
                else coreDrawn.AddRange(cut);
            }
            core.Set(coreDrawn, core.Element.WorldToLocal);
        }
        wall.BareOnTarget = corePixels.Count > 0 ? corePixels : null;
    }

    // The middle of the wall drawn by its core instead, in whole pixels of the target, this frame; and
    // what the core draws of it, less what is painted over.
    readonly List<Rect> corePixels = [], coreDrawn = [], cut = [];

    // Takes out of the rectangles of whole pixels `into` the pixels wholly inside `hole`, leaving the
    // rest of each as up to four rectangles of whole pixels.
    internal static void Cut(List<Rect> into, Rect hole)
    {
        float hx0 = MathF.Ceiling(hole.XMin), hx1 = MathF.Floor(hole.XMax), hy0 = MathF.Ceiling(hole.YMin), hy1 = MathF.Floor(hole.YMax);
        if (hx1 <= hx0 || hy1 <= hy0) return;
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var r = into[i];
            if (hx0 >= r.XMax || hx1 <= r.XMin || hy0 >= r.YMax || hy1 <= r.YMin) continue;
            into.RemoveAt(i);
            float y0 = MathF.Max(r.YMin, hy0), y1 = MathF.Min(r.YMax, hy1);
            if (r.YMin < y0) into.Add(Rect.FromMinMax(r.Min, new Vector2(r.XMax, y0)));
            if (y1 < r.YMax) into.Add(Rect.FromMinMax(new Vector2(r.XMin, y1), r.Max));
            if (r.XMin < hx0) into.Add(Rect.FromMinMax(new Vector2(r.XMin, y0), new Vector2(hx0, y1)));
            if (hx1 < r.XMax) into.Add(Rect.FromMinMax(new Vector2(hx1, y0), new Vector2(r.XMax, y1)));
        }
    }

    // Into corePixels, the pixels whose every sample of the wall's shader reads its picture opaque: those
    // whose centres lie half a texel or more inside its parts opaque within the shader's reach (as those
    // clear within reach, see WallClear), for a wall drawn upright over its whole picture.
    void CorePixels()
    {
        if (wall?.Material == null || Parts == null || wall.UvRect != new Rect(0, 0, 1, 1)) return;
        if (wall.Texture is not { IsDestroyed: false, Mipmaps: false, Wrap: TextureWrap.Clamp } texture || Parts.SolidReached(texture) is not { Length: > 0 } solid) return;
        var m = wall.Element.LocalToWorld;
        if (m.M12 != 0 || m.M21 != 0 || m.M11 <= 0 || m.M22 <= 0) return;
        var bounds = wall.Element.WorldBounds;
        float w = texture.Width, h = texture.Height;
        foreach (var (x0, y0, x1, y1) in solid)
        {
            int px0 = (int)MathF.Ceiling(bounds.XMin + (x0 + 0.5f) / w * bounds.Width - 0.5f);
            int px1 = (int)MathF.Floor(bounds.XMin + (x1 - 0.5f) / w * bounds.Width - 0.5f) + 1;
            int py0 = (int)MathF.Ceiling(bounds.YMin + (y0 + 0.5f) / h * bounds.Height - 0.5f);
            int py1 = (int)MathF.Floor(bounds.YMin + (y1 - 0.5f) / h * bounds.Height - 0.5f) + 1;
            if (px1 > px0 && py1 > py0) corePixels.Add(new Rect(px0, py0, px1 - px0, py1 - py0));
        }
    }

    // What is drawn over the wall opaque this frame, in world rectangles.
    readonly List<Rect> covered = [];

    // The wall's clear parts as fractions, for the texture they were worked out for (wallBareOf).
    Rect[]? wallClear;

    // The parts of `texture` narrowed by `inset` as `graphic`'s bare parts, worked out again only when the texture changed.
    void Bare(RawImage graphic, Texture? texture, (int X, int Y) inset, ref Texture? of)
    {
        if (texture == of && (texture == null || graphic.Bare != null)) return;
        of = texture;
        graphic.Bare = Fractions(texture, inset);
    }

    // The known clear parts of `texture` narrowed by `inset`, as fractions; null when none are known.
    Rect[]? Fractions(Texture? texture, (int X, int Y) inset)
    {
        var known = texture != null && Parts != null ? Parts.Known(texture) : null;
        return known is { Length: > 0 } ? ClearParts.Fractions(known, texture!.Width, texture.Height, inset) : null;
    }

    // Where the wall leaves its picture undrawn, as fractions; null while its parts are not known. Its
    // shader shows nothing where every texel its samples read is clear: the parts where its picture is
    // clear within the shader's reach, when they were worked out for it (its parts made with the wall's
    // spread as their reach, see WallSpread), else its clear parts narrowed by that reach.
    Rect[]? WallClear(Texture? texture)
    {
        if (texture == null || wall?.Material == null) return Fractions(texture, default);
        if (texture.Wrap == TextureWrap.Clamp && Parts?.Reached(texture) is { Length: > 0 } reached)
            return ClearParts.Fractions(reached, texture.Width, texture.Height, default);
        return Fractions(texture, WallSpread(texture));
    }

    RawImage? image;
    RawImage? over;
    RawImage? wall;
    WallCore? core;
    double born;
    bool grow;
    bool wallHasStill;
    bool? wallStill;
    // Whether the shadow has been placed since it was made: a prepared one grows in from its first placing.
    bool wallPlaced;

    /// <summary>The fitted overlay picture, once made.</summary>
    public RawImage? Overlay => over;
    /// <summary>The wall shadow's picture, once made.</summary>
    public RawImage? Shadow => wall;
    /// <summary>The wall shadow's middle, once made (none without its shader).</summary>
    public WallCore? Core => core;

    /// <summary>The left x of a portrait of frame width <paramref name="width"/> whose true-form figure is centred on <paramref name="center"/>.</summary>
    public static float CenteredLeft(float center, float width) => center - 0.48620236f * width;

    protected override void Awake() => image = Element.GetComponent<RawImage>();

    static StrongBox<double> LastWall(Host? host) =>
        host == null ? new StrongBox<double>(-10) : lastWalls.GetValue(host, _ => new StrongBox<double>(-10));

    protected override void LateUpdate()
    {
        if (image == null || image.IsDestroyed) return;
        var texture = image.Texture;
        var name = texture?.Name ?? "";
        bool portrait = texture != null && name.StartsWith("President_", StringComparison.Ordinal);
        bool trueForm = portrait && name.StartsWith("President_Inhuman", StringComparison.Ordinal);
        if (!portrait)
        {
            trueFormShown = false;
            if (over != null) over.Solid = null;
            if (over != null && over.Enabled)
            {
                over.Enabled = false;
                image.RenderAlpha = 1f;
            }
            HideWall();
            return;
        }

        if (over == null)
        {
            var e = new Element("Inhuman");
            e.SetParent(Element, false);
            e.SetAsFirstSibling();
            e.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            over = e.AddComponent<RawImage>();
            over.RaycastTarget = false;
        }
        if (over.Texture != texture)
        {
            over.Element.Name = trueForm ? "Inhuman" : "Human";
            over.Element.AnchorMin = trueForm ? Min : HumanMin;
            over.Element.AnchorMax = trueForm ? Max : HumanMax;
            over.Element.SizeDelta = Vector2.Zero;
            over.Element.AnchoredPosition = Vector2.Zero;
        }
        over.Enabled = image.Enabled;
        over.Texture = texture;
        over.Color = image.Color;
        over.Material = image.Material;
        over.BareUnderMaterial = MaterialKeepsClear;
        // A true form's figure is drawn around its clear parts; a human face, still beside a talk, is
        // held whole in the window's still copy, which its pieces would only cost batches there.
        if (trueForm) Bare(over, texture, default, ref overBareOf);
        else if (over.Bare != null)
        {
            over.Bare = null;
            overBareOf = null;
        }
        trueFormShown = trueForm;
        if (!trueForm) over.Solid = null;
        else if (Host is { } host) HookDrawing(host);
        image.RenderAlpha = 0f;

        if (trueForm && Wall && image.Enabled && Element.Parent != null) PlaceWall();
        else HideWall();
    }

    void HideWall()
    {
        if (wall != null && wall.Element.ActiveSelf) wall.Element.SetActive(false);
    }

    /// <summary>Places the wall shadow for this frame.</summary>
    public void PlaceWall()
    {
        if (image == null) return;
        var host = Host;
        double now = host?.Time.UnscaledTime ?? 0;
        var last = LastWall(host);
        var target = ShadowRoot ?? Element.Parent!;
        bool made = false;
        if (wall == null || wall.IsDestroyed) wall = MakeWall();
        if (!wallPlaced)
        {
            born = now;
            grow = now - last.Value > 0.5;
            made = true;
            wallPlaced = true;
        }

        if (!wall.Element.ActiveSelf) wall.Element.SetActive(true);
        wall.Texture = image.Texture;
        // Its picture's clear parts narrowed by its shader's reach; with where the figure drawn over it
        // is opaque, given as the frame is drawn.
        if (wall.Texture != wallBareOf || (wallClear == null && wall.Texture != null))
        {
            wallBareOf = wall.Texture;
            wallClear = WallClear(wall.Texture);
        }
        if (host != null) HookDrawing(host);
        bool still = GameUI.ReducedMotion;
        if (wall.Material is { } m)
        {
            if (wallHasStill && wallStill != still)
            {
                m.SetFloat("_Still", still ? 1f : 0f);
                wallStill = still;
            }
            if (m.HasProperty("_Clock")) m.SetFloat("_Clock", (float)now);
        }
        if (core?.Material is { } cm)
        {
            cm.SetFloat("_Still", still ? 1f : 0f);
            cm.SetFloat("_Clock", (float)now);
        }

        if (made || wall.Element.Parent != target)
        {
            wall.Element.SetParent(target, false);
            int index;
            if (ShadowRoot != null)
            {
                var before = GameApp.LiveChild(target, "Explanation book") ?? GameApp.LiveChild(target, "Marked book") ?? GameApp.LiveChild(target, "Portrait");
                index = before?.SiblingIndex ?? 2;
            }
            else index = Element.SiblingIndex;
            wall.Element.SetSiblingIndex(index);
        }

        float c = grow ? Math.Clamp((float)((now - born) / WallGrow), 0f, 1f) : 1f;
        float g = 1 - (1 - c) * (1 - c) * (1 - c);
        float t = (float)now;
        float dx = still ? 0 : 16 * MathF.Sin(0.55f * t);
        float e2 = still ? 1 : 1 + 0.025f * MathF.Sin(0.8f * t);
        float s = Element.Scale.X;
        var frame = Element.Rect.Size;
        var p = Element.AnchoredPosition;
        var size = frame * (Max - Min) * e2 * (0.8f + 0.2f * g) * WallScale * s;
        wall.Element.SizeDelta = size;
        wall.Element.AnchoredPosition = new Vector2(
            dx + s * frame.X * (Min.X + Max.X) / 2 - size.X / 2 + p.X,
            s * WallRise - s * (1 - Max.Y) * frame.Y - 120 * (1 - g) + p.Y);
        wall.Color = WallColor.WithAlpha(g * WallStrength * WallAlpha * image.Color.a);
        if (core != null) core.Color = wall.Color;
        if (!Unseen) last.Value = now;
    }

    /// <summary>
    /// Makes the wall shadow ahead of the frame that first casts it, hidden and on no parent yet (it
    /// grows in from its first <see cref="PlaceWall"/> all the same); returns its material, null
    /// without the shader. Nothing when there is one already.
    /// </summary>
    public Material? PrepareWall()
    {
        if (wall == null || wall.IsDestroyed)
        {
            wall = MakeWall();
            wall.Element.SetActive(false);
            // The placing's code, compiled now rather than on the frame that first casts the shadow.
            LastWall(Host);
            RuntimeHelpers.PrepareMethod(typeof(InhumanFit).GetMethod(nameof(PlaceWall))!.MethodHandle);
            // So is the code the first cast runs for the first time: the materials are given their clock
            // and stillness (each cast gives them again before it is drawn), so that the window readies
            // them with their values, and the middle is given a part and then none (it is not shown).
            foreach (var m in new[] { wall.Material, core?.Material })
                if (m != null)
                {
                    m.SetFloat("_Clock", 0f);
                    if (m.HasProperty("_Still")) m.SetFloat("_Still", 0f);
                }
            if (core != null)
            {
                var part = new List<Rect> { new(0, 0, 1, 1) };
                new List<Rect>().AddRange(part);
                new List<Rect>().AddRange(new Rect[1]);
                core.Set(part, core.Element.WorldToLocal);
                core.Set([], Matrix3x2.Identity);
                _ = core.MainTexture;
                // Its mesh's walk over its parts.
                foreach (var (min, max) in new List<(Vector2 min, Vector2 max)> { default }) _ = min + max;
            }
        }
        return wall.Material;
    }

    RawImage MakeWall()
    {
        var e = new Element("Wall shadow");
        var corner = new Vector2(0, 1);
        e.Place(corner, corner, corner, Vector2.Zero, Vector2.Zero);
        var made = e.AddComponent<RawImage>();
        made.RaycastTarget = false;
        // Where the picture and all around it within the shader's reach is clear, the shadow shows nothing.
        made.BareUnderMaterial = true;
        wallBareOf = null;
        wallClear = null;
        if (Shader.Find("Shaders/WallShadow") is { } shader)
        {
            var material = new Material(shader) { Name = "Wall shadow" };
            e.AddComponent<EndingMaterialOwner>().Material = material;
            made.Material = material;
            wallHasStill = material.HasProperty("_Still");
        }
        core = null;
        if (made.Material != null && Shader.Find("Shaders/WallShadowCore") is { } coreShader)
        {
            var c = new Element("Wall core");
            c.SetParent(e, false);
            c.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            core = c.AddComponent<WallCore>();
            core.RaycastTarget = false;
            core.BareUnderMaterial = true;
            var coreMaterial = new Material(coreShader) { Name = "Wall core" };
            c.AddComponent<EndingMaterialOwner>().Material = coreMaterial;
            core.Material = coreMaterial;
        }
        wallStill = null;
        wallPlaced = false;
        return made;
    }

    // A portrait switched off (its talk hidden, or closed and waiting for the end of the frame to go)
    // takes its shadow on another root with it: the talk replacing it would otherwise show two.
    protected override void OnDisable() => HideWall();

    protected override void OnDestroy()
    {
        if (hookedHost != null) hookedHost.PreRender -= BeforeDrawing;
        hookedHost = null;
        if (wall is { IsDestroyed: false }) wall.Element.Destroy();
        wall = null;
    }
}

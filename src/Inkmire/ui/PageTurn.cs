using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The turn of a book page: the first page folds away, the second unfolds over the next
/// <c>fold</c> seconds (a folded page darkens), the mask's left edge follows the unfolding page,
/// then the given graphics fade out over 0.14 s and the turn destroys its own element.
/// </summary>
public sealed class PageTurn : Component
{
    public const float Fade = 0.14f;

    Element first = null!, second = null!;
    Graphic[] fadeAfter = [];
    RectMask? mask;
    float spine, fold, t;
    Action? finished;

    public void Setup(Element first, Element second, Graphic[] fadeAfter, RectMask? mask, float spine, float fold, Action? finished)
    {
        this.first = first;
        this.second = second;
        this.fadeAfter = fadeAfter ?? [];
        this.mask = mask;
        this.spine = spine;
        this.fold = fold;
        this.finished = finished;
        var graphics = new List<Graphic>();
        Element.GetComponentsInChildren(graphics, true);
        foreach (var g in graphics) g.RaycastTarget = false;
        if (GameUI.ReducedMotion)
        {
            Finish();
            return;
        }
        Scale(first, 1);
        Scale(second, 0);
        if (mask != null) mask.Padding = new Vector4(spine, 0, 0, 0);
    }

    /// <summary>
    /// Marks <paramref name="beneath"/>, what lies still under the turning leaf, steady while the turn
    /// runs: the window's still copy takes the page there in the turn's first frame instead of drawing it
    /// anew until it has drawn alike for a few frames. The turn's end takes the marks off (given before
    /// <see cref="Setup"/>, which ends the turn at once under reduced motion).
    /// </summary>
    public void HoldStill(IEnumerable<Element> beneath)
    {
        foreach (var e in beneath)
        {
            if (e.IsDestroyed || e.Steady) continue;
            e.Steady = true;
            steadied.Add(e);
        }
    }

    readonly List<Element> steadied = [];

    // What the second page lies over once it has unfolded whole (see HideOnceCovered).
    Element? covered;

    /// <summary>
    /// Hides <paramref name="under"/> from the frame the second page has unfolded whole over it, for the
    /// rest of the turn, and marks the second page steady then: an opaque page over every pixel
    /// <paramref name="under"/> draws leaves none of it showing, and the window's still copy then holds
    /// the page that shows, not the one beneath it, so the next turn, which draws that page where the
    /// second lay, finds it in the copy. Left drawn where the second page is not a plain opaque picture
    /// at full alpha over all of it.
    /// </summary>
    public void HideOnceCovered(Element under) => covered = under;

    // Hides `covered` when the second page, whole, is an opaque picture drawn at full alpha, square to
    // the screen, whose rectangle holds every vertex of what `covered` shows (nothing of it is masked).
    void HideCovered()
    {
        var under = covered!;
        covered = null;
        if (under.IsDestroyed || !under.ActiveInHierarchy || second.IsDestroyed || !second.ActiveInHierarchy) return;
        if (second.GetComponent<RawImage>() is not { Enabled: true } page || page.Texture is not { Opaque: true } || page.Material != null
            || page.Color.a < 1 || page.RenderAlpha < 1 || OpacityGroup.AlphaOf(second) < 1) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        second.GetWorldCorners(corners);
        // Square to the screen: the corners make an upright rectangle.
        if (corners[0].X != corners[1].X || corners[2].X != corners[3].X || corners[0].Y != corners[3].Y || corners[1].Y != corners[2].Y) return;
        var min = Vector2.Min(corners[0], corners[2]);
        var max = Vector2.Max(corners[0], corners[2]);
        var shapes = new List<ShapeMask>();
        var rects = new List<RectMask>();
        under.GetComponentsInChildren(shapes, true);
        under.GetComponentsInChildren(rects, true);
        if (shapes.Count > 0 || rects.Count > 0) return;
        var graphics = new List<Graphic>();
        under.GetComponentsInChildren(graphics, false);
        foreach (var g in graphics)
        {
            if (!g.Enabled) continue;
            var m = g.Element.LocalToWorld;
            foreach (var v in g.Mesh.Vertices)
            {
                var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), m);
                if (!(p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)) return;
            }
        }
        under.SetActive(false);
        if (!second.Steady)
        {
            second.Steady = true;
            steadied.Add(second);
        }
    }

    /// <summary>A page at horizontal scale <paramref name="s"/>, greyed towards 0.7 as it folds.</summary>
    public static void Scale(Element r, float s)
    {
        r.Scale = new Vector2(MathF.Max(s, 0.0001f), 1);
        var g = r.GetComponent<Graphic>();
        if (g == null) return;
        float grey = 0.7f + 0.3f * s;
        g.Color = new Color(grey, grey, grey, g.Color.a);
    }

    protected override void Update()
    {
        if (first == null) return;
        if (GameUI.ReducedMotion)
        {
            Finish();
            return;
        }
        t += Host?.Time.UnscaledDeltaTime ?? 0f;
        Scale(first, MathF.Cos(Ease.Smooth(Ease.Progress(t, fold)) * MathF.PI / 2));
        float f = MathF.Sin(Ease.Smooth(Ease.Progress(t - fold, fold)) * MathF.PI / 2);
        Scale(second, f);
        if (covered != null && second.Scale == Vector2.One) HideCovered();
        if (mask != null) mask.Padding = new Vector4(MathF.Max(0, spine - f * second.Rect.Width), 0, 0, 0);
        float g = Ease.Progress(t - 2 * fold, Fade);
        foreach (var graphic in fadeAfter) graphic.Color = graphic.Color.WithAlpha(1 - g);
        if (g >= 1) Finish();
    }

    public void Finish()
    {
        if (second != null) Scale(second, 1);
        Enabled = false;
        if (mask != null)
        {
            mask.Padding = Vector4.Zero;
            mask.Destroy();
            mask = null;
        }
        foreach (var e in steadied) e.Steady = false;
        steadied.Clear();
        var done = finished;
        finished = null;
        done?.Invoke();
        Element.Destroy();
    }
}

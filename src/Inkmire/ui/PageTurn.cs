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

using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The lamp's light over a stage left undrawn under the open book: a spread of the book is an opaque
/// picture drawn over it at full alpha, which paints every pixel it covers with its own colour. Worked
/// out after the frame's updates and routines (a turn shows, hides and drops the pages in them), from
/// the spreads named "Book" on the pages of <see cref="Book"/> as they are about to be drawn.
/// </summary>
public sealed class LampUnderSpread : Component
{
    /// <summary>The holder of the book's pages.</summary>
    public Element? Book;

    readonly Rect[] part = new Rect[1];

    protected override void LateUpdate()
    {
        if (Element.GetComponent<Image>() is not { } lamp) return;
        lamp.Bare = Book is { IsDestroyed: false } book && Under(lamp, book, part) ? part : null;
    }

    // Into `part`, the lamp's rectangle (fractions from its bottom-left corner) that one opaque spread of
    // the book, drawn after the lamp, covers on the screen; whether there is one.
    static bool Under(Image lamp, Element book, Rect[] part)
    {
        if (!Covering.DrawnAfter(book, lamp.Element)) return false;
        var toLamp = lamp.Element.WorldToLocal;
        if (toLamp.M12 != 0 || toLamp.M21 != 0) return false;
        var rect = lamp.Element.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        foreach (var page in book.Children)
        {
            if (page.IsDestroyed || GameApp.LiveChild(page, "Book")?.GetComponent<RawImage>() is not { } spread) continue;
            // An opaque texture gives full alpha wherever it is sampled, whatever its part shown or its sampling.
            if (spread.Texture is not { IsDestroyed: false, Opaque: true } || !Covering.PaintsOpaque(spread)) continue;
            var bounds = spread.Element.WorldBounds;
            var min = System.Numerics.Vector2.Transform(bounds.Min, toLamp);
            var max = System.Numerics.Vector2.Transform(bounds.Max, toLamp);
            part[0] = Rect.FromMinMax((System.Numerics.Vector2.Min(min, max) - rect.Min) / rect.Size, (System.Numerics.Vector2.Max(min, max) - rect.Min) / rect.Size);
            return true;
        }
        return false;
    }
}

using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending B before the ritual: the explanation book losing its printed mark behind her request, the
// player's own mark rising out of the plain cover under a sweep of light, and her wall shadow
// falling behind the marked book.
public sealed partial class GameApp
{
    /// <summary>The message window among the descendants of <paramref name="talkRoot"/>, or none.</summary>
    static MessageWindow? WindowUnder(Element? talkRoot)
    {
        if (talkRoot == null || talkRoot.IsDestroyed) return null;
        var found = new List<MessageWindow>();
        talkRoot.GetComponentsInChildren(found, true);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Stage hook of her request for a mark: the explanation book behind the line, its mark fading once the line turns its first page.</summary>
    public void PrepareUnmarkedBook(Element talkRoot)
    {
        Direct(UnmarkBookRun(WindowUnder(talkRoot)));
    }

    /// <summary>Builds the unmarked-book stage, then fades in the plain cover when <paramref name="window"/> reaches its second page; never when it closes first.</summary>
    public IEnumerator UnmarkBookRun(MessageWindow? window)
    {
        var stage = StageBehind("Unmarked book", Color.Clear);
        if (talkLayer is not { IsDestroyed: false } layer || LiveChild(layer, "Ending room") == null)
            Layer(stage, "BackdropBareDim").Element.SetSiblingIndex(0);
        var book = EndingCover(stage, "Explanation book", null, 300, 170, 350);
        var plain = EndingImage(book.Element, "Unmarked cover", Picture("UI/GalleryBookPlain"), 0, 0, 0, 0);
        Stretch(plain.Element);
        var group = EndingGroup(plain.Element);
        group.Alpha = 0;
        if (talk is { IsDestroyed: false } t && LiveChild(t, "Speaker")?.GetComponent<InhumanFit>() is { } fit)
            fit.ShadowRoot = stage;
        while (window is { Element.IsDestroyed: false } && window.page <= 0) yield return null;
        if (window is not { Element.IsDestroyed: false }) yield break;
        music?.Effect("story-seal", 0.2f, true, 1f);
        yield return Ease(1.2f, p => group.Alpha = p, true);
    }

    /// <summary>Act: carves the story drawing into the plain cover (at once without a drawing), then goes on.</summary>
    public void CarveMark(Action next) => Direct(CarveRun(next));

    /// <summary>The carving: the plain book fades in, the mark rises in relief, a light sweeps across it and the book moves aside.</summary>
    public IEnumerator CarveRun(Action next)
    {
        var drawing = StoryTexture();
        if (drawing == null)
        {
            next();
            yield break;
        }
        var stage = EndingStage("End B mark");
        var book = EndingCover(stage, "Marked book", null, 460, 141, 520);
        book.Texture = Picture("UI/GalleryBookPlain");
        var bookGroup = EndingGroup(book.Element);
        bookGroup.Alpha = 0;
        var plain = EndingImage(book.Element, "Unmarked cover", Picture("UI/GalleryBookPlain"), 0, 0, 0, 0);
        Stretch(plain.Element);
        EndingGroup(plain.Element).Alpha = 1;
        yield return Ease(1f, p => bookGroup.Alpha = p, true);
        yield return Hold(0.4f);

        var relief = EmbossedBook(drawing);
        if (relief != null) ownedTextures.Add(relief);
        var marked = EndingImage(plain.Element, "Marked cover", relief, 0, 0, 0, 0);
        Stretch(marked.Element);
        var markGroup = EndingGroup(marked.Element);
        markGroup.Alpha = 0;
        music?.Effect("story-mark", 0.2f, true, 1f);
        yield return Ease(1.6f, p => markGroup.Alpha = p, true);

        var light = ui.Sprite(stage, "Cover light", BrushArt.Cone(260, 900), 200, 21, 260, 900, new Color(1f, 0.93f, 0.78f, 0f));
        light.RaycastTarget = false;
        light.Element.Rotation = -22f;
        var home = light.Element.AnchoredPosition;
        yield return Ease(1.1f, p =>
        {
            light.Element.AnchoredPosition = home + new Vector2((520 + 260) * p, 0);
            light.Color = new Color(1f, 0.93f, 0.78f, 0.3f * MathF.Sin(MathF.PI * p));
        }, true);
        light.Element.Destroy();
        yield return Hold(0.4f);

        var from = book.Element.AnchoredPosition;
        var to = new Vector2(300, -160);
        yield return Ease(0.7f, p =>
        {
            float t = Math.Clamp(p, 0f, 1f);
            book.Element.AnchoredPosition = Vector2.Lerp(from, to, t);
            float s = 1 + (280f / 520 - 1) * t;
            book.Element.Scale = new Vector2(s, s);
        }, true);
        next();
    }

    /// <summary>Stage hook of her next line: her wall shadow falls on the current stage, behind the marked book.</summary>
    public void PlaceMarkShadow(Element talkRoot)
    {
        if (endDStage is not { IsDestroyed: false } stage) return;
        if (LiveChild(talkRoot, "Speaker")?.GetComponent<InhumanFit>() is { } fit) fit.ShadowRoot = stage;
    }
}

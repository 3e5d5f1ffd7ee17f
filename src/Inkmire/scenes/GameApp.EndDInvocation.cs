using System.Collections;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Ending D's invocation: the player's book shown closed with their mark embossed on its cover, then
// opening, turning slowly through its first pages and riffling ever faster through every drawn
// creature while the screen sinks into black. The closed book itself works on any spread snapshot.
public sealed partial class GameApp
{
    /// <summary>
    /// The indices the invocation's frames draw, about: the spread with the pages turning over it and
    /// their texts, most while the riffle turns several at once (under 2,000 with two dozen works).
    /// </summary>
    public const int InvocationIndices = 2048;

    /// <summary>The batches the invocation's frames draw, about (under 40 as the riffle turns).</summary>
    public const int InvocationBatches = 48;

    /// <summary>The length of the slow turn <paramref name="i"/> (from 1): 0.8 s shrinking by 0.72 a turn, never below 0.2 s.</summary>
    public static float SlowTurnSeconds(int i) => MathF.Max(0.2f, 0.8f * MathF.Pow(0.72f, i - 1));

    /// <summary>The riffle's turn length at riffle progress <paramref name="p"/>: 0.32 s down to 0.14 s.</summary>
    public static float RiffleTurnSeconds(float p) => 0.32f - 0.18f * Math.Clamp(p, 0f, 1f);

    /// <summary>The wait before the next riffle page at progress <paramref name="p"/>: 0.11 s down to 0.035 s.</summary>
    public static float RiffleSpawnSeconds(float p) => 0.11f - 0.075f * Math.Clamp(p, 0f, 1f);

    /// <summary>The riffle veil's opacity at progress <paramref name="p"/>: clear for the first 45 %, then black by the end.</summary>
    public static float RiffleVeil(float p)
    {
        float x = Math.Clamp((p - 0.45f) / 0.55f, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    /// <summary>
    /// The newest drawing of every drawn creature the book shows, in its order (the store listed once):
    /// a hidden creature's drawing has no page there to turn to.
    /// </summary>
    public List<ArtworkRecord> InvocationWorks() => ListedWorks() is { } saved ? InvocationWorks(saved) : [];

    // The store's records, or null when it cannot be listed.
    List<ArtworkRecord>? ListedWorks()
    {
        try
        {
            return store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The invocation's works among the records `saved`.
    List<ArtworkRecord> InvocationWorks(List<ArtworkRecord> saved)
    {
        var works = new List<ArtworkRecord>();
        // The newest of each creature, the first listed of equally new ones, as LatestWork picks it.
        var newest = new Dictionary<string, ArtworkRecord>(StringComparer.Ordinal);
        foreach (var work in GalleryWorks(saved))
            if (!newest.TryGetValue(work.creatureId, out var best) || string.CompareOrdinal(work.createdAt, best.createdAt) > 0)
                newest[work.creatureId] = work;
        foreach (var prompt in GalleryOrder)
            if (newest.TryGetValue(prompt.id, out var work)) works.Add(work);
        return works;
    }

    // The contract sign's drawing with its mark embossed, read and made on a task for the page that
    // readied the invocation (see ReadyInvocation), until the invocation takes it.
    (int version, PageWork<(Texture? own, Texture? mark)> work)? invocationCover;

    // The drawings of the pages the invocation turns to after its first, by work, each read and decoded
    // on a task from the invocation's start (its first frame, building the first page, gives them the
    // time), until the page's builder takes it (see ShowWork): the frames that build the pages ahead
    // then decode none.
    (int version, Dictionary<string, PageWork<Texture?>> loads)? invocationWorkLoads;

    /// <summary>
    /// The drawing read ahead for the invocation's page of <paramref name="work"/> on this page, taken
    /// over (waited for while still on its way; the page owns it); null when none was read for it.
    /// </summary>
    Texture? TakeInvocationWork(ArtworkRecord work)
    {
        if (invocationWorkLoads is not { } held) return null;
        if (held.version != pageVersion)
        {
            invocationWorkLoads = null;
            return null;
        }
        return held.loads.Remove(work.id, out var load) ? load.Take() : null;
    }

    /// <summary>
    /// Readies the invocation while the line before it shows: its spread and cover pictures, its
    /// stage's lamp, the own book's drawing read with its mark embossed on a task, and the book's
    /// first page built hidden (see <see cref="ReadyFirstPage"/>).
    /// </summary>
    public void ReadyInvocation()
    {
        if (invocationCover is not { } held || held.version != pageVersion)
        {
            // The store is listed on the task too: its records are read there, not in the line's first frame.
            invocationCover = (pageVersion, OnTask(() => ReadEmbossed(LatestWork(ContractSignId)), r => [r.own, r.mark]));
        }
        // The plain cover's opaque parts are worked out before its upload lets its pixels go: the push-back's lights are left undrawn under it.
        Ahead(new SceneNeeds { Pictures = ["UI/GallerySpread", "UI/GalleryBookPlain", "UI/GalleryBook"], Cones = [(1100, 900)], Parted = ["UI/GalleryBookPlain"] });
        if (invocationFirst is not { } first || first.version != pageVersion)
        {
            invocationFirst = (pageVersion, null, null);
            ActivePage.Run(BehindFrames(ReadyFirstPage(pageVersion)));
        }
    }

    // The book holder with the invocation's first page in it, built hidden on the talk layer by the
    // line before it for the page of the version noted and the work it shows, until the invocation
    // takes it (see AdoptFirstPage); neither while it is still to be built.
    (int version, string? work, Element? holder)? invocationFirst;

    // The invocations begun so far: a first page still to be built ahead is left unbuilt once one has.
    int invocationsBegun;

    /// <summary>
    /// Builds the invocation's first page ahead, hidden, a step a frame behind the frames' drawing:
    /// the works listed and the creatures' summaries read on a task, then the first work's drawing
    /// read and decoded on a task, then, once the spread's picture has arrived and the line shows its
    /// last page typed out, the page built in its book holder, then its drawing sent to the GPU. The
    /// invocation's first frame then builds, reads and sends none of it (built there, its first time
    /// on the page made some 40 textures and 5 MB).
    /// </summary>
    IEnumerator ReadyFirstPage(int version)
    {
        // An invocation begun meanwhile has built its own first page.
        int begun = invocationsBegun;
        bool Late() => version != pageVersion || begun != invocationsBegun;
        // Given up: a later line of this page may ready it again.
        void Unready()
        {
            if (invocationFirst is { holder: null } readying && readying.version == version) invocationFirst = null;
        }
        var catalogue = ToolkitState.Current.catalogue;
        var listed = Behind(() =>
        {
            catalogue.Summaries();
            return ListedWorks();
        });
        while (!listed.IsCompleted) yield return Wait.EndOfFrame;
        if (Late() || !listed.IsCompletedSuccessfully || listed.Result is not { } saved || InvocationWorks(saved) is not [var work, ..])
        {
            Unready();
            yield break;
        }
        var load = ReadWorkOnTask(work);
        invocationWorkLoads = (version, new Dictionary<string, PageWork<Texture?>>(StringComparer.Ordinal) { [work.id] = load });
        yield return Wait.EndOfFrame;
        // Built once the line has typed its last page out: the page's texts then take their glyphs after
        // all of the line's, as when the invocation's first frame builds it, and so the same places in
        // the glyph atlas (a book page turning samples its letters' neighbours there).
        var line = talking;
        while (!load.Ended || pictureLoads.TryGetValue("UI/GallerySpread", out var spread) && !spread.IsCompleted
            || line is { Element.IsDestroyed: false } && (line.Typing || line.page < line.pages.Length - 1))
        {
            if (Late()) yield break;
            yield return Wait.EndOfFrame;
        }
        if (Late() || StageLayer is not { IsDestroyed: false } layer)
        {
            Unready();
            yield break;
        }
        // Built shown, as the invocation builds its pages, and hidden before the frame is drawn.
        var holder = ui.Rect(layer, "Invocation book ahead", 0, -48, 1440, 900);
        var made = EndingCollectionPage(holder, work);
        holder.SetActive(false);
        invocationFirst = (version, work.id, holder);
        yield return Wait.EndOfFrame;
        if (holder.IsDestroyed) yield break;
        // Its own pictures: those the application keeps are the readying's to send, a part a frame.
        // Its texts' meshes are left to the frame that first draws it: made here, out of the order that
        // frame draws them in, their letters would take other places in the glyph atlas.
        var images = new List<RawImage>();
        made.GetComponentsInChildren(images, true);
        foreach (var image in images)
            if (image.Texture is { } texture && !pictures.ContainsValue(texture)) Host?.Prepare(texture);
    }

    /// <summary>
    /// The book holder the line before built for this page with the first page of <paramref name="works"/>,
    /// moved onto <paramref name="stage"/> as its last child and shown, its page in it; null when none
    /// was built for this page and work (one left over goes).
    /// </summary>
    Element? AdoptFirstPage(Element stage, List<ArtworkRecord> works)
    {
        if (invocationFirst is not { } first) return null;
        invocationFirst = null;
        if (first.holder is not { IsDestroyed: false } holder) return null;
        if (first.version != pageVersion || works.Count == 0 || works[0].id != first.work || LiveChild(holder, "Necronomicon page") == null)
        {
            holder.Destroy();
            return null;
        }
        holder.SetParent(stage, false);
        holder.SetAsLastSibling();
        holder.Name = "Book holder";
        holder.SetActive(true);
        return holder;
    }

    // How many of the works' pages the book turns to: the nine slow turns alone under reduced motion.
    static int InvocationShown(int works) => GameUI.ReducedMotion ? Math.Min(works, 9) : works;

    /// <summary>Ending D's invocation of the book; <paramref name="next"/> runs once the screen is black.</summary>
    public void EndDInvocation(Action next) => Direct(EndDInvocationRun(next));

    public IEnumerator EndDInvocationRun(Action next)
    {
        var stage = EndingStage("End D invocation");
        invocationsBegun++;
        int version = pageVersion;
        // Room for the turning pages' drawing in the frames and in the still copy, which holds the
        // spread beneath them: made in the scene's first frame, not in the frames the turns first draw in.
        Host?.ReserveDrawing(0, InvocationIndices, InvocationBatches, kept: InvocationIndices);
        gallerySpread ??= Picture("UI/GallerySpread");
        var works = InvocationWorks();
        int shown = InvocationShown(works.Count);
        var loads = new Dictionary<string, PageWork<Texture?>>(StringComparer.Ordinal);
        // The first page's drawing, read by the line before for a page it had not built yet, is the page's to take.
        if (works.Count > 0 && invocationWorkLoads is { } early && early.version == pageVersion && early.loads.Remove(works[0].id, out var first))
            loads[works[0].id] = first;
        foreach (var w in works.Skip(1).Take(shown - 1)) loads[w.id] = ReadWorkOnTask(w);
        invocationWorkLoads = (pageVersion, loads);
        // The first page as the line before built it, else built now.
        var readied = AdoptFirstPage(stage, works);
        var book = readied ?? ui.Rect(stage, "Book holder", 0, -48, 1440, 900);
        // The lamp's light is left undrawn where the open book's opaque spread lies over it.
        if (LiveChild(stage, "Book light") is { } lamp) lamp.AddComponent<LampUnderSpread>().Book = book;
        Element interior;
        if (readied != null) interior = LiveChild(readied, "Necronomicon page")!;
        else if (works.Count == 0)
        {
            interior = ui.Rect(book, "Necronomicon", 0, 0, 1440, 900);
            EndingImage(interior, "Book", gallerySpread, 60, 118, 1300, 760);
        }
        else
        {
            interior = EndingCollectionPage(book, works[0]);
        }
        var bookGroup = EndingGroup(interior);
        bookGroup.Alpha = 0;
        Func<float, IEnumerator> opening;
        if (invocationCover is { } ready && ready.version == pageVersion)
        {
            invocationCover = null;
            var (own, mark) = ready.work.Take();
            opening = EndingClosedBook(interior, own, mark);
        }
        else opening = EndingClosedBook(interior, EndingLoad(LatestWork(ContractSignId)));

        // Every page the book turns to is built ahead, one a frame while the book fades in and waits,
        // kept hidden under the book with its drawing sent to the GPU: a turn then only shows its page.
        var built = new Element?[works.Count];
        int ahead = 1;
        void BuildAhead()
        {
            if (ahead >= shown || book.IsDestroyed) return;
            var made = EndingCollectionPage(book, works[ahead]);
            made.SetActive(false);
            PrepareDrawn(made);
            built[ahead++] = made;
        }
        // Page `i`, shown now as the book's last child, as it would be built at this moment.
        Element Following(int i)
        {
            var made = built[i];
            built[i] = null;
            if (made == null || made.IsDestroyed) return EndingCollectionPage(book, works[i]);
            made.SetAsLastSibling();
            made.SetActive(true);
            return made;
        }

        yield return EndingTween(1.2f, p =>
        {
            bookGroup.Alpha = p;
            BuildAhead();
        });
        yield return EndingTween(0.5f, _ => BuildAhead());
        music.Effect("story-page", 0.08f, true, 1f);
        yield return opening(0.9f);
        yield return EndingTween(0.4f, _ => { });

        int turned = Math.Min(works.Count, 9);
        for (int i = 1; i < turned && version == pageVersion; i++)
        {
            var following = Following(i);
            HideCoveredSpread(interior, following);
            yield return EndingTurn(book, interior, following, SlowTurnSeconds(i), true);
            interior = following;
        }
        if (version != pageVersion || stage.IsDestroyed) yield break;

        var veil = ui.Box(stage, "Veil", -1000, -1000, 3440, 2900, Color.Black.WithAlpha(0));
        double elapsed = 0, spawn = 0;
        music.Effect("story-riffle", 0.5f, true, 1f);
        var turns = new List<PageTurn>();
        while (elapsed + TimeSlack < 2.4 && version == pageVersion && !stage.IsDestroyed)
        {
            float p = (float)(elapsed / 2.4);
            spawn -= FrameSeconds;
            if (spawn <= TimeSlack && !GameUI.ReducedMotion && turned < works.Count)
            {
                stage.GetComponentsInChildren(turns, false);
                foreach (var running in turns)
                    if (running.Enabled && !running.Element.IsDestroyed) running.Finish();
                var following = Following(turned++);
                HideCoveredSpread(interior, following);
                StartRoutine(EndingTurn(book, interior, following, RiffleTurnSeconds(p), false));
                interior = following;
                veil.Element.SetAsLastSibling();
                spawn = RiffleSpawnSeconds(p);
            }
            veil.Color = Color.Black.WithAlpha(RiffleVeil(p));
            elapsed += FrameSeconds;
            yield return null;
        }
        if (version != pageVersion || stage.IsDestroyed) yield break;
        veil.Color = Color.Black;
        invocationWorkLoads = null;
        next();
    }

    // While the book turns from `previous` to `following`, the spread of `previous` lies exactly under
    // that of `following`, an opaque picture drawn whole over the same rectangle after it: nothing of it
    // shows, and it is left undrawn (the page goes at the end of the turn).
    static void HideCoveredSpread(Element previous, Element following)
    {
        if (LiveChild(previous, "Book")?.GetComponent<RawImage>() is not { } under
            || LiveChild(following, "Book")?.GetComponent<RawImage>() is not { } over) return;
        var a = under.Element;
        var b = over.Element;
        if (!b.ActiveInHierarchy || over.Texture is not { Opaque: true } texture || under.Texture != texture || over.Color.a < 1 || over.RenderAlpha < 1
            || following.GetComponent<OpacityGroup>() is { Alpha: < 1 } || over.Material != null || under.UvRect != over.UvRect || a.AnchoredPosition != b.AnchoredPosition
            || a.SizeDelta != b.SizeDelta || a.Pivot != b.Pivot || a.Scale != b.Scale || a.Rotation != b.Rotation
            || a.AnchorMin != b.AnchorMin || a.AnchorMax != b.AnchorMax || previous.Parent != following.Parent
            || previous.AnchoredPosition != following.AnchoredPosition || previous.Scale != following.Scale) return;
        a.SetActive(false);
    }

    // Sends the pictures of a page built ahead to the GPU, so the frame that first shows it uploads
    // nothing, and builds the meshes of what it shows once: its texts are laid out and their glyphs
    // drawn into the atlas here, and the lists a text's layout and mesh fill are grown to its length, so
    // the frame that turns to the page lays them out again in what they hold (a page's texts laid out
    // afresh there made about 200 KiB, and collections fell on the turns).
    void PrepareDrawn(Element page)
    {
        var images = new List<RawImage>();
        page.GetComponentsInChildren(images, true);
        foreach (var image in images)
            if (image.Texture is { } texture) Host?.Prepare(texture);
        var shown = new List<Graphic>();
        ShownGraphics(page, shown);
        foreach (var graphic in shown)
            if (graphic.Enabled) _ = graphic.Mesh;
    }

    // Into `into`, the graphics under `e` that show with it (the parts of the page hidden for good left out).
    static void ShownGraphics(Element e, List<Graphic> into)
    {
        e.GetComponents(into);
        foreach (var child in e.Children)
            if (child.ActiveSelf && !child.IsDestroyed) ShownGraphics(child, into);
    }

    /// <summary>
    /// Closes the spread built on <paramref name="host"/>: its right half lies under a cover (the plain
    /// cover with <paramref name="own"/> embossed, the page's <paramref name="embossed"/> when it was
    /// made ahead, or the gallery's cover without a mark), the left
    /// page's contents wait on the squashed inside. Returns the opening: a page turn of the given
    /// seconds after which the spread and the contents are as they were.
    /// </summary>
    public Func<float, IEnumerator> EndingClosedBook(Element host, Texture? own, Texture? embossed = null)
    {
        var spread = LiveChild(host, "Book")?.GetComponent<RawImage>();
        if (spread != null)
        {
            spread.Element.AnchoredPosition = new Vector2(710, -118);
            spread.Element.SizeDelta = new Vector2(650, 760);
            spread.UvRect = new Engine.Rect(0.5f, 0, 0.5f, 1);
        }
        var open = ui.Rect(host, "Book open", 0, 0, 1440, 900);
        var coverUv = new Engine.Rect(0, 2f / 23, 0.825f, 21f / 23);
        var front = SpreadPiece(open, "Cover", 710, 118, 650, 760, false,
            Picture(own != null ? "UI/GalleryBookPlain" : "UI/GalleryBook"), coverUv);
        if (own != null)
        {
            var mark = embossed;
            if (mark == null)
            {
                mark = EmbossedMark(own);
                ownedTextures.Add(mark);
            }
            float kx = 2 * 650f / 660, ky = 2 * 760f / 840;
            EndingImage(front.Element, "Mark", mark, (BookMark.X - 42) * kx, BookMark.Y * ky, BookMark.Z * kx, BookMark.W * ky);
        }
        var inside = SpreadPiece(open, "Inside", 60, 118, 650, 760, true, null, null);
        var contents = new List<(Element child, int index)>();
        foreach (var c in OnPage(host, true))
            if (c != open) contents.Add((c, c.SiblingIndex));
        foreach (var (c, _) in contents) c.SetParent(inside.Element, true);
        inside.Element.Scale = new Vector2(0.0001f, 1);

        IEnumerator Open(float seconds)
        {
            bool finished = false;
            open.AddComponent<PageTurn>().Setup(front.Element, inside.Element, [], null, 710, seconds / 2, () =>
            {
                if (spread != null && !spread.Element.IsDestroyed)
                {
                    spread.Element.AnchoredPosition = new Vector2(60, -118);
                    spread.Element.SizeDelta = new Vector2(1300, 760);
                    spread.UvRect = new Engine.Rect(0, 0, 1, 1);
                }
                if (!host.IsDestroyed)
                    foreach (var (c, index) in contents.OrderBy(p => p.index))
                    {
                        if (c.IsDestroyed) continue;
                        c.SetParent(host, true);
                        c.SetSiblingIndex(index);
                    }
                finished = true;
            });
            while (!finished && !host.IsDestroyed) yield return null;
        }
        return Open;
    }
}

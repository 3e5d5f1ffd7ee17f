using System.Collections;
using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

// The close of every ending: the screen goes black, the book opens at its contents where the
// ending's page gets its name (or a new row is written in), the filled-page counter ticks, the book
// turns to the ending's drawing, darkness falls, the title card fades in, and then the staff roll
// plays, or, when ending A or B was reached again after a rewind, the way back to the title is offered.
public sealed partial class GameApp
{
    public const string EndATitle = "END A　つかの間の平穏";
    public const string EndBTitle = "END B　新たなる支配者";
    public const string EndCTitle = "END C　取り戻した日常";
    public const string EndDTitle = "END D　永遠の支配者";

    /// <summary>The ending's title card shows what its own picture would; a name that cannot be told is shown so.</summary>
    public const string HiddenName = "？？？";

    /// <summary>Ending A's record.</summary>
    public void EndARecord(Action next) =>
        StartRoutine(RunEnding(EndingRecordRun("ent_elder_sign", EndATitle, null, true, next, false, null, null, true)));

    /// <summary>Ending B's record.</summary>
    public void EndBRecord(Action next) => StartRoutine(RunEnding(EndBRecordRun(next)));

    /// <summary>Ending B's record as a routine, for use inside another scene.</summary>
    public IEnumerator EndBRecordRun(Action next) =>
        EndingRecordRun("ent_contract_sign", EndBTitle, null, false, next, false, null, null, true);

    /// <summary>The number the counter shows: the filled story pages, and the president's page when it is filled.</summary>
    public int EndingFilledCount()
    {
        var filled = FilledPages(null);
        return StoryCount(filled) + (filled.Contains("ent_thoth_alhazred") ? 1 : 0);
    }

    /// <summary>The last way on after an ending reached again: "タイトルに戻る" in the middle of the action area.</summary>
    public void EndingExit(Action leave)
    {
        storyBookEnding = false;
        float h = P(70f, 96f);
        ui.Button(talk!, "タイトルに戻る", 540, (900 - h) / 2, 360, h, leave, primary: true, size: P(28, 32));
    }

    // A box over any screen shape that catches clicks.
    Image CoveringBox(Element parent, string name, Color color)
    {
        var box = ui.Box(parent, name, -1000, -1000, 3440, 2900, color);
        box.RaycastTarget = true;
        box.Element.AddComponent<ViewportFill>().Setup(parent.Canvas?.Element ?? parent, Canvas.DefaultReferenceSize);
        return box;
    }

    static void Fade(Graphic g, float alpha) => g.Color = g.Color.WithAlpha(alpha);

    /// <summary>
    /// Readies, while the record's black fade falls, what the stage and the book pages after it show:
    /// the room and the book's spread read on tasks and sent to the GPU, the lamp's light, and the
    /// creatures' summaries read into the catalogue (which keeps them) for the drawing's page.
    /// </summary>
    void ReadyRecord()
    {
        var catalogue = ToolkitState.Current.catalogue;
        Behind(() => catalogue.Summaries().Count);
        Ahead(new SceneNeeds { Pictures = ["UI/BackdropTalk", "UI/GallerySpread"], Cones = [(1100, 900)] });
    }

    // The drawing the record's book page shows, read and decoded on a task from the start of the
    // record's fade, for the page of the version noted, until the page's builder takes it (see ShowWork).
    (int version, string id, PageWork<Texture?> load)? recordWorkLoad;

    // Starts reading the record's drawing, then, a frame after it has been read, sends it to the GPU:
    // the frame that turns to its page neither decodes nor uploads it.
    void ReadyRecordWork(ArtworkRecord? work)
    {
        recordWorkLoad = null;
        if (work == null) return;
        var load = ReadWorkOnTask(work);
        recordWorkLoad = (pageVersion, work.id, load);
        ActivePage.Run(SendRecordWork(load));
    }

    // A saved drawing read and decoded on a task for this page, as a book page shows it; none for a
    // missing or unreadable file (the page's builder reads it again and reports what it cannot open).
    PageWork<Texture?> ReadWorkOnTask(ArtworkRecord work)
    {
        var store = this.store;
        return OnTask<Texture?>(() =>
        {
            try
            {
                return store.Load(work, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
        }, t => [t]);
    }

    IEnumerator SendRecordWork(PageWork<Texture?> load)
    {
        while (!load.Ended) yield return null;
        yield return null;
        if (load.Ready && load.Take() is { IsDestroyed: false } texture) Host?.Prepare(texture);
    }

    /// <summary>
    /// The record's drawing read ahead for <paramref name="work"/> on this page, taken over (waited
    /// for while still on its way; the page owns it); null when none was read for it.
    /// </summary>
    Texture? TakeRecordWork(ArtworkRecord work)
    {
        if (recordWorkLoad is not { } held) return null;
        if (held.version != pageVersion)
        {
            recordWorkLoad = null;
            return null;
        }
        if (held.id != work.id) return null;
        recordWorkLoad = null;
        return held.load.Take();
    }

    /// <summary>
    /// The ending record over the ending's book page <paramref name="pageId"/> (see the type's
    /// summary); <paramref name="next"/> runs after the staff roll. A failure while the book pages are
    /// built is reported and the record goes on to the darkness as when there is no drawing.
    /// </summary>
    public IEnumerator EndingRecordRun(string pageId, string title, string? epilogue, bool exit, Action next, bool newRow,
        string? titleImage, bool? ownMark, bool sketchSound)
    {
        int before = EndingFilledCount();
        var commit = storyCommit;
        storyCommit = null;
        commit?.Invoke();
        int after = EndingFilledCount();

        int version = pageVersion;
        ReadyRecord();
        var work = LatestWork(pageId);
        ReadyRecordWork(work);
        var layer = StageLayer;
        var cover = CoveringBox(layer, "Record transition", new Color(0, 0, 0, 0));
        yield return Ease(1.6f, p => Fade(cover, p), true);
        cover.Element.Destroy();
        if (version != pageVersion) yield break;
        var stage = EndingStage(pageId == "ent_contract_sign" ? "End B record" : "Ending record");
        int record = pageVersion;
        storyPool = MusicPlayer.Pool.StoryEnding;
        music.Play(storyPool, false);

        if (work != null)
        {
            Exception? failure = null;
            yield return Guarded(EndingBookPages(stage, work, pageId, newRow, sketchSound, before, after), e => failure = e);
            if (failure != null) Console.Error.WriteLine("The ending's book pages could not be shown: " + failure.Message);
            else if (epilogue != null && record == pageVersion)
            {
                bool ended = false;
                Play([new Beat { Line = epilogue, Narrate = true, Alone = true, KeepBackground = true }], 0, pageVersion, () =>
                {
                    CloseTalk(false);
                    ended = true;
                });
                while (!ended && record == pageVersion) yield return null;
            }
        }

        if (record != pageVersion || stage.IsDestroyed) yield break;
        // The title card's picture is decoded while the darkness falls, off the frames, for the card 3 s on.
        string picture = titleImage ?? pageId switch
        {
            "ent_contract_sign" => "EndBTitle",
            "ent_elder_sign" => "EndATitle",
            _ => "EndCTitle",
        };
        PreloadPicture("UI/" + picture);
        var darkness = CoveringBox(stage, "Ending darkness", new Color(0.026f, 0.026f, 0.026f, 0));
        yield return EndingTween(2.2f, p => Fade(darkness, p));
        if (record != pageVersion || stage.IsDestroyed) yield break;
        foreach (var c in stage.Children.ToList())
            if (c != darkness.Element) c.Destroy();
        yield return EndingTween(0.8f, _ => { });

        var card = ui.Rect(stage, "Ending title", 0, 0, 1440, 900);
        CoveringBox(card, "Title ground", new Color(0.026f, 0.026f, 0.026f, 1));
        EndingImage(card, "End — " + Loc.T(title), Picture("UI/" + picture), 0, 45, 1440, 810);
        var cardGroup = EndingGroup(card);
        cardGroup.Alpha = 0;
        // The roll's drawings and parchment are read while the card holds, off the frames.
        if (!(storyRechosen && pageId is "ent_elder_sign" or "ent_contract_sign"))
        {
            PreloadStaffRoll();
            ReadyStaffCredits();
        }
        yield return EndingTween(2.4f, p => cardGroup.Alpha = p);
        yield return EndingTween(1.6f, _ => { });
        if (record != pageVersion || stage.IsDestroyed) yield break;

        if (storyRechosen && pageId is "ent_elder_sign" or "ent_contract_sign")
        {
            Layer(stage, "BackdropBare").Element.SetAsFirstSibling();
            yield return EndingTween(2.2f, p =>
            {
                Fade(darkness, 1 - p);
                cardGroup.Alpha = 1 - p;
            });
            if (record != pageVersion || stage.IsDestroyed) yield break;
            darkness.Element.Destroy();
            card.Destroy();
            talk = ui.Rect(stage, "Ending actions", 0, 0, 1440, 900);
            EndingExit(() =>
            {
                storyPool = MusicPlayer.Pool.None;
                ClearStoryScene();
                CloseTalk();
                ShowTitle();
            });
            var pending = storyCommit;
            storyCommit = null;
            pending?.Invoke();
            foreach (var id in new[] { "ruler", pageId == "ent_elder_sign" ? "endA" : "endB" })
            {
                SeeStory(id);
                AddPrefSet("storyCalled", id);
            }
            CheckCollectionAchievements(true);
            yield break;
        }

        card.SetParent(StageLayer, true);
        bool own = ownMark ?? pageId == "ent_contract_sign";
        yield return StaffRollRun(own, card, exit);
        if (record != pageVersion) yield break;
        storyPool = MusicPlayer.Pool.StoryEnding;
        music.Play(storyPool, false);
        if (exit && endDStage is { IsDestroyed: false } rollStage)
        {
            talk = ui.Rect(rollStage, "Ending actions", 0, 0, 1440, 900);
            storyBookEnding = true;
        }
        next();
    }

    // The contents page with the ending's row, the counter, the row written or revealed, the tick and the turn to the drawing.
    IEnumerator EndingBookPages(Element stage, ArtworkRecord work, string pageId, bool newRow, bool sketchSound, int before, int after)
    {
        var toc = EndingTocPage(stage, pageId);
        var name = RoomDirectory.In(Loc.Language).FirstOrDefault(p => p.id == pageId)?.name;
        var row = name == null ? null : FindNamed(toc, "Button " + name);
        bool write = newRow && row == null;
        TextGraphic? rowLabel = null;
        string revealed = "";
        if (row != null)
        {
            var labels = new List<TextGraphic>();
            row.GetComponentsInChildren(labels, true);
            rowLabel = labels.FirstOrDefault();
            if (rowLabel != null)
            {
                revealed = rowLabel.Text;
                rowLabel.Text = Loc.T(HiddenName);
            }
        }

        var counts = ui.Rect(stage, "Ending counts", 0, 0, 1440, 900);
        var counter = EndingCounter(counts, before);
        var countsGroup = EndingGroup(counts);
        var tocGroup = EndingGroup(toc);
        countsGroup.Alpha = tocGroup.Alpha = 0;
        yield return Ease(1.4f, p => countsGroup.Alpha = tocGroup.Alpha = p, true);
        // The drawing's page is built in a frame of the hold after it, unseen, rather than in the frame
        // that turns to it; its long texts' glyphs are drawn into the atlas first, a few a frame.
        Element? ahead = null;
        OpacityGroup? unseen = null;
        bool turning = false;
        ActivePage.Run(BuildAhead());
        IEnumerator BuildAhead()
        {
            yield return null;
            foreach (var _ in EndingPageGlyphs(work))
            {
                if (stage.IsDestroyed || turning) yield break;
                yield return null;
            }
            if (stage.IsDestroyed || turning) yield break;
            try
            {
                ahead = EndingDrawingPage(stage, work, pageId);
            }
            catch (Exception)
            {
                // The turn builds it again, where a failure is reported.
                if (LiveChild(stage, "Necronomicon page") is { } left) left.Destroy();
                yield break;
            }
            ahead.Name = "Necronomicon page ahead";
            unseen = EndingGroup(ahead);
            unseen.Alpha = 0;
        }
        yield return Hold(0.6f);

        if (write)
        {
            yield return EndingNewTocRow(toc, pageId, sketchSound);
            if (FirstLabelStarting(counts, "/ ") is { } total)
                total.Text = "/ " + RoomDirectory.In(Loc.Language).Length.ToString(CultureInfo.InvariantCulture);
        }
        else if (rowLabel != null)
        {
            var hidden = CloneLabel(rowLabel, "Hidden name");
            rowLabel.Text = revealed;
            float c = rowLabel.Color.a;
            music.Effect("story-mark", 0.12f, true, 1f);
            yield return Ease(1.1f, p =>
            {
                Fade(rowLabel, c * p);
                Fade(hidden, c * (1 - p));
            }, true);
            hidden.Element.Destroy();
        }

        if (after == before) yield return Hold(1.2f);
        else
        {
            float c = counter.Color.a;
            yield return Ease(0.4f, p => Fade(counter, c * (1 - p)), true);
            counter.Text = after.ToString(CultureInfo.InvariantCulture);
            yield return Ease(0.4f, p => Fade(counter, c * p), true);
            yield return Hold(1.2f);
        }

        Element drawing;
        turning = true;
        if (ahead is { IsDestroyed: false } built && unseen != null)
        {
            drawing = built;
            drawing.Name = "Necronomicon page";
            unseen.Enabled = false;
        }
        else
        {
            ahead?.Destroy();
            drawing = EndingDrawingPage(stage, work, pageId);
        }
        yield return EndingTurn(stage, toc, drawing, 1.2f, true);
        yield return WaitClick(stage, 3);
    }

    // The glyphs of the summary and description that the book page of `work` shows, drawn into the
    // atlas in the book face at their sizes, a few at a step: drawn from their outlines, a page's worth
    // of them takes a frame tens of milliseconds.
    IEnumerable<bool> EndingPageGlyphs(ArtworkRecord work)
    {
        if (ui.Book is not { } font) yield break;
        float scale = canvas.ScaleFactor;
        var prompt = RoomDirectory.In(Loc.Language).FirstOrDefault(p => p.id == work.creatureId);
        var texts = new List<(string text, int size)> { (RoomDirectory.Summary(work.creatureId, Loc.Language), P(20, 26)) };
        if (prompt != null) texts.Add((prompt.Variant(ArtworkStore.VariantOf(work)), P(25, 30)));
        const int Step = 16;
        foreach (var (text, size) in texts)
        {
            int pixels = GlyphAtlas.PixelSizeFor(size * scale);
            for (int i = 0; i < text.Length;)
            {
                int end = Math.Min(text.Length, i + Step);
                if (end < text.Length && char.IsHighSurrogate(text[end - 1])) end++;
                GlyphAtlas.Shared.Request(font, text[i..end], pixels);
                i = end;
                yield return true;
            }
        }
    }

    // The book's page of the ending's drawing, listing her page when it is the president's.
    Element EndingDrawingPage(Element stage, ArtworkRecord work, string pageId)
    {
        endingListsThoth = pageId == "ent_thoth_alhazred";
        try
        {
            return EndingCollectionPage(stage, work);
        }
        finally
        {
            endingListsThoth = false;
        }
    }

    // Only what is on screen: the frozen contents page under the stage keeps a hidden counter of its own.
    static TextGraphic? FirstLabelStarting(Element under, string prefix)
    {
        var labels = new List<TextGraphic>();
        under.GetComponentsInChildren(labels);
        return labels.FirstOrDefault(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));
    }

    // A copy of a label right after it under the same parent: same place, text and look.
    static TextGraphic CloneLabel(TextGraphic from, string name)
    {
        var e = new Element(name);
        var source = from.Element;
        e.SetParent(source.Parent, false);
        e.Place(source.AnchorMin, source.AnchorMax, source.Pivot, source.AnchoredPosition, source.SizeDelta);
        e.SetSiblingIndex(source.SiblingIndex + 1);
        var t = e.AddComponent<TextGraphic>();
        t.Font = from.Font;
        t.Text = from.Text;
        t.FontSize = from.FontSize;
        t.Color = from.Color;
        t.Alignment = from.Alignment;
        t.HorizontalOverflow = from.HorizontalOverflow;
        t.VerticalOverflow = from.VerticalOverflow;
        t.BestFit = from.BestFit;
        t.MinSize = from.MinSize;
        t.MaxSize = from.MaxSize;
        t.RichText = from.RichText;
        t.RaycastTarget = false;
        return t;
    }

    // Runs a routine and the routines it yields, reporting an exception of any of their steps instead of letting it end the scene.
    internal static IEnumerator Guarded(IEnumerator inner, Action<Exception> failed)
    {
        bool broke = false;
        while (true)
        {
            bool more;
            try
            {
                more = inner.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                (inner as IDisposable)?.Dispose();
                failed(e);
                yield break;
            }
            if (!more) yield break;
            if (inner.Current is IEnumerator nested)
            {
                yield return Guarded(nested, e =>
                {
                    broke = true;
                    failed(e);
                });
                if (broke)
                {
                    (inner as IDisposable)?.Dispose();
                    yield break;
                }
            }
            else yield return inner.Current;
        }
    }
}

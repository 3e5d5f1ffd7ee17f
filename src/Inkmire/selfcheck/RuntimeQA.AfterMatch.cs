/*
 * Walks the running application through its pages after a match by pressing buttons and checking
 * what is then on screen and in the artwork store. AfterMatch is one long coroutine whose steps
 * lean on the state left by the ones before: the page open, the points held, the drawings saved.
 * It takes the match's drawings and style from the MatchRun and yields after presses before it
 * looks at the result. A failed expectation goes through Check, or throws where a needed value is
 * missing. The store is tested directly only after the screens, because that part adds and deletes
 * a drawing.
 */
using System.Collections;
using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

// After the match: a report from the last match, the gallery (entrance, book, unlocking with points,
// drawing in the gallery, the artwork detail, favourites and the enlarged view), the title's frames,
// the tutorial replay and its skip, the artwork store's persistence, and the pass.
public sealed partial class RuntimeQA
{
    // Set when the walk made its output folder, its first step: only a walk from there may pass.
    bool walkedFromFirstStep;

    /// <summary>
    /// Finds a live button by its parent's name and its label, for labels that occur in more than
    /// one place. Only the first text under the button is compared, so a button whose first text is
    /// something else does not match. Returns null when there is none.
    /// </summary>
    static Button? ButtonUnder(string parentName, string label) =>
        LiveOf<Button>().FirstOrDefault(b => b.Element.Parent?.Name == parentName
            && Under(b.Element).SelectMany(Of<TextGraphic>).FirstOrDefault()?.Text == label);

    /// <summary>
    /// Invokes a button that was already looked up. A null or disabled button fails the run with
    /// its label in the message, so a lookup result can be passed in without a check of its own.
    /// </summary>
    static void Press(Button? button, string label)
    {
        if (button == null || !button.IsInteractable()) throw new CheckFailed("Missing or disabled button: " + label);
        button.OnClick.Invoke();
    }

    /// <summary>A prompt's name before its reading in parentheses ("（" first, then " (").</summary>
    public static string ShortName(string name)
    {
        // The second cut works on what the first one left: "A（b） (c)" becomes "A" at the first
        // cut. A name with neither mark comes back whole, and "(" without a space before it does
        // not cut.
        int cut = name.IndexOf('（', StringComparison.Ordinal);
        if (cut >= 0) name = name[..cut];
        cut = name.IndexOf(" (", StringComparison.Ordinal);
        return cut >= 0 ? name[..cut] : name;
    }

    /// <summary>
    /// Needs a finished match with at least one drawing by another player in lastArts, and starts
    /// while the last match is still on screen. The order of steps matters, since later ones reuse
    /// the saved drawing, the points and the favourites of earlier ones.
    /// </summary>
    IEnumerator AfterMatch(GameApp app, MatchRun run)
    {
        // Reporting from the last match.
        var lastOther = run.lastArts.FirstOrDefault(a => !a.mine) ?? throw new InvalidOperationException("The last match holds no drawing of another player.");
        Click(lastOther.id);
        yield return null;
        // The report button is looked up under the enlarged view, and the confirming one under
        // "Dialog", because both carry the same label.
        var report = ButtonUnder("Button 拡大", "通報");
        Check(report != null, "A drawing in the last match must offer a report");
        Press(report, "通報");
        yield return null;
        Check(Shown("この作品を通報しますか？"), "Reporting must ask for confirmation");
        Press(ButtonUnder("Dialog", "通報") ?? throw new InvalidOperationException("The report confirmation has no report button."), "通報");
        yield return null;
        Check(app.SentReports.Contains(lastOther.id), "The report must be sent for the chosen drawing");
        Click("戻る");
        yield return null;

        // Gallery entrance and book.
        Click("ギャラリー");
        yield return null;
        Check(app.screen == "gallery-hub" && MessageWindows() == 0, "The gallery must remain usable without a standalone introduction");
        Check(LiveOf<GamepadPaintCursor>().Any(), "The shared gamepad virtual cursor is missing");
        yield return Shot("08-hub");
        Check(LiveOf<TextGraphic>().Any(t => t.Element.Name == "Points" && t.Text == app.Points.ToString(CultureInfo.InvariantCulture) + " Pt"),
            "The gallery entrance must show the points held");
        Click("あなたのネクロノミコン");
        // The book is checked only when no page turn is live any more, as its buttons are read
        // right after.
        yield return Until(() => !LiveOf<PageTurn>().Any(), 25, 1482);
        Check(app.screen == "practice" && Find("閉じる") != null && Find("戻る") == null, "The compendium must open from the gallery entrance with a close button");
        var saved = app.store.List();
        // Picks a creature with no saved drawing, so its page must still be locked. If drawings of
        // the whole kind exist, this step cannot be tested and the run fails.
        var fresh = RoomDirectory.Prompts.FirstOrDefault(p => p.kind == "存在" && saved.All(a => a.creatureId != p.id))
            ?? throw new InvalidOperationException("Every creature of the kind 存在 has been drawn.");
        // The page shows the name without its reading, but the button is found by the full name.
        string freshName = ShortName(fresh.name);
        Check(app.screen == "practice" && Shown(freshName) && LiveOf<Image>().Any(i => i.Element.Name == "Lock"), "An undrawn creature must show its name with a lock");
        Click(fresh.name);
        yield return null;
        string unlock = "100 Pt で解放";
        Check(Shown(freshName + "を解放しますか？") && Find(unlock) != null, "A locked creature must ask before spending points");
        // The button's state is checked only when the points fall short; with 100 or more, it only
        // has to exist. The question is then cancelled, so no points are spent here.
        if (app.Points < 100) Check(!Find(unlock)!.IsInteractable(), "Unlocking must not be possible without enough points");
        Click("やめる");
        yield return null;

        // A saved creature, its descriptions and drawing in the gallery.
        var savedCreature = saved[0];
        // The description number counts from 0 and a negative value means there is none. The
        // page's buttons count from 1, so variant 0 is pressed as "1" below.
        int variant = ArtworkStore.VariantOf(savedCreature);
        Check(ArtworkStore.ModeOf(savedCreature) == (run.shapes ? "shapes" : "oil"), "Saved artwork lost the room mode");
        Check(variant >= 0, "Saved artwork lost its description number");
        var creature = RoomDirectory.Prompts.First(p => p.id == savedCreature.creatureId);
        Click(creature.kind);
        yield return null;
        yield return Shot("08-atelier");
        yield return OpenInBook(app, savedCreature.creatureName);
        string number = (variant + 1).ToString(CultureInfo.InvariantCulture);
        Click(number);
        yield return null;
        // The style chosen must be the one the match was drawn in, because the saved drawing is
        // expected in the list under it. Any mode other than shapes is saved as "oil" and labelled
        // クレヨン.
        Click(run.shapes ? "図形" : "クレヨン");
        yield return null;
        Check(Find("クレヨン") != null && Find("図形") != null, "An opened description must offer both drawing styles");
        Check(app.screen == "practice" && LiveOf<RawImage>().Any(i => i.Element.Name == "Button " + savedCreature.id),
            "Saved creature did not show its artworks under its description");
        Check(app.screen == "practice" && Find("描く") != null, "A drawn description must offer drawing in the gallery");
        // At least one description has to be locked, as the next step unlocks one.
        int locks = LiveOf<Image>().Count(i => i.Element.Name.StartsWith("Locked ", StringComparison.Ordinal));
        Check(locks is >= 1 and <= 3, "Undrawn description numbers must show a lock");
        var lockButton = LiveOf<Button>().FirstOrDefault(b => b.Element.Name.StartsWith("Button 解放 ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("No button \"Button 解放 \" is shown.");
        // The number to expect in the question is read from the button's own name: "Button 解放 3"
        // gives 3. A name that does not end in an integer throws.
        int lockedNumber = int.Parse(lockButton.Element.Name["Button 解放 ".Length..], CultureInfo.InvariantCulture);
        // Taken before the press, so that the later check sees a cost of exactly 10, for example
        // 35 held and 25 left. The player must hold at least that much, since the unlock button is
        // required to be enabled.
        int heldPoints = app.Points;
        lockButton.OnClick.Invoke();
        yield return null;
        string unlockLine = "10 Pt で解放";
        Check(Shown(string.Format(CultureInfo.InvariantCulture, "描写文 {0} を解放しますか？", lockedNumber)) && Find(unlockLine) is { } u && u.IsInteractable(),
            "A locked description must ask before spending points");
        Click(unlockLine);
        yield return null;
        Check(app.screen == "practice" && app.Points == heldPoints - 10 && LiveOf<TextGraphic>().Any(t => t.Element.Name == "Description") && Find("描く") != null,
            "Unlocking must spend the points and open the description for drawing");
        yield return Shot("08-unlocked");
        Click("描く");
        yield return null;
        Check(app.screen == "practice-prompt" && Find("描き始める") != null, "Drawing in the gallery must open the prompt");
        Click("描き始める");
        yield return null;
        Check(app.screen == "practice-drawing" && Find("描き終える") != null && !ElementShown("Countdown"), "Gallery drawing must have no time limit");
        yield return Shot("08-gallery-drawing");
        // A blank paper is not completed: the president asks for a few strokes and the paper stays.
        Click("描き終える");
        yield return null;
        // Three things together show the refusal: the page has not changed, no completion button
        // appeared, and one message window is open.
        Check(app.screen == "practice-drawing" && Find("完成") == null && MessageWindows() == 1, "A blank gallery drawing must not be completed");
        // The message has to be read to its end before the walk goes on to leave the drawing page.
        yield return AdvanceUntil(() => MessageWindows() == 0, 10, 1526);
        Click("戻る");
        yield return null;
        Click("閉じる");
        yield return null;
        Check(app.screen == "practice", "Leaving a gallery drawing must return to the creature page");
        // Unlocking moved the book to another description, so the saved drawing's own number is
        // chosen again before its detail is checked.
        Click(number);
        yield return null;
        yield return Shot("08-gallery");

        // Artwork detail and favourites.
        Check(app.screen == "practice" && Find("お気に入り") != null, "Artwork detail must offer the favorite heart");
        Click("お気に入り");
        yield return null;
        Check(app.screen == "practice" && app.store.Favorites().Contains(savedCreature.id), "The heart must add the artwork to the favorites");
        yield return Shot("08-artwork");
        // Deletion is only asked for and cancelled. The same drawing is needed for the favourites
        // steps that follow.
        Check(Find("削除") != null, "Artwork detail must offer deletion");
        Click("削除");
        yield return null;
        Check(Shown("この作品を削除しますか？") && Find("削除する") != null, "Artwork deletion must require confirmation");
        Click("キャンセル");
        yield return null;
        Check(app.screen == "practice", "Cancelling artwork deletion must keep the detail open");
        Check(app.screen == "practice" && LiveOf<RawImage>().Any(i => i.Element.Name == "Button " + savedCreature.id), "The chosen creature must remain open");
        Click("閉じる");
        yield return null;
        Check(app.screen == "gallery-hub", "The close button must return to the gallery entrance");
        Click("お気に入りのページ");
        yield return null;
        Check(app.screen == "favorites" && Find(savedCreature.id) != null, "The favorites page must show the favorite artwork");
        yield return Shot("08-favorites");
        // In the favourites book a drawing's button is found by the artwork id. Once enlarged, the
        // view is recognised by its 拡大 button, and pressing that closes it again.
        Click(savedCreature.id);
        yield return null;
        Check(app.screen == "favorites" && Find("拡大") != null && Find("お気に入り") != null, "Pressing a favorite must enlarge it with the heart");
        Click("お気に入り");
        yield return null;
        Check(Find("拡大") != null && !app.store.Favorites().Contains(savedCreature.id), "The heart in the enlarged view must remove the favorite");
        yield return Shot("08-favorite-zoom-removed");
        // The favourite is put back because the check after closing looks for this drawing in the
        // book.
        Click("お気に入り");
        yield return null;
        Check(app.store.Favorites().Contains(savedCreature.id), "Pressing the heart again must restore the favorite");
        Click("拡大");
        yield return null;
        Check(app.screen == "favorites" && Find("拡大") == null && Find(savedCreature.id) != null, "Closing the enlarged view must return to the favorites book");
        Click("閉じる");
        yield return null;
        Click("戻る");
        yield return null;

        // Title frames.
        Check(app.screen == "title" && MessageWindows() == 0, "Gallery did not return to the title or repeated its introduction");
        // Counts different pictures, not files: two saved drawings with identical PNG bytes have
        // one digest and count once. Drawings without a description number are left out.
        var pictures = app.store.List().Where(a => ArtworkStore.VariantOf(a) >= 0)
            .Select(a => Digest(File.ReadAllBytes(Path.Combine(app.store.Root, a.id + ".png")))).Distinct().Count();
        // Textures whose name begins with "TitleArt" are not counted as saved pictures.
        var frames = TitleArtworks().Where(t => !t.Name.StartsWith("TitleArt", StringComparison.Ordinal)).ToList();
        // These digests are of raw pixels and those above of PNG files, so the two sets can be
        // compared by count but not by value.
        var shown = frames.Select(t => Digest(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.Pixels.AsSpan()).ToArray())).ToList();
        // There are at most four frames: five different pictures must give 4, two must give 2.
        // Equal distinct and total counts mean no picture is shown twice.
        Check(frames.Count == Math.Min(pictures, 4) && shown.Distinct().Count() == shown.Count, "Title frames must show each saved picture once");
        yield return Shot("09-title-artworks");

        // Tutorial replay.
        Click("チュートリアル");
        yield return Until(() => app.screen == "intro" && MessageWindows() == 1 && !Curtained(), 5, 1563);
        var skip = Find("スキップ");
        Check(app.screen == "intro" && Find("聞く") == null && Field("名前") == null, "Guide did not replay the tutorial from the club story");
        // Being present is not enough, as another element could lie over the button and take the
        // press. The topmost element hit at its place must be the button's own.
        Check(skip != null && TopHit(skip.Element) == skip.Element, "Skip must stay clickable over the lines");
        yield return Shot("10-replay-story");
        yield return AdvanceUntil(() => app.screen == "tutorial-prompt", 60, 1567);
        Check(Find("スキップ") != null, "Replay prompt must offer skip");
        yield return AdvanceUntil(() => app.screen == "tutorial-drawing", 10, 1569);
        yield return Wait.Seconds(0.4);
        // Looked up again, since the button found on the story page need not be the one on the
        // drawing page.
        skip = Find("スキップ");
        Check(Glow() != null && skip != null && TopHit(skip.Element) == skip.Element, "Skip must stay clickable over the highlighted drawing");
        yield return Shot("10-replay-drawing");
        // Counted before the skip, so the check after it can tell whether the unfinished drawing
        // was stored.
        int beforeReplaySkip = app.store.List().Count;
        Click("スキップ");
        yield return null;
        Check(Shown("チュートリアルをスキップしますか？") && app.screen == "tutorial-drawing", "Skipping the tutorial must ask first");
        Click("スキップする");
        yield return null;
        // The screen alone would not reveal a tutorial clock still running behind the title, so
        // the clock and the message windows are checked as well.
        Check(app.screen == "title" && !app.TutorialClockRunning && MessageWindows() == 0,
            "Skip from the tutorial replay did not return to the title or stop its callbacks");
        Check(app.store.List().Count == beforeReplaySkip, "Skipping an unfinished tutorial drawing must not save artwork");
        Check(Find("作品でバトル") == null, "Removed battle mode is still on the title");

        // The artwork store's persistence, directly on the store.
        var root = app.store.Root;
        // A second store object over the same folder has to find the drawings by itself, without
        // what app.store holds in its fields.
        var reread = new ArtworkStore(root).List();
        // The count is exact. The blank gallery paper and the skipped tutorial must have added
        // nothing, and a folder that holds any other number of drawings fails here.
        Check(reread.Count == 5, "Gallery persistence reload failed");
        var existing = reread[0];
        var existingPath = Path.Combine(root, existing.id + ".png");
        var png = File.ReadAllBytes(existingPath);
        // Saves the same creature and the same bytes again, the case in which an id or file name
        // built from the content or the creature would collide. The count must go from 5 to 6.
        var second = app.store.Save(existing.creatureId, existing.creatureName, png, null, existing.mode, "", -1, "");
        Check(second.id != existing.id && new ArtworkStore(root).List().Count == 6, "Same-creature artwork overwritten");
        // Read from disk again and compared with the bytes taken before the save.
        Check(File.ReadAllBytes(existingPath).AsSpan().SequenceEqual(png), "Original artwork changed");
        app.store.SaveFavorites([second.id, existing.id]);
        // SequenceEqual compares position by position, so the same two ids in swapped order would
        // fail.
        Check(new ArtworkStore(root).Favorites().SequenceEqual([second.id, existing.id]), "Favorites must keep their order");
        // Deleted while it is still a favourite; otherwise the check that its reference disappears
        // would prove nothing. Only the added copy goes, not the match's drawing.
        app.store.Delete(second);
        Check(!File.Exists(Path.Combine(root, second.id + ".json")) && !File.Exists(Path.Combine(root, second.id + ".png"))
            && !app.store.Favorites().Contains(second.id), "Deleting artwork must remove JSON, PNG and its favorite reference");
        Check(!PaintSurface.Blank(png, false), "A drawn artwork must not count as blank");

        // Only a walk that made its output folder itself may record a pass. One that began at the
        // match ends through Stop instead, with the same kind of summary inside the message and
        // its trailing line break removed.
        if (walkedFromFirstStep) Pass(run.shapes);
        else Stop("the pass (the walk began at the match, so it writes no PASS.txt); summary: " + PassSummary(run.shapes, orders).TrimEnd('\n'));
    }
}

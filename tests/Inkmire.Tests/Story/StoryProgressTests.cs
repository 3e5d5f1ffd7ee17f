/*
 * Checks the rules that decide what the story offers next. DueChapter and HintDue are static and
 * get their counts and sets straight from the tables, while PendingStory, WantAncestor and
 * NoteAncestor work from the app's preferences and saved drawings, which the tests set first. Sets
 * of chapters and pages are kept as comma-separated strings, so several cases look at empty
 * entries, unknown ids and partial matches.
 */
using Inkmire.Core;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>Which chapter is due, the hint, the silver key's lone start and the ancestor's request, at each threshold's edges.</summary>
public sealed class StoryProgressTests : IDisposable
{
    readonly StoryRig r = new();
    public void Dispose() => r.Dispose();

    /// <summary>
    /// With these five seen, "keyuse" is due whatever the page count in the table, even at 3.
    /// </summary>
    const string ToKeyUse = "invite,contract,heir,key,ruler";

    /// <summary>
    /// The early chapters fall due at 1, 25, 50, 75 and 100 pages, each tested one page below as
    /// well, apart from the first, which is tested at 0. The earliest unseen chapter wins: at 200
    /// pages with "contract" and "heir" seen, "invite" is still due. The last step needs 119 of 120
    /// pages and both endA and endB; timeline A then gives endC, B gives endD, and an empty
    /// timeline gives nothing.
    /// </summary>
    public static TheoryData<int, string, string, string?> Due => new()
    {
        // filled pages of 120, chapters seen, timeline, due chapter
        { 0, "", "", null },
        { 1, "", "", "invite" },
        { 24, "invite", "", null },
        { 25, "invite", "", "contract" },
        { 49, "invite,contract", "", null },
        { 50, "invite,contract", "", "heir" },
        { 74, "invite,contract,heir", "", null },
        { 75, "invite,contract,heir", "", "key" },
        { 99, "invite,contract,heir,key", "", null },
        { 100, "invite,contract,heir,key", "", "ruler" },
        { 200, "contract,heir", "", "invite" },
        { 3, ToKeyUse, "", "keyuse" },
        { 119, ToKeyUse + ",keyuse,endA", "A", null },
        { 118, ToKeyUse + ",keyuse,endA,endB", "A", null },
        { 119, ToKeyUse + ",keyuse,endA,endB", "A", "endC" },
        { 119, ToKeyUse + ",keyuse,endA,endB", "B", "endD" },
        { 119, ToKeyUse + ",keyuse,endA,endB", "", null },
        { 119, ToKeyUse + ",keyuse,endA,endB,endC", "A", null },
        { 120, ToKeyUse + ",keyuse,endA,endB,endC", "B", "endD" },
        { 120, ToKeyUse + ",keyuse,endA,endB,endC,endD", "B", null },
    };

    [Theory]
    [MemberData(nameof(Due))]
    public void TheDueChapterFollowsTheSeenChaptersAndThresholds(int count, string seen, string timeline, string? due)
    {
        // Dropping empty entries turns "" into an empty set, not a set holding one empty id.
        var set = new HashSet<string>(seen.Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(due, GameApp.DueChapter(count, 120, set, timeline));
    }

    /// <summary>
    /// With 120 pages, 118 is the count with two missing: one ending makes the hint due there, but
    /// not yet at 117. An entry for another call, such as "invite", does not hold it back.
    /// </summary>
    [Theory]
    [InlineData(118, "endA", "", true)]
    [InlineData(118, "endB", "invite", true)]
    [InlineData(117, "endA", "", false)]
    [InlineData(120, "endA,endB", "", false)]
    [InlineData(120, "", "", false)]
    [InlineData(119, "endB", "hint", false)]
    public void TheHintIsDueOnceWithTwoPagesMissingAndOneFirstEnding(int count, string seen, string called, bool due)
    {
        var s = new HashSet<string>(seen.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var c = new HashSet<string>(called.Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(due, GameApp.HintDue(count, 120, s, c));
    }

    [Fact]
    public void TheCountTakesStoryOpenedPromptsAndLeavesThePresidentsPageAndUnknownIdsOut()
    {
        r.See("invite");
        r.Fill(24);
        // Two entries are added to the 24, enough to pass the 25 that "contract" needs if they
        // counted. Nothing being due shows that neither does.
        r.App.SetPref("storyOpened", r.Pref("storyOpened") + "," + GameApp.ThothPage + ",no_such_creature");
        Assert.Null(r.App.PendingStory());
        r.Fill(25);
        Assert.Equal("contract", r.App.PendingStory());
    }

    [Fact]
    public void SavedDrawingsFillPagesToo()
    {
        Assert.Null(r.App.PendingStory());
        // The president's page is passed over because it does not count; any other prompt will do
        // for the one page that "invite" needs.
        var p = r.App.prompts.First(x => x.id != GameApp.ThothPage);
        r.App.store.Save(p.id, p.name, PngArtwork.Blank(), null, "oil", p.text, 0, "");
        Assert.Equal("invite", r.App.PendingStory());
    }

    /// <summary>
    /// Both conditions must hold: the id "keyuse" and timeline A.
    /// </summary>
    [Theory]
    [InlineData("keyuse", "A", true)]
    [InlineData("keyuse", "B", false)]
    [InlineData("keyuse", "", false)]
    [InlineData("endC", "A", false)]
    public void TheSilverKeysChapterStartsAloneOnTimelineA(string id, string timeline, bool alone)
    {
        r.App.Timeline = timeline;
        Assert.Equal(alone, r.App.KeyUseAlone(id));
    }

    /// <summary>
    /// Each of the three conditions is broken once: contract not seen, ancestor already drawn, skip
    /// stored as "1". DrawnKeys must agree with WantAncestor in each case.
    /// </summary>
    [Theory]
    [InlineData(true, false, "", true)]
    [InlineData(false, false, "", false)]
    [InlineData(true, true, "", false)]
    [InlineData(true, false, "1", false)]
    public void TheAncestorIsWantedAfterTheContractUntilDrawnOrPassedBy(bool contract, bool drawn, string skip, bool wanted)
    {
        if (contract) r.See("contract");
        if (drawn) r.App.SetPref("storyOpened", "ent_abdul_alhazred");
        r.App.SetPref("ancestorSkip", skip);
        Assert.Equal(wanted, r.App.WantAncestor());
        Assert.Equal(wanted, r.App.DrawnKeys().Contains("story/ancestor"));
    }

    static RoomState Reveal(int round, params ArtView[] arts) => new() { phase = "reveal", round = round, arts = [.. arts] };

    /// <summary>
    /// Another round, missing arts or a reveal without a drawing of one's own leave the stored
    /// value alone. In round 1, one's own ancestor stores "1" if it was not adopted and "" if it
    /// was, and one's own drawing of another creature clears an old "1". The last row shows that
    /// the ancestor is found between other entries, whatever its place.
    /// </summary>
    public static TheoryData<string, RoomState, string> Reveals => new()
    {
        // stored before, the reveal, stored after
        { "1", Reveal(2, new ArtView { mine = true, creatureId = "ent_other" }), "1" },
        { "1", new RoomState { phase = "reveal", round = 1, arts = null! }, "1" },
        { "1", Reveal(1, new ArtView { mine = false, creatureId = "ent_abdul_alhazred" }), "1" },
        { "", Reveal(1, new ArtView { mine = true, creatureId = "ent_abdul_alhazred" }), "1" },
        { "", Reveal(1, new ArtView { mine = true, creatureId = "ent_abdul_alhazred", adopted = true }), "" },
        { "1", Reveal(1, new ArtView { mine = true, creatureId = "ent_other" }), "" },
        { "", Reveal(1, new ArtView { mine = false }, new ArtView { mine = true, creatureId = "ent_abdul_alhazred" }, new ArtView { mine = true }), "1" },
    };

    [Theory]
    [MemberData(nameof(Reveals))]
    public void AFirstRoundRevealNotesWhetherTheAncestorWasPassedBy(string before, RoomState s, string after)
    {
        r.App.SetPref("ancestorSkip", before);
        r.App.NoteAncestor(s);
        Assert.Equal(after, r.Pref("ancestorSkip"));
    }

    [Fact]
    public void TheStoryIsOffInASelfCheckRunThatDoesNotTourIt()
    {
        Assert.True(GameApp.StoryOn);
        // StorePath is static and outlives this test, so the old value is put back in the finally
        // block even if the assertion fails.
        var before = RuntimeQA.StorePath;
        try
        {
            RuntimeQA.StorePath = r.F.Folder;
            Assert.False(GameApp.StoryOn);
        }
        finally
        {
            RuntimeQA.StorePath = before;
        }
    }

    /// <summary>
    /// Ids are compared as whole entries: "endA" is not found in "endAB", nor "end" in "endA".
    /// Stray commas around an entry do no harm.
    /// </summary>
    [Theory]
    [InlineData("invite,endA", "endA", true)]
    [InlineData("invite,endA", "end", false)]
    [InlineData("invite,endAB", "endA", false)]
    [InlineData(",,endB,", "endB", true)]
    [InlineData("", "invite", false)]
    public void ASeenChapterIsAWholeEntryOfTheSet(string story, string id, bool seen)
    {
        r.App.SetPref("story", story);
        Assert.Equal(seen, r.App.Seen(id));
        Assert.Equal(seen, r.App.StorySeen.Contains(id));
    }

    [Fact]
    public void CallLinesAndTheirMoods()
    {
        Assert.Null(GameApp.CallLines("keyuse"));
        Assert.Null(GameApp.CallLines("endA"));
        Assert.Same(GameApp.TrueCallLines, GameApp.CallLines("endD"));
        Assert.Null(GameApp.CallMoods(GameApp.InviteCallLines));
        // CallMoods takes the array of lines, not the chapter id, and returns null for lines
        // without moods of their own.
        Assert.Equal(new string?[] { "open" }, GameApp.CallMoods(GameApp.HeirCallLines)!);
        Assert.Equal(new string?[] { "tentacle" }, GameApp.CallMoods(GameApp.RulerCallLines)!);
        Assert.Null(GameApp.CallMoods(GameApp.HintLines));
    }
}

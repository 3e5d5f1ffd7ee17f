/*
 * Checks how the catalogue merges draw prompts, story prompts, genres and summaries for each
 * language. The constructor writes a small set of JSON resources into a dictionary, and xUnit
 * builds a new instance for each test case, so one test can remove or break a resource without
 * touching another. Test bodies run through Own, which points the catalogue's source at that
 * dictionary first. A test that changes a resource does so before its first lookup, since the
 * catalogue reads a resource once.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>The catalogue's merge rules on small made-up resources.</summary>
public sealed class RoomDirectoryTests
{
    /// <summary>
    /// Resource name to JSON text. A name without an entry makes the source return null, which is
    /// how a test presents a missing resource.
    /// </summary>
    readonly Dictionary<string, string> files = [];
    /// <summary>
    /// Names in the order the catalogue asked for them, repeats and misses included.
    /// </summary>
    readonly List<string> reads = [];

    public RoomDirectoryTests()
    {
        // c1 has variants but no text, c2 has neither name nor text, and s2 shares its id with a
        // story entry below.
        files["DrawPrompts"] = Set(
            new DrawPrompt { id = "c1", name = "一", text = "", texts = ["一の一", "一の二", "一の三"] },
            new DrawPrompt { id = "c2", name = "", text = "", texts = [] },
            new DrawPrompt { id = "s2", name = "既にある", text = "本文" });
        // Holds c1 alone, so the story entry s2 meets no prompt of the same id in English.
        files["DrawPrompts_en"] = Set(new DrawPrompt { id = "c1", name = "One", text = "one text", texts = ["one a"] });
        files["StoryPrompts"] = RecordJson.Write(new RoomDirectory.StoryList
        {
            prompts =
            [
                Story("s1", "鍵", "Key"),
                Story("s2", "重複", "Duplicate"),
                Story("s3", "印", "Sign"),
            ],
        });
        files["Genres"] = RecordJson.Write(new RoomDirectory.GenreList
        {
            genres = [new RoomDirectory.GenreEntry { key = "sea", ja = "海！", en = "Sea!", zh = "海！", ko = "" }],
        });
        // s1 also carries a summary in the story resource, so a lookup shows which of the two
        // wins.
        files["Summaries"] = RecordJson.Write(new RoomDirectory.SummaryList
        {
            summaries =
            [
                new RoomDirectory.SummaryEntry { id = "c1", ja = "一の要約", en = "One summary" },
                new RoomDirectory.SummaryEntry { id = "s1", ja = "古い要約", en = "old" },
            ],
        });
    }

    /// <summary>
    /// Runs a test's body off every host, in an application's toolkit state of its own (see <see cref="Apart"/>),
    /// whose catalogue reads the test's files, in Japanese: on a test thread, the catalogue and the language would
    /// be those of whichever host another test left current there.
    /// </summary>
    void Own(Action body) => Apart.Run(() =>
    {
        // The source has to be in place before the body's first lookup. The name is recorded
        // before the dictionary is searched, so a request for a missing resource counts as a read
        // too.
        RoomDirectory.Source = name =>
        {
            reads.Add(name);
            return files.GetValueOrDefault(name);
        };
        Loc.Language = "ja";
        body();
    });

    static string Set(params DrawPrompt[] prompts) => RecordJson.Write(new DrawPromptList { prompts = prompts });

    /// <summary>
    /// The words and texts are derived from the name: "鍵" gives the summary "鍵の話" and the text
    /// "鍵の文". Chinese has an empty text list and Korean a null one, so the merge meets both.
    /// </summary>
    static RoomDirectory.StoryEntry Story(string id, string ja, string en) => new()
    {
        id = id,
        kind = "特殊",
        name = new RoomDirectory.StoryWords { ja = ja, en = en, zh = ja + "zh", ko = ja + "ko" },
        summary = new RoomDirectory.StoryWords { ja = ja + "の話", en = en + " story" },
        texts = new RoomDirectory.StoryTexts { ja = [ja + "の文"], en = [en + " text"], zh = [], ko = null },
    };

    [Fact]
    public void StoryEntriesFollowTheLanguagesPromptsInStoryOrderWithoutRepeats() => Own(() =>
    {
        var ja = RoomDirectory.In("ja");
        // The set's three prompts come first, then the story entries s1 and s3; the story's s2 is
        // dropped because the set already has that id.
        Assert.Equal(["c1", "c2", "s2", "s1", "s3"], ja.Select(p => p.id));
        Assert.Equal("既にある", ja[2].name);
        var key = ja[3];
        Assert.Equal(("鍵", "特殊", "", "鍵の文", 0), (key.name, key.kind, key.genre, key.text, key.variant));

        var en = RoomDirectory.In("en");
        // With no s2 in the English set, the story's own s2 is kept: one prompt and three story
        // entries.
        Assert.Equal(["c1", "s1", "s2", "s3"], en.Select(p => p.id));
        Assert.Equal(("Key", "Key text"), (en[1].name, en[1].text));
    });

    [Fact]
    public void AnEmptyTextTakesTheFirstVariantAndWithoutVariantsStaysEmpty() => Own(() =>
    {
        var ja = RoomDirectory.In("ja");
        Assert.Equal("一の一", ja[0].text);
        Assert.Equal("", ja[1].text);
        Assert.Equal("本文", ja[2].text);
        Assert.Equal("one text", RoomDirectory.In("en")[0].text);
    });

    /// <summary>
    /// Assert.Same asks for the very same array, so an equal copy would fail. Unknown and null
    /// languages fall back like the known ones that lack a set.
    /// </summary>
    [Theory]
    [InlineData("ko")]
    [InlineData("zh")]
    [InlineData("fr")]
    [InlineData(null)]
    public void ALanguageWithoutItsOwnSetSharesTheJapaneseArray(string? language) => Own(() =>
        Assert.Same(RoomDirectory.In("ja"), RoomDirectory.In(language)));

    [Fact]
    public void EachResourceIsReadOnce() => Own(() =>
    {
        RoomDirectory.In("ja");
        RoomDirectory.In("ko");
        RoomDirectory.In("ko");
        RoomDirectory.In("en");
        RoomDirectory.Summary("c1", "ja");
        RoomDirectory.Summary("c1", "en");
        RoomDirectory.Announce("sea", "ja");
        RoomDirectory.Announce("sea", "en");
        // A name asked for twice makes the list longer than its distinct names. This holds for
        // lookups that returned null as well, so a miss must not be retried under the same name.
        Assert.Equal(reads.Count, reads.Distinct().Count());
    });

    [Fact]
    public void WithoutTheJapaneseSetLoadingStopsWithAClearMessage() => Own(() =>
    {
        files.Remove("DrawPrompts");
        // Korean has no set here and shares the Japanese one, so the missing Japanese set surfaces
        // through it.
        var e = Assert.Throws<InvalidOperationException>(() => RoomDirectory.In("ko"));
        Assert.Equal("DrawPrompts is missing", e.Message);
    });

    [Fact]
    public void AMalformedSetIsAnError() => Own(() =>
    {
        files["DrawPrompts"] = "{ broken";
        // ThrowsAny also accepts exception types derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RoomDirectory.In("ja"));
    });

    [Fact]
    public void MissingStoryGenresAndSummariesGiveEmptyLists() => Own(() =>
    {
        files.Remove("StoryPrompts");
        files.Remove("Genres");
        files.Remove("Summaries");
        Assert.Empty(RoomDirectory.Story());
        // Only the set's own prompts are left; the two story entries that would follow them are
        // gone.
        Assert.Equal(3, RoomDirectory.In("ja").Length);
        Assert.Equal("", RoomDirectory.Announce("sea", "ja"));
        Assert.Equal("", RoomDirectory.Summary("c1", "ja"));
    });

    /// <summary>
    /// An unknown language such as "fr" takes the Japanese text, but Korean, whose text is present
    /// and empty, stays empty.
    /// </summary>
    [Theory]
    [InlineData("sea", "ja", "海！")]
    [InlineData("sea", "en", "Sea!")]
    [InlineData("sea", "fr", "海！")]
    [InlineData("sea", "ko", "")]
    [InlineData("", "ja", "")]
    [InlineData(null, "ja", "")]
    [InlineData("desert", "ja", "")]
    public void AnnounceGivesTheGenresTextOrNothing(string? genre, string language, string expected) => Own(() =>
        Assert.Equal(expected, RoomDirectory.Announce(genre, language)));

    /// <summary>
    /// c1 has no Chinese summary and gives an empty string, not the Japanese one. s1 gives the
    /// story's "鍵の話" and not "古い要約" from the list.
    /// </summary>
    [Theory]
    [InlineData("c1", "en", "One summary")]
    [InlineData("c1", "zh", "")]
    [InlineData("s1", "ja", "鍵の話")]
    [InlineData("s3", "en", "Sign story")]
    [InlineData("nobody", "ja", "")]
    [InlineData(null, "ja", "")]
    public void ASummaryOnAStoryEntryWinsOverTheSummaryList(string? id, string language, string expected) => Own(() =>
        Assert.Equal(expected, RoomDirectory.Summary(id, language)));

    [Fact]
    public void NamesAndLocalisedPromptsComeFromTheLanguagesSet() => Own(() =>
    {
        Loc.Language = "en";
        Assert.Equal("One", RoomDirectory.Name("c1", "fallback"));
        // c2 is absent from the English set, while the Japanese set has it with an empty name;
        // both cases end in the fallback.
        Assert.Equal("fallback", RoomDirectory.Name("c2", "fallback"));
        Loc.Language = "ja";
        Assert.Equal("fallback", RoomDirectory.Name("c2", "fallback"));
        Assert.Equal("fallback", RoomDirectory.Name("nobody", "fallback"));

        var japanese = RoomDirectory.Prompts[0];
        // The match is made by id, and the result is the English set's own object. An id found in
        // no set returns the prompt that was passed in.
        Assert.Same(RoomDirectory.In("en")[0], RoomDirectory.Localized(japanese, "en"));
        var stranger = new DrawPrompt { id = "zz" };
        Assert.Same(stranger, RoomDirectory.Localized(stranger, "en"));
    });
}

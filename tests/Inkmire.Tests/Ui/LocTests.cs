/*
 * Checks how Loc chooses a language and turns Japanese source text into English, Chinese or
 * Korean. Each test body runs through Own, which points Loc.Source at a delegate serving the
 * resource field and counting reads of the table, then reloads Loc. The delegate looks at resource
 * only when called, so a body can assign its table first thing, as long as that comes before the
 * first lookup that needs it. The last test puts the real resources in place of the delegate and
 * checks the shipped table itself.
 */
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>Language choice and fallback, and translation through the "Localization" table.</summary>
public sealed class LocTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder, and a
    /// preferences file, of its own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "inkmire-loc-" + Guid.NewGuid().ToString("N"));
    readonly Preferences prefs;
    int reads;
    string? resource;

    public LocTests()
    {
        Directory.CreateDirectory(folder);
        prefs = new Preferences(Path.Combine(folder, "preferences.json"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs a test's body off every host, in an application's toolkit state of its own (see <see cref="Apart"/>),
    /// whose table is the test's: on a test thread, the table and the language would be those of whichever host
    /// another test left current there.
    /// </summary>
    void Own(Action body) => Apart.Run(() =>
    {
        // Must be set before Reload and the body, so that lookups reach this test's table. Only
        // the "Localization" name is counted, so a request for another resource can't upset the
        // assertions on reads.
        Loc.Source = name =>
        {
            if (name == "Localization") reads++;
            return name == "Localization" ? resource : null;
        };
        Loc.Reload();
        body();
    });

    /// <summary>
    /// Goes through RecordJson, the same route by which the last test reads the shipped table, so
    /// entries reach Loc as JSON text.
    /// </summary>
    static string Table(params Loc.Entry[] entries) => RecordJson.Write(new Loc.Table { entries = entries });

    /// <summary>
    /// Codes are matched by exact case: "EN" is not "en" and ends up as "ja", like an unsupported,
    /// empty or null code.
    /// </summary>
    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("en", "en")]
    [InlineData("zh", "zh")]
    [InlineData("ko", "ko")]
    [InlineData("EN", "ja")]
    [InlineData("fr", "ja")]
    [InlineData("", "ja")]
    [InlineData(null, "ja")]
    public void KnownKeepsTheFourCodesExactly(string? code, string expected) => Own(() =>
    {
        Assert.Equal(expected, Loc.Known(code));
        Loc.Use(code);
        Assert.Equal(expected, Loc.Language);
    });

    /// <summary>
    /// The two defaults differ. A stored but unsupported "fr" gives "ja" even on a Korean device,
    /// while with nothing stored an unrecognised device language gives "en".
    /// </summary>
    [Theory]
    [InlineData("zh", SystemLanguage.Other, "zh")]
    [InlineData("fr", SystemLanguage.Korean, "ja")]
    [InlineData(null, SystemLanguage.Other, "en")]
    [InlineData(null, SystemLanguage.Unknown, "en")]
    [InlineData(null, SystemLanguage.Japanese, "ja")]
    [InlineData(null, SystemLanguage.Korean, "ko")]
    [InlineData(null, SystemLanguage.Chinese, "zh")]
    [InlineData(null, SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(null, SystemLanguage.ChineseTraditional, "zh")]
    [InlineData(null, SystemLanguage.English, "en")]
    public void PreferredTakesTheStoredLanguageElseTheDevices(string? stored, SystemLanguage device, string expected) => Own(() =>
    {
        if (stored != null) prefs.SetString("lang", stored);
        Loc.DeviceSystemLanguage = () => device;
        Assert.Equal(expected, Loc.Preferred(prefs));
    });

    [Fact]
    public void JapaneseIsShownAsWrittenWithoutReadingTheTable() => Own(() =>
    {
        // The entry does have an English text, so getting Japanese back below comes from the
        // language and not from a missing translation.
        resource = Table(new Loc.Entry { ja = "閉じる", en = "Close" });
        Loc.Language = "ja";
        Assert.Equal("閉じる", Loc.T("閉じる"));
        Assert.Equal(0, reads);
        Loc.Language = "en";
        // Empty text returns before the table is needed, even in English, so the count is still
        // zero.
        Assert.Equal("", Loc.T(""));
        Assert.Equal(0, reads);
    });

    [Fact]
    public void TranslationsFallBackToTheSourceEntryByEntry() => Own(() =>
    {
        resource = Table(
            new Loc.Entry { ja = "戻る", en = "Back", zh = "返回", ko = "" },
            new Loc.Entry { ja = "閉じる", en = "Close" },
            new Loc.Entry { ja = "閉じる", en = "Shut", zh = "关闭" },
            new Loc.Entry { en = "no source" },
            new Loc.Entry { ja = "一行目\n《ルビ》", en = "Line\nruby" });
        // The Korean text is present but empty, which counts as missing and gives the source.
        Loc.Language = "ko";
        Assert.Equal("戻る", Loc.T("戻る"));
        Loc.Language = "zh";
        Assert.Equal("返回", Loc.T("戻る"));
        Loc.Language = "en";
        // A later entry of the same source replaces the earlier one.
        Assert.Equal("Shut", Loc.T("閉じる"));
        Assert.Equal("Line\nruby", Loc.T("一行目\n《ルビ》"));
        Assert.Equal("未訳の文", Loc.T("未訳の文"));
        // One read serves three languages: changing Loc.Language does not load the table again.
        Assert.Equal(1, reads);
    });

    /// <summary>
    /// The cases are no resource, broken JSON, valid JSON of the wrong shape, and an object whose
    /// entries are null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"entries\": null}")]
    public void AMissingOrUnreadableTableShowsEveryTextInJapaneseAndIsReadOnce(string? text) => Own(() =>
    {
        resource = text;
        Loc.Language = "en";
        Assert.Equal("閉じる", Loc.T("閉じる"));
        Assert.Equal("戻る", Loc.T("戻る"));
        // The failed load is remembered: the second lookup does not try the resource again.
        Assert.Equal(1, reads);
    });

    [Fact]
    public void FormatsPlaceArgumentsInTheTranslationsOrder() => Own(() =>
    {
        resource = Table(
            new Loc.Entry { ja = "{0}の{1}", en = "{1} of {0}" },
            new Loc.Entry { ja = "あと{0}分", en = "{0} minutes {left" },
            new Loc.Entry { ja = "{0}点", en = "{0} points by {2}" });
        Loc.Language = "ja";
        // In Japanese the source text is itself the format string.
        Assert.Equal("12の絵", Loc.F("{0}の{1}", 12, "絵"));
        Assert.Equal("あと12分", Loc.F("あと{0}分", 12));
        Loc.Language = "en";
        Assert.Equal("絵 of 12", Loc.F("{0}の{1}", 12, "絵"));
        // A broken translation is shown unformatted rather than failing the screen.
        Assert.Equal("{0} minutes {left", Loc.F("あと{0}分", 3));
        // {2} has no argument when only one is passed, so formatting fails and the raw translation
        // is returned.
        Assert.Equal("{0} points by {2}", Loc.F("{0}点", 3));
    });

    [Fact]
    public void PickHasNoFallbackOfItsOwn() => Own(() =>
    {
        Assert.Equal("b", Loc.Pick("en", "a", "b", "c", "d"));
        Assert.Equal("d", Loc.Pick("ko", "a", "b", "c", "d"));
        Assert.Equal("a", Loc.Pick("fr", "a", "b", "c", "d"));
        // A null text for a known language comes back as null, not as the Japanese one, so a
        // caller wanting a fallback must add it. Only an unknown code, as "fr" above, takes the
        // first text.
        Assert.Null(Loc.Pick("zh", "a", "b", null, "d"));
        Assert.Equal(Loc.Languages.Length, Loc.LanguageNames.Length);
    });

    [Fact]
    public void TheShippedTableGivesEveryEntryAllThreeTranslations() => Own(() =>
    {
        // Replaces the delegate set by Own. No lookup has happened yet, so the one at the end
        // loads the shipped table.
        Loc.Source = Resources.LoadText;
        var text = Resources.LoadText("Localization");
        Assert.NotNull(text);
        var table = RecordJson.Read<Loc.Table>(text!)!;
        Assert.NotEmpty(table.entries!);
        // Sources must be distinct because a later duplicate would silently replace the earlier
        // entry.
        Assert.Equal(table.entries!.Length, table.entries.Select(e => e.ja).Distinct().Count());
        foreach (var e in table.entries!)
        {
            Assert.False(string.IsNullOrEmpty(e.ja));
            Assert.All(new[] { e.en, e.zh, e.ko }, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{e.ja}: a missing translation"));
            // Every placeholder of the source is kept by each translation.
            foreach (var mark in new[] { "{0}", "{1}" }.Where(e.ja!.Contains))
                Assert.All(new[] { e.en, e.zh, e.ko }, t => Assert.Contains(mark, t));
        }
        Loc.Language = "en";
        // The constant is the Japanese source used as the table's key, so rewording it without its
        // entry makes this fail.
        Assert.Equal("That room can't be found.", Loc.T(OnlineClient.RoomNotFound));
    });
}

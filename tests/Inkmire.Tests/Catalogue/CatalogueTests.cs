/*
 * Parses the catalogue's JSON files from the source tree and asserts the rules that bind them to
 * each other. Tests get their records through Read and Prompts, which locate the repository and
 * parse the file again on each call, so no test depends on another's data or order. Japanese is
 * the reference: ids, kinds, genres and description counts of the other languages are compared
 * with it. The Pick overloads turn an absent translation into an empty value, which the assertions
 * then report with the entry's id and language. The last test differs: it drives the game's own
 * loader, whose static state has to be reset before and after, and compares its result with the
 * raw files.
 */
using System.Text.RegularExpressions;
using Inkmire.Core;
using Inkmire.Tests.Ui;
using static Inkmire.RoomDirectory;

namespace Inkmire.Tests.Catalogue;

/// <summary>
/// The shipped creature catalogue against the rules that dealing, the gallery, the story and the
/// self-check rely on. The files are read from the game's resource folder, as the game and server read them.
/// </summary>
public class CatalogueTests
{
    /// <summary>
    /// These codes serve both as file suffixes in Prompts and as selectors in Pick, so a language
    /// added here needs its own DrawPrompts file and an arm in the StoryTexts overload, which
    /// otherwise answers with the Japanese texts.
    /// </summary>
    static readonly string[] Languages = ["ja", "en", "zh", "ko"];
    static readonly string[] Kinds = ["存在", "魔導書", "印", "遺物", "場所", "特殊"];
    /// <summary>
    /// The order counts: it is compared in sequence with the ids of StoryPrompts and with the tail
    /// of the loader's merged list.
    /// </summary>
    static readonly string[] StoryOnly = ["ent_silver_key", "ent_elder_sign", "ent_contract_sign", "ent_thoth_alhazred"];
    const string Ancestor = "ent_abdul_alhazred";
    // A full room: eight players plus the two decoys.
    const int FullDeal = 8 + 2;
    // The last story chapter opens at a hundred filled pages.
    const int StoryPages = 100;

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, so
    /// the build output may sit at any depth below the repository.
    /// </summary>
    static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }

    // The catalogue the server reads too lives in the shared data folder; the rest is the game's own.
    static T Read<T>(string name) where T : class
    {
        // The shared folder is tried first, so a file there hides one of the same name among the
        // game's resources. If neither exists, the error names the resources path.
        var shared = Path.Combine(Repository(), "data", name + ".json");
        var path = File.Exists(shared) ? shared : Path.Combine(Repository(), "src", "Inkmire", "Resources", name + ".json");
        return RecordJson.Read<T>(File.ReadAllText(path)) ?? throw new InvalidDataException(name + " holds no record");
    }

    /// <summary>
    /// The Japanese file carries no language suffix.
    /// </summary>
    static DrawPrompt[] Prompts(string language)
        => Read<DrawPromptList>(language == "ja" ? "DrawPrompts" : "DrawPrompts_" + language).prompts;

    static string Pick(StoryWords? w, string language) => Loc.Pick(language, w?.ja, w?.en, w?.zh, w?.ko) ?? "";
    /// <summary>
    /// The fallback after the switch covers every arm, so a null entry and a missing language both
    /// give an empty array. Anything but en, zh and ko takes the Japanese texts.
    /// </summary>
    static string[] Pick(StoryTexts? t, string language) => language switch { "en" => t?.en, "zh" => t?.zh, "ko" => t?.ko, _ => t?.ja } ?? [];
    static string Pick(GenreEntry g, string language) => Loc.Pick(language, g.ja, g.en, g.zh, g.ko) ?? "";
    static string Pick(SummaryEntry s, string language) => Loc.Pick(language, s.ja, s.en, s.zh, s.ko) ?? "";

    [Fact]
    public void EveryLanguageHoldsTheSameCreaturesWithTheSameShape()
    {
        var ja = Prompts("ja");
        Assert.True(ja.Length >= StoryPages, $"only {ja.Length} creatures; the story needs {StoryPages} pages");
        // Ids must be unique, since lookups and the story refer to a creature by id alone.
        Assert.Equal(ja.Length, ja.Select(p => p.id).Distinct().Count());
        foreach (var language in Languages)
        {
            var set = Prompts(language);
            // Same ids in the same order, not merely the same set: this is what lets the loop
            // below pair the two languages by index.
            Assert.Equal(ja.Select(p => p.id), set.Select(p => p.id));
            for (int i = 0; i < ja.Length; i++)
            {
                var (a, b) = (ja[i], set[i]);
                Assert.True(a.kind == b.kind && a.genre == b.genre, $"{b.id} ({language}): kind or genre differs from Japanese");
                Assert.True(b.Variants == a.Variants, $"{b.id} ({language}): {b.Variants} descriptions, Japanese has {a.Variants}");
                // The minimum of three applies to each language, and the texts array must hold
                // exactly as many entries as Variants reports.
                Assert.True(b.Variants >= 3 && b.texts!.Length == b.Variants, $"{b.id} ({language}): fewer than three descriptions");
                Assert.False(string.IsNullOrWhiteSpace(b.name), $"{b.id} ({language}): no name");
                Assert.False(string.IsNullOrWhiteSpace(b.text), $"{b.id} ({language}): no default description");
                Assert.All(b.texts!, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{b.id} ({language}): an empty description"));
                // The files must leave the chosen variant at 0, so a freshly read record starts on
                // its first description.
                Assert.Equal(0, b.variant);
                Assert.Contains(b.kind, Kinds);
            }
        }
    }

    [Fact]
    public void NoTwoDescriptionsOrNamesAreTheSame()
    {
        // Decoys must be told apart: a copied description or name would make two cards the same.
        foreach (var language in Languages)
        {
            var set = Prompts(language);
            // Descriptions of all creatures go into one pool, so a text repeated within one
            // creature is caught as well; its id then appears twice in the message. Languages are
            // checked apart, so two languages may share a text or a name.
            var texts = set.SelectMany(p => p.texts!.Select(t => (p.id, t))).ToArray();
            var repeated = texts.GroupBy(x => x.t).Where(g => g.Count() > 1).Select(g => string.Join(", ", g.Select(x => x.id))).ToArray();
            Assert.True(repeated.Length == 0, $"{language}: repeated descriptions in {string.Join("; ", repeated)}");
            var names = set.GroupBy(p => p.name).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
            Assert.True(names.Length == 0, $"{language}: repeated names {string.Join(", ", names)}");
        }
    }

    [Fact]
    public void EveryGenreCanDealAFullRoomAndIsAnnounced()
    {
        var ja = Prompts("ja");
        var genres = Read<GenreList>("Genres").genres!;
        Assert.Equal(genres.Length, genres.Select(g => g.key).Distinct().Count());
        Assert.All(ja, p => Assert.False(string.IsNullOrEmpty(p.genre), $"{p.id} has no genre; every dealt creature must announce one"));
        foreach (var group in ja.GroupBy(p => p.genre))
        {
            Assert.True(group.Count() >= FullDeal, $"genre {group.Key} holds {group.Count()} creatures; a full room needs {FullDeal}");
            // A missing entry becomes null here, so the next assertion can name the genre instead
            // of the lookup throwing.
            var entry = genres.FirstOrDefault(g => g.key == group.Key);
            Assert.True(entry != null, $"genre {group.Key} has no announcement");
            // The round call shows the part up to the first full-width exclamation mark and the rest apart.
            int mark = entry!.ja!.IndexOf('！');
            // Above 0 rejects both a missing mark (-1) and an empty heading (0); below the last
            // index demands text after the mark. "A！B" has its mark at 1 of length 3 and passes,
            // while "A！" fails because 1 is already the last index. Only the Japanese text is held
            // to this form.
            Assert.True(mark > 0 && mark < entry.ja.Length - 1, $"genre {group.Key}: the announcement needs a heading ending in ！ and a line after it");
            Assert.All(Languages, l => Assert.False(string.IsNullOrWhiteSpace(Pick(entry, l)), $"genre {group.Key} ({l}): no announcement"));
        }
        // The reverse of the loop above: an announcement whose genre no creature has is an error
        // too.
        var unused = genres.Select(g => g.key).Except(ja.Select(p => p.genre)).ToArray();
        Assert.True(unused.Length == 0, $"announced genres without creatures: {string.Join(", ", unused)}");
    }

    [Fact]
    public void TheStoryFindsItsPagesAndTheAncestor()
    {
        var ja = Prompts("ja");
        // SingleOrDefault gives null when the id is absent but throws when it occurs twice.
        var ancestor = ja.SingleOrDefault(p => p.id == Ancestor);
        Assert.True(ancestor != null, "the ancestor must be an ordinary creature of the catalogue");
        Assert.Equal("存在", ancestor!.kind);
        Assert.NotEqual("", ancestor.genre);
        // Story entries must stay out of the ordinary files, because the loader appends them and
        // they would otherwise appear twice.
        Assert.DoesNotContain(ja, p => StoryOnly.Contains(p.id));

        var story = Read<StoryList>("StoryPrompts").prompts!;
        Assert.Equal(StoryOnly, story.Select(s => s.id));
        foreach (var entry in story)
        {
            Assert.Equal("特殊", entry.kind);
            // The president is drawn twice: her portrait of one ending is variant 0, of the other variant 1.
            int needed = entry.id == "ent_thoth_alhazred" ? 2 : 1;
            // The Japanese count is the measure for the other languages below, so a variant number
            // points to an existing description in each of them.
            int count = Pick(entry.texts, "ja").Length;
            Assert.True(count >= needed, $"{entry.id}: {count} descriptions, the story draws {needed}");
            foreach (var language in Languages)
            {
                Assert.False(string.IsNullOrWhiteSpace(Pick(entry.name, language)), $"{entry.id} ({language}): no name");
                Assert.False(string.IsNullOrWhiteSpace(Pick(entry.summary, language)), $"{entry.id} ({language}): no summary");
                var texts = Pick(entry.texts, language);
                Assert.True(texts.Length == count, $"{entry.id} ({language}): {texts.Length} descriptions, Japanese has {count}");
                Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{entry.id} ({language}): an empty description"));
            }
        }
    }

    [Fact]
    public void EveryCreatureHasASummaryInEveryLanguage()
    {
        var ids = Prompts("ja").Select(p => p.id).ToHashSet();
        var summaries = Read<SummaryList>("Summaries").summaries!;
        Assert.Equal(summaries.Length, summaries.Select(s => s.id).Distinct().Count());
        // Both sides are sorted, so the summaries may stand in any order in their file, but none
        // may be missing or belong to an unknown creature.
        Assert.Equal(ids.Order(), summaries.Select(s => s.id).Order());
        foreach (var s in summaries)
            Assert.All(Languages, l => Assert.False(string.IsNullOrWhiteSpace(Pick(s, l)), $"{s.id} ({l}): no summary"));
    }

    [Fact]
    public void NamesKeepTheirReadingWhereScreensCutIt()
    {
        // Contents rows and the staff roll cut a name before "（" or " (": that part must not be empty.
        foreach (var language in Languages)
            foreach (var p in Prompts(language))
            {
                // A full-width bracket takes precedence; the half-width form, with its leading
                // space, is sought only when there is none.
                int cut = p.name.IndexOf('（');
                if (cut < 0) cut = p.name.IndexOf(" (", StringComparison.Ordinal);
                // -1 means the name has no reading and passes; only a bracket at the very start
                // fails.
                Assert.True(cut != 0, $"{p.id} ({language}): the name starts with its reading");
                // The closing bracket must be of the same width as the opening one and end the
                // name: "Foo (Bar)" is cut at 3 and has to end in ")".
                if (cut > 0) Assert.EndsWith(p.name.Contains('（') ? "）" : ")", p.name);
            }
    }

    // A reading mark that the ruby parser cannot take is shown as raw brackets: every 《 needs a kanji
    // base or an explicit ｜ base directly before it and a kana reading closed by 》.
    static readonly Regex Reading = new(@"(?:｜[^｜《》]+|\p{IsCJKUnifiedIdeographs}+)《[\p{IsHiragana}\p{IsKatakana}ー]+》");

    [Fact]
    public void ReadingMarksAreWellFormed()
    {
        // Each text is stored with a label of its source, so the single check at the end can say
        // which entry and language failed.
        var texts = new List<(string where, string text)>();
        foreach (var language in Languages)
            foreach (var p in Prompts(language))
            {
                Assert.True(p.name.IndexOfAny(['《', '｜']) < 0, $"{p.id} ({language}): names carry their reading in （）, not as ruby");
                texts.AddRange(p.texts!.Select(t => ($"{p.id} ({language})", t)));
            }
        foreach (var s in Read<SummaryList>("Summaries").summaries!)
            texts.AddRange(Languages.Select(l => ($"{s.id} summary ({l})", Pick(s, l))));
        foreach (var e in Read<StoryList>("StoryPrompts").prompts!)
            texts.AddRange(Languages.SelectMany(l => Pick(e.texts, l).Append(Pick(e.summary, l)).Select(t => ($"{e.id} ({l})", t))));
        foreach (var (where, text) in texts)
        {
            // Well-formed marks are removed whole, so any mark character left over belongs to a
            // malformed one. "漢字《かんじ》" vanishes, but "お化け《おばけ》" stays and fails, because the kana
            // け stands directly before the bracket; it would need an explicit ｜ before its base.
            var rest = Reading.Replace(text, "");
            Assert.True(rest.IndexOfAny(['《', '》', '｜']) < 0, $"{where}: a reading mark the ruby parser would show as text: {text}");
        }
    }

    // Off every host, in an application's toolkit state of its own (see Apart): on a test thread the catalogue and the
    // language changed here would be those of whichever host another test left current there.
    [Fact]
    public void TheLoaderMergesTheStoryIntoEveryLanguageAndAnswersEveryLookup() => Apart.Run(() =>
    {
        Reset();
        // The loader gets its text through the engine's resource lookup, while Prompts reads from
        // the source tree, so the comparison below also shows that both hold the same creatures.
        Source = Engine.Resources.LoadText;
        try
        {
            foreach (var language in Languages)
            {
                var raw = Prompts(language);
                var set = In(language);
                // The merged list is the language's own creatures in file order, followed by the
                // story entries in StoryOnly order.
                Assert.Equal(raw.Select(p => p.id).Concat(StoryOnly), set.Select(p => p.id));
                // Name takes no language argument, so the current language must be switched before
                // its answer can match this set; Summary and Announce are passed theirs.
                Loc.Language = language;
                foreach (var p in set)
                {
                    Assert.False(string.IsNullOrWhiteSpace(p.name), $"{p.id} ({language}): no name");
                    Assert.False(string.IsNullOrWhiteSpace(p.text), $"{p.id} ({language}): no text");
                    // The "?" is a fallback: a lookup that returned it would not equal the
                    // creature's name.
                    Assert.Equal(p.name, Name(p.id, "?"));
                    Assert.False(string.IsNullOrWhiteSpace(Summary(p.id, language)), $"{p.id} ({language}): no summary");
                    // An entry with an empty genre has nothing to announce and is passed over;
                    // ordinary creatures are required to have one by the genre test.
                    if (p.genre.Length > 0) Assert.False(string.IsNullOrWhiteSpace(Announce(p.genre, language)), $"{p.genre} ({language})");
                }
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the language and the loaded catalogue of this
            // test do not outlive it.
            Loc.Language = "ja";
            Reset();
        }
    });
}

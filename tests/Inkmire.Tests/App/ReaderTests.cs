/*
 * Checks the credits page and the legal reader by booting the app on small made-up texts, then
 * measuring the elements they build, and finally checks the shipped texts themselves. Catalogues
 * and legal tables go into f.Texts before the boot; the tests then open a page, find elements by
 * name or label text and compare positions. The last two tests use the shipped resources instead,
 * and the credits one also reads project files, fonts and asset folders from the repository, so
 * adding a package, font, picture or sound there can make it fail.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The credits page's blocks and licences, the legal reader's bodies and fallback, and the shipped texts they read.</summary>
public sealed class ReaderTests : IDisposable
{
    readonly AppFixture f = new();

    public ReaderTests()
    {
        // Both preferences must be stored before a test boots the app; "ja" is what makes the
        // Japanese labels and documents expected below appear.
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The url and the work names are built from the author, so a test can find them by text, as in
    /// "A work 0". Empty details give an entry without a licence toggle.
    /// </summary>
    static GameApp.CreditEntry Entry(string author, int works, string details = "", string site = "", string notice = "") => new()
    {
        author = author,
        site = site,
        notice = notice,
        url = "https://example.org/" + author,
        details = details,
        works = [.. Enumerable.Range(0, works).Select(i => author + " work " + i)],
    };

    static string Catalog(params GameApp.CreditSection[] sections) => RecordJson.Write(new GameApp.CreditCatalog { sections = [.. sections] });

    /// <summary>
    /// Walks depth first, parents before children, so matches come in tree order. It does not look
    /// at the active state, which is how the closed "Licence" element is found.
    /// </summary>
    static List<Element> Named(Element scope, string name)
    {
        var found = new List<Element>();
        void Walk(Element e)
        {
            if (e.Name == name) found.Add(e);
            foreach (var c in e.Children) Walk(c);
        }
        Walk(scope);
        return found;
    }

    static List<TextGraphic> Labels(Element scope)
    {
        var texts = new List<TextGraphic>();
        scope.GetComponentsInChildren(texts, includeInactive: true);
        return texts;
    }

    /// <summary>
    /// Y is negative below the top anchor; negating it gives a distance that grows down the page.
    /// </summary>
    static float Top(Element e) => -e.AnchoredPosition.Y;

    GameApp Credits(string catalog)
    {
        f.Texts["CreditCatalog"] = catalog;
        var app = f.Boot();
        app.ShowCredits();
        f.Run(2);
        return app;
    }

    [Fact]
    public void BlocksStackFromTheTopAndALicenceOpenedMovesEveryLaterBlockByItsHeightPlus12()
    {
        var licence = "LICENCE LINE ONE\nLICENCE LINE TWO\nLICENCE LINE THREE";
        // Only entry A carries licence text, so exactly one toggle is expected, and three blocks
        // follow it to show the shift.
        var app = Credits(Catalog(
            new GameApp.CreditSection { title = "First", entries = [Entry("A", 3, licence), Entry("B", 4)] },
            new GameApp.CreditSection { title = "Second", entries = [Entry("C", 1)] }));
        Assert.Equal("credits", app.screen);
        var ground = f.Find("Credits ground")!;
        Assert.Equal(0, ground.SiblingIndex);

        var views = new List<ScrollView>();
        app.page!.GetComponentsInChildren(views);
        // Section headings and entries are siblings in one flat list, so opening a licence has to
        // move later sections as well as later entries.
        var blocks = views[0].Content!.Children.ToList();
        Assert.Equal(["Credit section", "Credit entry", "Credit entry", "Credit section", "Credit entry"], blocks.Select(b => b.Name));
        Assert.Equal(30, Top(blocks[0]));
        // The first entry starts 86 below its section heading, at 116.
        Assert.Equal(30 + 56 + 30, Top(blocks[1]));
        Assert.All(blocks, b => Assert.Equal(60, b.AnchoredPosition.X));
        // Copied as numbers before the click, since the elements themselves will move.
        var closed = blocks.Select(Top).ToList();
        var content = blocks[0].Parent!;
        float closedHeight = content.SizeDelta.Y;

        var toggles = Named(content, "Licence toggle");
        Assert.Single(toggles);
        var toggle = toggles[0].GetComponent<TextGraphic>()!;
        Assert.Equal("ライセンスを開く", toggle.Text);
        var text = Named(content, "Licence").Single();
        Assert.False(text.ActiveSelf);
        // Measured with the app's own method, so the expected shift follows the font instead of a
        // fixed number.
        float licenceHeight = app.CreditTextHeight(licence, 1080, 22);

        f.Click("Licence toggle");
        Assert.Equal("ライセンスを閉じる", toggle.Text);
        Assert.True(text.ActiveSelf);
        var open = blocks.Select(Top).ToList();
        // Blocks 0 and 1 are the heading and the opened entry itself, which grows downwards and
        // keeps its place. From block 2 on, each moves by the licence height plus 12, so a height
        // of 80 would move them by 92. The content grows by the same amount, which keeps the last
        // block within the scroll range.
        Assert.Equal(closed[..2], open[..2]);
        for (int i = 2; i < blocks.Count; i++) Assert.Equal(closed[i] + licenceHeight + 12, open[i], 3);
        Assert.Equal(closedHeight + licenceHeight + 12, content.SizeDelta.Y, 3);

        f.Click("Licence toggle");
        // Compared without tolerance: closing must restore the exact positions, so repeated
        // toggling cannot make the page drift.
        Assert.Equal(closed, blocks.Select(Top).ToList());
        Assert.Equal(closedHeight, content.SizeDelta.Y);
        Assert.False(text.ActiveSelf);
    }

    [Fact]
    public void ThreeWorksAreOneLabelOfLinesAndFourAreAThreeColumnGrid()
    {
        var app = Credits(Catalog(new GameApp.CreditSection { title = "S", entries = [Entry("A", 3), Entry("B", 4)] }));
        var entries = Named(app.page!, "Credit entry");
        var listed = Labels(entries[0]).Single(t => t.Text.Contains("A work 0"));
        Assert.Equal("A work 0\nA work 1\nA work 2", listed.Text);
        Assert.Equal(1.15f, listed.LineSpacing);

        var grid = Labels(entries[1]).Where(t => t.Text.StartsWith("B work", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, grid.Count);
        // The row step is 1.6 × 22 = 35.2, rounded up to 36. Columns are 344 wide with gaps of 24,
        // so they start at 0, 368 and 736 and fill 3 × 344 + 2 × 24 = 1080. The fourth work wraps
        // to the first column, one step lower.
        float m = MathF.Ceiling(1.6f * 22);
        float y0 = Top(grid[0].Element);
        Assert.Equal([0f, 368f, 736f, 0f], grid.Select(g => g.Element.AnchoredPosition.X));
        Assert.Equal([y0, y0, y0, y0 + m], grid.Select(g => Top(g.Element)));
        Assert.All(grid, g => Assert.Equal(344, g.Element.SizeDelta.X));
    }

    [Fact]
    public void AnEntryWithoutSiteOrNoticeGivesItsAuthorTheWidthLess30AndItsLinkStillOpens()
    {
        var app = Credits(Catalog(new GameApp.CreditSection { title = "S", entries = [Entry("Plain", 1), Entry("Meta", 1, site: "Shop", notice: "MIT")] }));
        var opened = new List<string>();
        // Replaced so that the click records the address and opens no browser.
        app.openUrl = url => { opened.Add(url); return true; };
        var entries = Named(app.page!, "Credit entry");
        Assert.Empty(Named(entries[0], "Licence toggle"));
        var author = Labels(entries[0]).Single(t => t.Text == "Plain");
        Assert.Equal(1050, author.Element.SizeDelta.X);
        var meta = Labels(entries[1]).Single(t => t.Text == "Shop  ・  MIT");
        var metaAuthor = Labels(entries[1]).Single(t => t.Text == "Meta");
        // The site and notice take their own width up to 460, so the author keeps at least 1080 −
        // 460 − 30 = 590.
        Assert.Equal(1080 - MathF.Min(meta.PreferredWidth, 460) - 30, metaAuthor.Element.SizeDelta.X, 3);

        var events = Assert.IsType<EventSystem>(f.Host.Events);
        // Both entries have a url, so the link is looked up inside the first entry and not by name
        // across the page.
        Assert.True(events.Click(Named(entries[0], "Link").Single()));
        Assert.Equal(["https://example.org/Plain"], opened);
    }

    [Fact]
    public void AVeryLongAuthorShrinksToSize20AndNoFurther()
    {
        // The name is 8 × 30 = 240 full-width characters, about 4800 wide even at size 20. It
        // cannot fit on the line, so the size has to stop at the minimum.
        var name = string.Concat(Enumerable.Repeat("とても長い作者名", 30));
        var app = Credits(Catalog(new GameApp.CreditSection { title = "S", entries = [Entry(name, 1)] }));
        f.Run();
        var author = Labels(app.page!).Single(t => t.Text == name);
        Assert.True(author.BestFit);
        Assert.Equal(20, author.MinSize);
        Assert.Equal(20, author.FontSizeUsed);
    }

    /// <summary>
    /// Both arguments are already JSON and go in unquoted; "{}" stands for a kind with no document
    /// in any language.
    /// </summary>
    static string Legal(string terms, string privacy) => "{\"terms\":" + terms + ",\"privacy\":" + privacy + "}";

    static string Doc(string title, params (string heading, string body)[] sections) =>
        RecordJson.Write(new GameApp.LegalDocument { title = title, sections = [.. sections.Select(s => new GameApp.LegalSection { heading = s.heading, body = s.body })] });

    [Fact]
    public void TheReaderShowsTheLanguagesDocumentElseEnglishAndAnyOtherKindIsThePrivacyPolicy()
    {
        f.Texts["Legal"] = Legal("{\"ja\":" + Doc("規約") + ",\"en\":" + Doc("Terms") + "}", "{\"en\":" + Doc("Privacy") + "}");
        var app = f.Boot();
        string Title() => Labels(app.reader!).First().Text;

        app.ShowLegal("terms");
        Assert.Equal("規約", Title());
        // The reader is still open, so this second call must change nothing: the title stays and
        // there is still one "Reader" element.
        app.ShowLegal("privacy");
        Assert.Equal("規約", Title());
        Assert.Single(Named(app.root, "Reader"));
        app.CloseReader();
        f.Run();

        // The title "Privacy" proves two rules at once: an unknown kind is treated as privacy, and
        // that kind, having no Japanese document here, falls back to English.
        app.ShowLegal("anything");
        Assert.Equal("Privacy", Title());
        app.CloseReader();
        f.Run();
        // The terms exist only in Japanese and English, so Korean must show the English ones and
        // not the Japanese ones shown before.
        Loc.Use("ko");
        app.ShowLegal("terms");
        Assert.Equal("Terms", Title());
        f.Tap(Key.Escape);
        Assert.Null(app.reader);
    }

    [Fact]
    public void BodiesAreBrokenBeforeTheyShowAndAnEmptyHeadingPutsItsBodyRightUnderThePrevious()
    {
        var longLine = string.Concat(Enumerable.Repeat("長い行の本文です。", 40));
        f.Texts["Legal"] = Legal("{\"ja\":" + Doc("T", ("見出し", "一行目\n" + longLine), ("", "続き")) + "}", "{}");
        var app = f.Boot();
        app.ShowLegal("terms");
        f.Run();
        var headings = Named(app.reader!, "Heading");
        var bodies = Named(app.reader!, "Body").Select(b => b.GetComponent<TextGraphic>()!).ToList();
        Assert.Single(headings);
        Assert.Equal(2, bodies.Count);
        Assert.Equal(10, Top(headings[0]));
        Assert.Equal(10 + 44 + 14, Top(bodies[0].Element));
        var broken = bodies[0].Text;
        Assert.StartsWith("一行目\n", broken);
        // The source has one line break of its own, so three or more means the long line was
        // broken at least twice. Its 360 characters at size 22 need about 7900, against a width of
        // 940.
        Assert.True(broken.Count(c => c == '\n') >= 3, broken);
        // Taking the added breaks out must give back the long line, so breaking neither drops nor
        // changes a character.
        Assert.Equal(longLine, broken["一行目\n".Length..].Replace("\n", ""));
        // The text already carries its breaks; wrapping it again could add lines that the measured
        // height does not count.
        Assert.Equal(HorizontalWrapMode.Overflow, bodies[0].HorizontalOverflow);
        float h0 = app.LegalBodyHeight(broken, 1100 - 160, 22);
        Assert.Equal(h0, bodies[0].Element.SizeDelta.Y);
        // With an empty heading, no 44 + 14 is reserved: the second body starts just 30 below the
        // end of the first.
        Assert.Equal(Top(bodies[0].Element) + h0 + 30, Top(bodies[1].Element));
        var content = bodies[0].Element.Parent!;
        // The content is the sum of the parts, never shorter than the view (800 − 104 − 68 − 60).
        Assert.Equal(MathF.Max(568, h0 + app.LegalBodyHeight("続き", 940, 22) + (44 + 14) + 60 + 20), content.SizeDelta.Y, 3);
    }

    [Fact]
    public void TheShippedLegalTextsHoldBothDocumentsInFourLanguages()
    {
        var table = RecordJson.Read<GameApp.LegalTable>(Resources.LoadText("Legal")!)!;
        foreach (var kind in new[] { table.terms, table.privacy })
        {
            Assert.NotNull(kind);
            // The reader falls back to English when a language has no document, so a gap would not
            // be obvious on screen; here it fails as null.
            foreach (var doc in new[] { kind!.ja, kind.en, kind.zh, kind.ko })
            {
                Assert.NotNull(doc);
                Assert.False(string.IsNullOrWhiteSpace(doc!.title));
                Assert.True(doc.sections.Count >= 5);
                Assert.All(doc.sections, s => Assert.False(string.IsNullOrWhiteSpace(s.body)));
            }
            // Japanese is the yardstick: a section added to or removed from one language must be
            // matched in the other three.
            Assert.Equal(kind.ja!.sections.Count, kind.en!.sections.Count);
            Assert.Equal(kind.ja.sections.Count, kind.zh!.sections.Count);
            Assert.Equal(kind.ja.sections.Count, kind.ko!.sections.Count);
        }
    }

    static string RepoFile(string relative)
    {
        // Climbs from the test's output folder to the one holding Inkmire.slnx. GetDirectoryName
        // returns null above the root, which ends the loop and leads to the exception below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Inkmire.slnx"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("no repository"), relative);
    }

    /// <summary>
    /// Lets differently written names match: "ASP.NET Core" becomes "aspnetcore". Lower-casing
    /// comes first, because the pattern would otherwise delete capitals. Characters outside a–z and
    /// 0–9 vanish, so a purely Japanese name becomes empty.
    /// </summary>
    static string Squash(string s) => Regex.Replace(s.ToLowerInvariant(), "[^a-z0-9]", "");

    [Fact]
    public void TheCreditsNameEveryShippedPackageEveryInstalledFontAndEveryPictureAndSound()
    {
        var catalog = RecordJson.Read<GameApp.CreditCatalog>(Resources.LoadText("CreditCatalog")!)!;
        var entries = catalog.sections.SelectMany(s => s.entries).ToList();
        // Works, sites and authors go into one pool, so a package or font counts as credited
        // whichever of the three names it.
        var named = entries.SelectMany(e => e.works.Append(e.site).Append(e.author)).Select(Squash).ToList();

        // What the game and the server ship: every central package a project under src/ takes (the
        // test and benchmark projects' own packages stay behind), at the version the credits name.
        var central = XDocument.Load(RepoFile("Directory.Packages.props")).Descendants("PackageVersion")
            .ToDictionary(v => (string)v.Attribute("Include")!, v => (string)v.Attribute("Version")!);
        // A set, because several projects may take the same package.
        var shipped = Directory.EnumerateFiles(RepoFile("src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(p => XDocument.Load(p).Descendants("PackageReference").Select(r => (string)r.Attribute("Include")!))
            .ToHashSet();
        Assert.NotEmpty(shipped);
        var missing = new List<string>();
        foreach (var package in shipped)
        {
            // Fails with the package's name before the lookup of central[package] below could
            // throw.
            Assert.True(central.ContainsKey(package), package + " has no central version");
            if (!named.Any(n => n.Contains(Squash(package)))) missing.Add(package);
            // The space after the name keeps a package from matching a longer one that starts the
            // same way. For a match, the whole site text must be the name and the central version,
            // so raising a version means editing the credits too.
            foreach (var e in entries.Where(e => e.site.StartsWith(package + " ", StringComparison.Ordinal)))
                Assert.Equal(package + " " + central[package], e.site);
        }
        Assert.True(missing.Count == 0, "not credited: " + string.Join(", ", missing));
        // The shared frameworks need no PackageReference of their own, so the loop above cannot be
        // relied on to ask for them.
        Assert.Contains(named, n => n.Contains("aspnetcore"));
        Assert.Contains(named, n => n.Contains("netruntime"));

        // Every face the fonts folder serves: the machine's files its table lists, and any it holds itself.
        var fonts = RepoFile("src/Inkmire/Resources/Fonts");
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(fonts, "Installed.json")));
        var faces = table.RootElement.EnumerateArray().SelectMany(f => f.GetProperty("files").EnumerateArray().Select(file => file.GetString()!))
            .Concat(Directory.EnumerateFiles(fonts, "*", SearchOption.AllDirectories).Where(file => Resources.FontExtensions.Contains(Path.GetExtension(file))));
        foreach (var file in faces)
        {
            // The family is the file name up to its first hyphen, so "Name-Bold.ttf" and
            // "Name-Regular.ttf" both look for "name" and one credit covers both.
            var family = Squash(Path.GetFileNameWithoutExtension(file).Split('-')[0]);
            Assert.True(named.Any(n => n.Contains(family)), file + " is not credited");
        }

        var own = entries.Single(e => e.author == "Inkmire");
        // Takes the first number in each work line of this entry. The lines must stay in the order
        // of the folders listed below, since the two lists are compared position by position.
        var counts = own.works.Select(w => int.Parse(Regex.Match(w, "\\d+").Value)).ToList();
        string res(string d) => RepoFile("src/Inkmire/Resources/" + d);
        int n(string d, string ext = "") => Directory.EnumerateFiles(res(d), "*" + ext, SearchOption.AllDirectories).Count();
        // Subfolders are included, and every file counts except in BakedSprites, where only .png
        // files do. Adding or removing one of these files means changing the number in the
        // credits.
        Assert.Equal([n("UI"), n("BakedSprites", ".png"), n("SettingsSprites"), n("Achievements"), n("Audio/BGM"), n("Audio/Jingle"), n("Audio/SFX")], counts);

        // The notice decides which wording the details must contain, so naming a licence without
        // including its text fails. The four checks after this one work the same way.
        Assert.All(entries.Where(e => e.notice.Contains("Open Font License")), e => Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", e.details));
        Assert.All(entries.Where(e => e.notice.Contains("zlib")), e => Assert.Contains("This notice may not be removed or altered from any source distribution.", e.details));
        Assert.All(entries.Where(e => e.notice.StartsWith("MIT", StringComparison.Ordinal)), e => Assert.Contains("The above copyright notice and this permission notice shall be included", e.details));
        Assert.All(entries.Where(e => e.notice.StartsWith("Apache", StringComparison.Ordinal)), e => Assert.Contains("TERMS AND CONDITIONS FOR USE, REPRODUCTION, AND DISTRIBUTION", e.details));
        Assert.All(entries.Where(e => e.notice.Contains("Bitstream")), e => Assert.Contains("The above copyright and trademark notices and this permission notice shall", e.details));
        // An entry may have no url, but one that is given must pass the check in UrlOpener.
        Assert.All(entries.Where(e => e.url.Length > 0), e => Assert.True(UrlOpener.IsWebAddress(e.url), e.url));
    }
}

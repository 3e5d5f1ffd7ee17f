/*
 * Checks how the app works out, from saved records, the catalogue and preferences, which drawings
 * belong in the gallery and which pages count as filled. Tests save through the book fixture, then
 * alter the stored JSON, the catalogue or the folder, and compare what FilledPages and
 * GalleryWorks return. The two differ when the folder cannot be read: FilledPages stays quiet,
 * while GalleryWorks raises a toast.
 */
using Inkmire.Core;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>Which saved drawings are gallery works, which pages are filled and what counts toward the story.</summary>
public sealed class FilledPagesTests : IDisposable
{
    readonly BookFixture b = new();
    public void Dispose() => b.Dispose();

    // Rewrites a saved record's stored description fields.
    void Rewrite(ArtworkRecord r, string variant, string text)
    {
        var path = Path.Combine(b.app.store.Root, r.id + ".json");
        var record = RecordJson.Read<ArtworkRecord>(File.ReadAllText(path))!;
        record.promptVariant = variant;
        record.promptText = text;
        File.WriteAllText(path, RecordJson.Write(record));
        // The time is set a minute ahead so that the rewritten file's stamp differs from the
        // save's, even when both fall within one clock tick.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void DrawingsOfOneCreatureFillOnePageAndTheStoryPagesComeFromTheirPreference()
    {
        var app = b.Boot();
        var e = b.FirstOf("存在");
        b.Save(e.id, 0);
        b.Save(e.id, 2);
        b.Save(GameApp.ThothId);
        app.SetPref("storyOpened", "ent_nobody," + GameApp.ElderSignId + "," + e.id);
        var filled = app.FilledPages(null);
        // The creature's two drawings make one page; Thoth's page is filled by its drawing and the
        // elder sign's by the preference, while the unknown id is dropped.
        Assert.Equal(new HashSet<string> { e.id, GameApp.ThothId, GameApp.ElderSignId }, filled);
        Assert.Equal(2, GameApp.StoryCount(filled));
        Assert.Equal(3, app.GalleryWorks(app.store.List()).Count);
        Assert.Empty(app.GalleryWorks(null));
    }

    [Fact]
    public void AVariantIsTakenFromTheStoredNumberElseFromTheTextInAnyLanguage()
    {
        var app = b.Boot();
        var e = b.FirstOf("存在");
        var english = RoomDirectory.In("en").First(p => p.id == e.id);
        var byText = b.Save(e.id);
        Rewrite(byText, "", english.Variant(2));
        var lost = b.Save(e.id);
        Rewrite(lost, "x", "no such description");
        var tooHigh = b.Save(e.id);
        // Neither this record nor the one before can be placed: "x" is no number and its text
        // matches no description, while 7 is out of range with an empty text to fall back on.
        Rewrite(tooHigh, "7", "");

        var works = app.GalleryWorks(app.store.List());
        Assert.Equal([byText.id], works.Select(w => w.id));
        Assert.Equal(2, ArtworkStore.VariantOf(works[0]));
    }

    [Fact]
    public void ACreatureTheCatalogueLacksCountsAgainInALanguageThatHasIt()
    {
        var app = b.Boot();
        var e = b.FirstOf("存在");
        b.Save(e.id);
        app.prompts = [.. app.prompts.Where(p => p.id != e.id)];
        Assert.Empty(app.FilledPages(null));
        Assert.Empty(app.GalleryWorks());
        app.UseLanguage("en");
        Assert.Equal([e.id], app.FilledPages(null));
        Assert.Single(app.GalleryWorks());
    }

    [Fact]
    public void AnUnreadableFolderGivesTheStoryPagesQuietlyAndTheListingANotice()
    {
        var app = b.Boot();
        app.SetPref("storyOpened", GameApp.SilverKeyId);
        Directory.Delete(app.store.Root, true);
        File.WriteAllText(app.store.Root, "");
        Assert.Equal([GameApp.SilverKeyId], app.FilledPages(null));
        // This has to be checked before GalleryWorks is called, since that call raises the toast.
        Assert.Null(app.toast);
        Assert.Empty(app.GalleryWorks());
        Assert.Contains("作品一覧を開けませんでした。", BookFixture.Texts(app.toast!));

        // The book itself shows as if nothing were saved.
        app.galleryToc = true;
        app.ShowPracticeList();
        Assert.Contains("1", BookFixture.Texts(app.page!));
    }

    /// <summary>
    /// Chapter ids are compared whole: "keyuse" is not seen merely because "key" is in the list.
    /// </summary>
    [Theory]
    [InlineData("invite,key", "key", true)]
    [InlineData("invite,key", "keyuse", false)]
    [InlineData("", "invite", false)]
    public void SeenChaptersAreThoseOfTheStoryPreference(string story, string id, bool seen)
    {
        var app = b.Boot();
        app.SetPref("story", story);
        Assert.Equal(seen, app.Seen(id));
    }
}

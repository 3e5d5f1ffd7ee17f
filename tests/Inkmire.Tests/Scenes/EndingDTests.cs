using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending D: the book invoked and riffled, the push-back held to its burst, the portrait shown and the record.</summary>
public sealed class EndingDTests : IDisposable
{
    readonly AppFixture f = new();
    /// <summary>
    /// Null until Boot assigns it, so Boot has to come before Save, StartHold and anything else
    /// that reads it.
    /// </summary>
    GameApp app = null!;
    int calls;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The picture sizes are set before the app starts. Reduced motion is a static setting, so it
    /// is written on each boot, false included; otherwise a value left by an earlier test would
    /// carry over.
    /// </summary>
    void Boot(bool phone = false, bool reduced = false, string lang = "ja")
    {
        f.Prefs.SetString("guide", "1");
        f.PictureSizes["UI/PushBackStorm"] = (1440, 900);
        f.PictureSizes["UI/PushBackCalm"] = (1440, 900);
        f.PictureSizes["UI/PushBackSwirl"] = (256, 256);
        app = f.BootOnGalleryHub(lang, diagonalInches: phone ? 6 : null, mobile: phone);
        GameUI.ReducedMotion = reduced;
    }

    /// <summary>
    /// Encodes a 64 by 64 near-white sheet with a dark block 40 wide and 24 high in its middle. The
    /// shade alters just the block's red channel, which is enough to make two drawings differ.
    /// </summary>
    static byte[] Drawing(byte shade)
    {
        var t = new Texture(64, 64);
        Array.Fill(t.Pixels, new Color32(250, 248, 240, 255));
        for (int y = 20; y < 44; y++)
            for (int x = 12; x < 52; x++)
                t.SetPixel(x, y, new Color32(shade, 30, 40, 255));
        return t.EncodePng();
    }

    /// <summary>
    /// Advances the fixture's clock by a second before saving, so that no two drawings are saved at
    /// the same moment.
    /// </summary>
    ArtworkRecord Save(Inkmire.Core.DrawPrompt prompt, byte shade = 20)
    {
        f.Time.Advance(TimeSpan.FromSeconds(1));
        return app.store.Save(prompt.id, prompt.name, Drawing(shade), null, "oil", prompt.Variant(0), 0, "");
    }

    // Saves one drawing each of the first n creatures of the book other than the contract sign.
    List<string> SaveWorks(int n)
    {
        // The ids come back in gallery order, which is also the order of saving, so ids[8] is the
        // ninth work. Take gives fewer than n if the gallery runs out.
        var ids = new List<string>();
        foreach (var p in app.GalleryAll.Where(p => p.id != GameApp.ContractSignId).Take(n))
        {
            Save(p);
            ids.Add(p.id);
        }
        return ids;
    }

    void SaveSign() => Save(app.GalleryAll.First(p => p.id == GameApp.ContractSignId), 10);

    /// <summary>
    /// Tests the condition before each frame and returns the number of frames run, which is 0 if it
    /// already holds. Callers use the count as a duration: 150 frames are 2.5 seconds.
    /// </summary>
    int Until(Func<bool> condition, double seconds = 60)
    {
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames < seconds * 60, "timed out");
            f.Run();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows the holder now on screen.
    /// </summary>
    Element Book => f.Shown("Book holder");

    // ---- invocation ----

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(9, 0)]
    [InlineData(12, 3)]
    public void TheInvocationTurnsSlowlyThroughNinePagesThenRifflesTheRestIntoBlack(int count, int riffled)
    {
        // With 12 works, nine pages belong to the slow part and three to the riffle; with nine or
        // fewer the riffle adds no page, yet its 2.4 seconds still pass.
        Boot();
        SaveWorks(count);
        app.EndDInvocation(() => calls++);
        // A set, because a page stays for many frames and must count once. It is filled after each
        // frame, as a page destroyed later could no longer be found at the end.
        var pages = new HashSet<Element>();
        var veils = new List<float>();
        int frames = 0;
        while (calls == 0)
        {
            Assert.True(frames++ < 60 * 40, "timed out");
            f.Run();
            if (f.Find("Book holder") is { } holder)
                foreach (var c in holder.Children)
                    if (c.Name == "Necronomicon page" && !c.IsDestroyed) pages.Add(c);
            if (f.Find("Veil")?.GetComponent<Image>() is { } veil) veils.Add(veil.Color.a);
        }
        // Half a second more would bring out a second call of the callback.
        f.Run(30);
        Assert.Equal(1, calls);
        Assert.Equal(count, pages.Count);
        Assert.Equal(Math.Min(count, 9) + riffled, pages.Count);
        // The veil stays clear through the first 45 % of the 2.4 s riffle, then darkens to black.
        Assert.InRange(veils.Count, 143, 146);
        // 45 % of 144 frames is 64.8, so the first 64 samples must be fully clear.
        Assert.All(veils.Take(64), a => Assert.Equal(0, a));
        Assert.True(veils[100] > 0.2f && veils[100] < 0.8f);
        Assert.Equal(1, veils[^1], 3);
        for (int i = 1; i < veils.Count; i++) Assert.True(veils[i] >= veils[i - 1]);
        // Set-up, fade, pause, opening and its fade, pause, the slow turns (each with its 0.14 s fade).
        double slow = Enumerable.Range(1, Math.Max(0, Math.Min(count, 9) - 1)).Sum(i => GameApp.SlowTurnSeconds(i) + PageTurn.Fade);
        double expected = 1.2 + 0.5 + 0.9 + PageTurn.Fade + 0.4 + slow + 2.4;
        // The upper bound grows by one frame for each saved work, leaving room for steps that end
        // between two frames.
        Assert.InRange(frames, expected * 60 - 4, expected * 60 + 4 + count);
    }

    [Fact]
    public void SlowTurnsShrinkToAFloorAndTheRiffleQuickens()
    {
        // The first three turns shrink by a factor of 0.72. At that rate the eighth would last
        // about 0.08 seconds, so the 0.2 expected for it shows the floor at work.
        float[] slow = [.. Enumerable.Range(1, 8).Select(GameApp.SlowTurnSeconds)];
        Assert.Equal(0.8f, slow[0], 4);
        Assert.Equal(0.576f, slow[1], 4);
        Assert.Equal(0.41472f, slow[2], 4);
        Assert.Equal(0.2f, slow[7], 4);
        Assert.Equal(0.32f, GameApp.RiffleTurnSeconds(0), 4);
        Assert.Equal(0.14f, GameApp.RiffleTurnSeconds(1), 4);
        Assert.Equal(0.11f, GameApp.RiffleSpawnSeconds(0), 4);
        Assert.Equal(0.035f, GameApp.RiffleSpawnSeconds(2), 4);
        // The veil rises evenly over the last 55 % of the riffle: (0.725 - 0.45) / 0.55 = 0.5.
        Assert.Equal(0, GameApp.RiffleVeil(0.45f));
        Assert.Equal(0.5f, GameApp.RiffleVeil(0.725f), 4);
        Assert.Equal(1, GameApp.RiffleVeil(1));
    }

    [Fact]
    public void WithoutAnyWorkTheBookIsThePlainSpreadUnderAnUnmarkedCover()
    {
        Boot();
        app.EndDInvocation(() => calls++);
        f.Run(2);
        var interior = Book.Find("Necronomicon")!;
        var cover = interior.Find("Book open")!.Find("Cover")!.GetComponent<RawImage>()!;
        Assert.Same(app.Picture("UI/GalleryBook"), cover.Texture);
        Assert.Null(cover.Element.Find("Mark"));
        var uv = cover.UvRect;
        Assert.Equal(new Vector4(0, 2f / 23, 0.825f, 21f / 23), new Vector4(uv.X, uv.Y, uv.Width, uv.Height));
        var spread = interior.Find("Book")!.GetComponent<RawImage>()!;
        // While the book is closed the spread shows just its right half: 710 is the full spread's
        // left edge, 60, plus half its width of 1300. Once the scene has gone on, the full width
        // is in place.
        Assert.Equal(new Vector4(710, 70, 650, 760), AppFixture.Placed(spread.Element));
        Until(() => calls > 0);
        Assert.Equal(new Vector4(60, 70, 1300, 760), AppFixture.Placed(spread.Element));
        Assert.Equal(1, spread.UvRect.Width);
        Assert.Equal(1, f.Shown("Veil").GetComponent<Image>()!.Color.a, 3);
    }

    [Fact]
    public void TheClosedBookCarriesTheMarkAndPutsTheLeftPageBackInOrder()
    {
        Boot();
        SaveWorks(1);
        SaveSign();
        var stage = app.EndingStage("Test stage");
        var work = app.LatestWork(app.GalleryAll.First(p => p.id != GameApp.ContractSignId).id)!;
        var host = app.EndingCollectionPage(stage, work);
        var left = GameApp.OnPage(host, true);
        Assert.NotEmpty(left);
        // The order is noted before EndingClosedBook runs, because that call moves the left page's
        // pieces under the cover's inside and their sibling indices there say nothing about the
        // old order.
        var order = left.Select(e => (e, e.SiblingIndex)).ToList();
        var open = app.EndingClosedBook(host, app.EndingLoad(app.LatestWork(GameApp.ContractSignId)));
        var cover = host.Find("Book open")!.Find("Cover")!;
        Assert.Same(app.Picture("UI/GalleryBookPlain"), cover.GetComponent<RawImage>()!.Texture);
        var mark = AppFixture.Placed(cover.Find("Mark")!);
        Assert.Equal(710 + 187.288f, mark.X, 2);
        Assert.Equal(118 + 216.404f, mark.Y, 2);
        Assert.Equal(346.667f, mark.Z, 2);
        Assert.Equal(318.476f, mark.W, 2);
        var inside = host.Find("Book open")!.Find("Inside")!;
        // The inside starts folded to almost no width, ready to swing open.
        Assert.Equal(0.0001f, inside.Scale.X, 6);
        // The inside is the spread's own left page, so it unfolds as the paper it opens onto.
        var insideImage = inside.GetComponent<RawImage>()!;
        Assert.Same(app.gallerySpread, insideImage.Texture);
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), new Vector4(insideImage.UvRect.X, insideImage.UvRect.Y, insideImage.UvRect.Width, insideImage.UvRect.Height));
        Assert.All(left, e => Assert.Same(inside, e.Parent));
        bool done = false;
        // Wraps the opening so that the test learns when it has run to its end; the pieces must
        // then be back under the host at their old indices.
        IEnumerator<object?> Run()
        {
            yield return open(0.9f);
            done = true;
        }
        app.Direct(Run());
        Until(() => done, 5);
        Assert.All(order, p =>
        {
            Assert.Same(host, p.e.Parent);
            Assert.Equal(p.SiblingIndex, p.e.SiblingIndex);
        });
        // One more frame passes before the check that the closed book's own parts are gone.
        f.Run();
        Assert.Null(host.Find("Book open"));
    }

    [Fact]
    public void UnderReducedMotionTheSlowTurnsStillRunButTheRiffleBuildsNoPages()
    {
        Boot(reduced: true);
        var ids = SaveWorks(11);
        app.EndDInvocation(() => calls++);
        Until(() => calls > 0, 30);
        // The turns finish at once, so the book ends on the ninth work's page: the riffle turned no further.
        var holder = f.Shown("Book holder");
        var page = Assert.Single(holder.Children, c => c.Name == "Necronomicon page" && !c.IsDestroyed);
        var labels = new List<TextGraphic>();
        page.GetComponentsInChildren(labels, true);
        // Cuts the creature's name at the full-width bracket, so the match does not depend on the
        // part in brackets.
        string Name(string id) => app.GalleryAll.First(p => p.id == id).name.Split('（')[0];
        Assert.Contains(labels, l => l.Text.Contains(Name(ids[8])));
        Assert.DoesNotContain(labels, l => l.Text.Contains(Name(ids[9])) || l.Text.Contains(Name(ids[10])));
    }

    [Fact]
    public void LeavingThePageMidRiffleStopsTheInvocationWithoutGoingOn()
    {
        Boot();
        SaveWorks(12);
        app.EndDInvocation(() => calls++);
        // The veil marks the start of the riffle. Twenty frames later most of its 144 are still to
        // come, and the 400 frames after leaving are more than enough for the callback to run if
        // the scene had gone on.
        Until(() => f.Find("Veil") != null, 30);
        f.Run(20);
        app.Begin("gallery-hub");
        f.Run(400);
        Assert.Equal(0, calls);
    }

    // The stage's lamp light is left out only where a picture drawn after it in the frame, opaque at
    // full alpha, covers the pixel: read from the frame's draw list, every pixel of the lamp's rectangle
    // that none of its parts draws is drawn over by such a picture, from the fade-in through the turns
    // and the riffle (while the book fades in, the lamp is drawn whole).
    [Fact]
    public void TheLampIsLeftOutOnlyUnderAnOpaquePictureDrawnOverIt()
    {
        var spread = new Texture(130, 76);
        for (int y = 0; y < spread.Height; y++)
            for (int x = 0; x < spread.Width; x++) spread.SetPixel(x, y, new Color32((byte)(100 + x), (byte)(60 + y), 40, 255));
        spread.Apply();
        f.PictureFiles["UI/GallerySpread"] = spread.EncodePng();
        Boot();
        SaveWorks(12);
        app.EndDInvocation(() => calls++);
        var lamp = f.Shown("Book light").GetComponent<Image>()!;
        int frames = 0, cut = 0, whole = 0;
        while (calls == 0)
        {
            Assert.True(frames++ < 60 * 40, "timed out");
            f.Run();
            if (frames % 4 != 0 || lamp.Element.IsDestroyed) continue;
            var list = f.Host.DrawList;
            var screen = list.Passes.Single(p => p.Target == null);
            int end = screen.BatchStart + screen.BatchCount;
            var mine = Enumerable.Range(screen.BatchStart, screen.BatchCount).Where(b => list.Batches[b].Texture == lamp.MainTexture && list.Batches[b].IndexCount > 0).ToList();
            if (mine.Count == 0) continue;
            if (mine.Count == 1 && !list.Batches[mine[0]].Clipped)
            {
                whole++;
                continue;
            }
            cut++;
            // The later batches of opaque pictures at full alpha, each as the rectangle its corners span, within its clip.
            var over = new List<Rect>();
            for (int b = mine[^1] + 1; b < end; b++)
            {
                var batch = list.Batches[b];
                if (batch.Kind != DrawBatchKind.Draw || batch.Material != null || batch.Texture is not { Opaque: true } || batch.IndexCount == 0) continue;
                var corners = Enumerable.Range(batch.IndexStart, batch.IndexCount).Select(i => list.Vertices[list.Indices[i]]).ToList();
                if (corners.Any(v => v.Color.a != 255) || corners.Count != 6) continue;
                var box = Rect.FromMinMax(new Vector2(corners.Min(v => v.Position.X), corners.Min(v => v.Position.Y)),
                    new Vector2(corners.Max(v => v.Position.X), corners.Max(v => v.Position.Y)));
                over.Add(batch.Clipped ? box.Intersect(batch.Clip) : box);
            }
            var lampBox = lamp.Element.WorldBounds;
            for (float y = MathF.Floor(lampBox.YMin) + 0.5f; y < lampBox.YMax; y += 11)
                for (float x = MathF.Floor(lampBox.XMin) + 0.5f; x < lampBox.XMax; x += 11)
                {
                    var c = new Vector2(x, y);
                    if (!lampBox.Contains(c) || c.X < 0 || c.Y < 0 || c.X > 1440 || c.Y > 900) continue;
                    if (mine.Any(b => list.Batches[b].Clip.Contains(c))) continue;
                    if (!over.Any(r => r.Contains(c))) Assert.Fail($"frame {frames}: the lamp is left out at {c} with nothing opaque over it");
                }
        }
        Assert.True(cut > 80 && whole > 10, $"the lamp cut in {cut} frames, whole in {whole}");
    }

    // The invocation over 14 saved drawings through its fade-in and the pause before the opening
    // (1.7 s), by when every page is built: the pages of the book holder.
    List<Element> InvokedPages()
    {
        Boot();
        var ids = SaveWorks(14);
        app.EndDInvocation(() => calls++);
        f.Run(100);
        var pages = Book.Children.Where(c => c.Name == "Necronomicon page" && !c.IsDestroyed).ToList();
        Assert.Equal(ids.Count, pages.Count);
        return pages;
    }

    [Fact]
    public void EveryPageIsBuiltHiddenBeforeTheBookOpensAndEachShowsOnlyAtItsTurn()
    {
        var pages = InvokedPages();
        Assert.Single(pages, p => p.ActiveSelf);
        // Each shows once its turn comes, the book's last page then (under the turn only); while two
        // pages show, the spread of the one under the other is left undrawn (the upper one covers it).
        var order = new List<Element>();
        int both = 0;
        Until(() =>
        {
            foreach (var p in pages)
                if (p.ActiveSelf && !p.IsDestroyed && !order.Contains(p)) order.Add(p);
            var spreads = pages.Where(p => !p.IsDestroyed && p.ActiveSelf && p.Find("Book") is { ActiveSelf: true }).ToList();
            Assert.True(spreads.Count <= 1, "two spreads drawn one over the other");
            if (pages.Count(p => !p.IsDestroyed && p.ActiveSelf) > 1) both++;
            return calls > 0;
        }, 40);
        Assert.Equal(pages, order);
        Assert.True(both > 0);
    }

    // A page built ahead has its texts laid out with it: the frame that turns to it, slow or riffled,
    // lays them out again in what their lists hold already, and leaves no page's worth of garbage for a
    // collection to fall on a turn (a page's texts laid out afresh there made about 200 KiB).
    [Fact]
    public void TheFramesThatTurnToPagesBuiltAheadLeaveLittleGarbage()
    {
        var pages = InvokedPages();
        var turns = new List<long>();
        var shown = new HashSet<Element>(pages.Where(p => p.ActiveSelf));
        Until(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var p in pages)
                if (!p.IsDestroyed && p.ActiveSelf && shown.Add(p)) turns.Add(made);
            return calls > 0;
        }, 40);
        Assert.Equal(pages.Count - 1, turns.Count);
        Assert.All(turns, made => Assert.InRange(made, 0, 32 * 1024));
    }

    // The picture each page of the book holder shows, by the work whose page it is.
    Dictionary<string, RawImage> PagePictures()
    {
        var shown = new Dictionary<string, RawImage>();
        foreach (var page in Book.Children.Where(c => c.Name == "Necronomicon page" && !c.IsDestroyed))
        {
            var images = new List<RawImage>();
            page.GetComponentsInChildren(images, true);
            foreach (var image in images)
                if (image.Element.Name.StartsWith("Button ", StringComparison.Ordinal)) shown[image.Element.Name["Button ".Length..]] = image;
        }
        return shown;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task ThePagesDrawingsAreReadOnTasksFromTheInvocationsStartAndEachPageShowsItsOwn(bool reduced, bool again)
    {
        Boot(reduced: reduced);
        var works = new List<ArtworkRecord>();
        foreach (var p in app.GalleryAll.Where(p => p.id != GameApp.ContractSignId).Take(12)) works.Add(Save(p, (byte)(35 + 15 * works.Count)));
        var order = app.InvocationWorks().Select(w => w.id).ToList();
        if (again)
        {
            // One invocation played through, then another on a new page: the second takes nothing the first read.
            app.EndDInvocation(() => calls++);
            Until(() => calls > 0, 40);
            calls = 0;
            app.Begin("gallery-hub");
            app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
            f.Run(5);
        }
        var seen = new List<string>();
        app.EndDInvocation(() => calls++);
        // The first frame builds the first page; the other pages' reads end on their tasks behind it (they
        // run one after another: a last one ends after them). The files are not opened again after that.
        f.Run();
        await app.Behind(() => 0);
        foreach (var w in works.Where(w => w.id != order[0])) File.WriteAllBytes(Path.Combine(app.store.Root, w.id + ".png"), [1, 2, 3]);
        // Each page as it is first built: the drawing of its work, owned by the page.
        var shade = works.Select((w, i) => (w.id, c: new Color32((byte)(35 + 15 * i), 30, 40, 255))).ToDictionary(p => p.id, p => p.c);
        Until(() =>
        {
            if (f.Find("Book holder") != null)
                foreach (var (id, image) in PagePictures())
                {
                    if (seen.Contains(id)) continue;
                    seen.Add(id);
                    var texture = image.Texture!;
                    Assert.False(texture.IsDestroyed);
                    Assert.Equal(64, texture.Width);
                    Assert.Equal(shade[id], texture.GetPixel(30, 30));
                    Assert.Contains(texture, app.ownedTextures);
                }
            return calls > 0;
        }, 40);
        // Every page is seen built when the book turns slowly; under reduced motion a turn can begin and
        // end in one frame, and only the nine slow turns' pages are made.
        if (reduced) Assert.Empty(seen.Except(order.Take(9)));
        else Assert.Equal(order.Order(), seen.Order());
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void ADrawingOfACreatureTheBookHidesIsLeftOutOfTheRiffleAndItsPageBeginsNoPage()
    {
        Boot();
        var ids = SaveWorks(12);
        Assert.DoesNotContain(app.GalleryOrder, p => p.id == GameApp.ThothId);
        var hidden = Save(app.GalleryAll.First(p => p.id == GameApp.ThothId));
        Assert.Equal(ids, app.InvocationWorks().Select(w => w.creatureId));

        // Built on its own, the hidden creature's frozen page shows the contents where it stands.
        string screen = app.screen;
        int version = app.pageVersion;
        var stage = app.EndingStage("Pages");
        var contents = app.EndingCollectionPage(stage, hidden);
        Assert.Equal(screen, app.screen);
        Assert.Equal(version, app.pageVersion);
        Assert.False(stage.IsDestroyed);
        Assert.NotNull(contents.Find("Heading"));

        // The invocation turns through the shown creatures only and goes on once the screen is black.
        var pages = new HashSet<Element>();
        app.EndDInvocation(() => calls++);
        Until(() =>
        {
            if (f.Find("Book holder") is { } holder)
                foreach (var c in holder.Children)
                    if (c.Name == "Necronomicon page" && !c.IsDestroyed) pages.Add(c);
            return calls > 0;
        }, 40);
        Assert.Equal(screen, app.screen);
        Assert.Equal(ids.Count, pages.Count);
    }

    // The hidden book holder the line before the invocation builds its first page in, or null.
    Element? ReadiedBook() => app.talkLayer!.Children.FirstOrDefault(c => c.Name == "Invocation book ahead" && !c.IsDestroyed);

    // Runs frames, each after the work queued on tasks so far has ended.
    void Settle(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            app.Behind(() => 0).Wait();
            f.Run();
        }
    }

    // Runs frames, each after the work queued on tasks so far has ended, until the first page is readied.
    Element ReadyFirstPage()
    {
        for (int frames = 0; ReadiedBook() == null; frames++)
        {
            Assert.True(frames < 600, "timed out");
            app.Behind(() => 0).Wait();
            f.Run();
        }
        return ReadiedBook()!;
    }

    // What a page draws, graphic by graphic: where it stands, its kind, colour and picture or text.
    static List<string> Drawn(Element page)
    {
        var graphics = new List<Graphic>();
        void Walk(Element e)
        {
            var own = new List<Graphic>();
            e.GetComponents(own);
            graphics.AddRange(own);
            foreach (var c in e.Children)
                if (c.ActiveSelf && !c.IsDestroyed) Walk(c);
        }
        Walk(page);
        return graphics.Select(g =>
        {
            var b = g.Element.WorldBounds;
            string what = g switch
            {
                RawImage r => $"{r.Texture?.Name} {r.Texture?.Width}x{r.Texture?.Height} {r.UvRect}",
                Image i => $"{i.Sprite?.Name} {i.Sprite?.Texture.Width}x{i.Sprite?.Texture.Height}",
                TextGraphic t => t.Text,
                _ => "",
            };
            return $"{g.Element.Name} {g.GetType().Name} {b.XMin} {b.YMin} {b.Width} {b.Height} {g.Color} {g.Enabled} {what}";
        }).ToList();
    }

    [Fact]
    public void TheLineBeforeTheInvocationBuildsItsFirstPageHiddenAndTheInvocationShowsThatPage()
    {
        Boot();
        SaveWorks(4);
        var order = app.InvocationWorks();
        app.ReadyInvocation();
        var readied = ReadyFirstPage();
        var page = readied.Find("Necronomicon page")!;
        // Hidden until the invocation: nothing of it is drawn on the line.
        Assert.False(readied.ActiveSelf);
        Assert.Null(f.Find("Necronomicon page"));
        // It draws what the invocation builds for that work in its own frame.
        var fresh = app.ui.Rect(app.talkLayer!, "Fresh holder", 0, -48, 1440, 900);
        var again = app.EndingCollectionPage(fresh, order[0]);
        var other = app.EndingCollectionPage(fresh, order[1]);
        Assert.Equal(Drawn(again), Drawn(page));
        Assert.NotEqual(Drawn(other), Drawn(page));
        fresh.SetActive(false);
        fresh.Destroy();
        f.Run(3);
        // Its drawing was read ahead: the file is not opened again by the invocation's first frame.
        File.WriteAllBytes(Path.Combine(app.store.Root, order[0].id + ".png"), [1, 2, 3]);
        app.EndDInvocation(() => calls++);
        f.Run();
        Assert.Same(readied, Book);
        Assert.Same(app.endDStage, Book.Parent);
        Assert.Equal(app.endDStage!.Children.Count - 1, Book.SiblingIndex);
        Assert.Same(page, Book.Children.First(c => c.Name == "Necronomicon page" && !c.IsDestroyed));
        var drawing = PagePictures()[order[0].id].Texture!;
        Assert.Equal(64, drawing.Width);
        Assert.Contains(drawing, app.ownedTextures);
        Until(() => calls > 0, 40);
    }

    [Fact]
    public void EndingDsChapterKeepsTheRoomsPictureAndReadiesTheFirstPageBeforeItsInvocation()
    {
        Boot();
        SaveWorks(3);
        SaveSign();
        app.ShowGalleryHub(null, true);
        app.StartStory("endD", false, null);
        // The chapter's start put the room up: its picture is read then, not by the invocation's stage.
        Assert.Contains("UI/BackdropTalk", f.PictureColors.Keys);
        Element? readied = null;
        for (int step = 0; app.endDStage?.Name != "End D invocation"; step++)
        {
            Assert.True(step < 40, "the invocation did not begin");
            f.RunFor(6);
            // The line before the invocation (its two pages) readies the book's first page once its
            // last page is typed out, its letters then placed after the line's.
            if (app.talking is { pages.Length: 2 } line && readied == null)
            {
                if (line.page == 0)
                {
                    Settle(10);
                    Assert.Null(ReadiedBook());
                }
                else
                {
                    readied = ReadyFirstPage();
                    lock (f.PictureColors) f.PictureColors.Clear();
                }
            }
            f.ClickAt(new Vector2(40, 40));
            f.Run();
        }
        Assert.NotNull(readied);
        Assert.Same(readied, Book);
        Assert.NotNull(GameApp.LiveChild(app.endDStage!, "Book light"));
        Assert.DoesNotContain("UI/BackdropTalk", f.PictureColors.Keys);
    }

    public enum Unready { BegunAtOnce, PageChanged, NewerFirstWork }

    [Theory]
    [InlineData(Unready.BegunAtOnce)]
    [InlineData(Unready.PageChanged)]
    [InlineData(Unready.NewerFirstWork)]
    public void AFirstPageReadiedForAnotherPageOrWorkIsNotShownAndNoneIsBuiltOnceTheInvocationBegan(Unready how)
    {
        Boot();
        SaveWorks(4);
        app.ReadyInvocation();
        Element? stale = null;
        if (how == Unready.BegunAtOnce) f.Run();
        else
        {
            stale = ReadyFirstPage();
            if (how == Unready.PageChanged)
            {
                app.Begin("gallery-hub");
                app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
                f.Run();
            }
            // A newer drawing of the book's first creature: the page readied shows an older one.
            else Save(app.GalleryAll.First(p => p.id == app.InvocationWorks()[0].creatureId), 90);
        }
        var first = app.InvocationWorks()[0];
        app.EndDInvocation(() => calls++);
        f.Run();
        Assert.NotSame(stale, Book);
        Assert.True(stale == null || stale.IsDestroyed);
        var picture = PagePictures()[first.id].Texture!;
        Assert.Equal(how == Unready.NewerFirstWork ? new Color32(90, 30, 40, 255) : new Color32(20, 30, 40, 255), picture.GetPixel(30, 30));
        // Nothing is built ahead behind the invocation's frames.
        for (int i = 0; i < 60; i++)
        {
            f.Run();
            Assert.Null(ReadiedBook());
        }
        Until(() => calls > 0, 40);
    }

    [Fact]
    public void ANewerSceneStopsTheInvocation()
    {
        Boot();
        SaveWorks(2);
        app.EndDInvocation(() => calls++);
        f.Run(30);
        // Raising the generation stands in for a newer scene taking over. Half a second in, the
        // invocation is still at its start; with two works it would need about 6.5 seconds, so 600
        // frames outlast it.
        app.endDGeneration++;
        f.Run(600);
        Assert.Equal(0, calls);
    }

    // ---- push-back ----

    // A click that no pointer press on the area came before, as the self-check gives it.
    void AutomatedClick() => f.Shown("Button 押し返す").GetComponent<Button>()!.OnClick.Invoke();

    // The mouse pressed or let go over the hold area from the next frame on, through the interface's own event handling.
    void Pointer(bool down)
    {
        Input.State.MoveMouse(new Vector2(720, 450));
        Input.State.SetMouseButtonNextFrame(MouseButton.Left, down);
    }

    /// <summary>
    /// Starts the push-back and runs until its button exists. On return nothing has been pressed,
    /// so the charge can be driven from zero.
    /// </summary>
    PushBackHold StartHold()
    {
        app.EndDPushBack(() => calls++);
        Until(() => f.Find("Button 押し返す") != null, 10);
        return f.Shown("Button 押し返す").GetComponent<PushBackHold>()!;
    }

    // The storm's swirls, turning, are drawn only over their discs on the screen: every rectangle they
    // are left undrawn in lies where their picture reads clear texels alone, frame after frame as they turn.
    [Fact]
    public void TheTurningSwirlsAreLeftUndrawnOnlyWhereTheirPictureIsClear()
    {
        const int S = 64;
        var disc = new Texture(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                if ((x + 0.5f - S / 2f) * (x + 0.5f - S / 2f) + (y + 0.5f - S / 2f) * (y + 0.5f - S / 2f) <= 27 * 27)
                    disc.SetPixel(x, y, new Color32(200, 220, 230, 120));
        f.PictureFiles["UI/PushBackSwirl"] = disc.EncodePng();
        Boot();
        app.EndDPushBack(() => calls++);
        var seen = new HashSet<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            f.Run();
            foreach (var name in new[] { "Sky swirl ring", "Sea swirl ring" })
            {
                var ring = f.Shown(name).GetComponent<RawImage>()!;
                Assert.NotNull(ring.BareOnTarget);
                seen.Add(ring.Element.Rotation);
                var toLocal = ring.Element.WorldToLocal;
                var rect = ring.Element.Rect;
                foreach (var r in ring.BareOnTarget!)
                    for (int i = 0; i <= 8; i++)
                        for (int j = 0; j <= 8; j++)
                        {
                            var p = new Vector2(Math.Clamp(r.XMin + r.Width * i / 8, -3000, 4000), Math.Clamp(r.YMin + r.Height * j / 8, -3000, 4000));
                            var texel = (Vector2.Transform(p, toLocal) - rect.Min) / rect.Size * S;
                            if (!(Vector2.Distance(texel, new Vector2(S / 2f)) > 27 + 1.5f)) Assert.Fail($"{name} is left undrawn at {p}, {texel} in its picture");
                        }
            }
        }
        Assert.True(seen.Count > 20, "the swirls turned");
        // Drawn in pieces, each clipped.
        var batches = f.Host.DrawList.Batches.Where(b => b.Texture.Name == "PushBackSwirl" && b.IndexCount > 0).ToList();
        Assert.True(batches.Count > 2);
        Assert.All(batches, b => Assert.True(b.Clipped));
    }

    // The soft lights (the depth's glow, the front, the books' appearing light, the cue's glow, the meeting light) are drawn only over
    // the part of their glow that shows at their alpha: every rectangle of the screen they are left
    // undrawn in lies where a smooth sample of the glow reads only texels too faint to leave a trace at
    // the light's alpha then, frame after frame as they pulse, spread and move with the storm's shaking;
    // and the large ones are left undrawn somewhere.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSoftLightsAreLeftUndrawnOnlyWhereTheirGlowLeavesNoTrace(bool baked)
    {
        // The glow the game makes without a picture of it, or the same given as its picture.
        var glow = GameApp.PushBackGlowPixels();
        const int S = GameApp.PushBackGlowSize;
        if (baked) f.PictureFiles["UI/PushBackGlow"] = new Texture(S, S, glow).EncodePng();
        else f.MissingPictures.Add("UI/PushBackGlow");
        Boot();
        app.EndDPushBack(() => calls++);
        var cut = new HashSet<string>();
        PushBackHold? hold = null;
        // From the storm's first frame, through the books' appearing, to a full charge.
        for (int frame = 0; frame < 60 * 15 && hold is not { Charge: >= 1 }; frame++)
        {
            f.Run();
            if (hold == null && f.Find("Button 押し返す") is { } button)
            {
                hold = button.GetComponent<PushBackHold>()!;
                Input.State.Press(Key.Space);
            }
            foreach (var name in new[] { "Depth glow", "Light front", "Appear light", "Hold cue light", "Meeting light" })
            {
                if (f.Find(name) is not { IsDestroyed: false } e) continue;
                var light = e.GetComponent<RawImage>()!;
                Assert.Equal(app.PushBackGlowTexture(), light.Texture);
                if (light.BareOnTarget is not { Count: > 0 } bare) continue;
                cut.Add(name);
                int unseen = ClearDisc.Unseen(light.Color.a);
                var toLocal = light.Element.WorldToLocal;
                var rect = light.Element.Rect;
                foreach (var r in bare)
                    for (int i = 0; i <= 8; i++)
                        for (int j = 0; j <= 8; j++)
                        {
                            var p = new Vector2(Math.Clamp(r.XMin + r.Width * i / 8, -3000, 4000), Math.Clamp(r.YMin + r.Height * j / 8, -3000, 4000));
                            var texel = (Vector2.Transform(p, toLocal) - rect.Min) / rect.Size * S;
                            int sx = (int)MathF.Floor(texel.X - 0.5f), sy = (int)MathF.Floor(texel.Y - 0.5f);
                            for (int dy = 0; dy < 2; dy++)
                                for (int dx = 0; dx < 2; dx++)
                                {
                                    int x = Math.Clamp(sx + dx, 0, S - 1), y = Math.Clamp(sy + dy, 0, S - 1);
                                    if (glow[y * S + x].a > unseen)
                                        Assert.Fail($"{name} at alpha {light.Color.a} is left undrawn at {p}, reading texel ({x}, {y}) of alpha {glow[y * S + x].a}");
                                }
                        }
            }
        }
        Input.State.Release(Key.Space);
        Assert.Equal(1, hold?.Charge);
        foreach (var name in new[] { "Light front", "Appear light", "Hold cue light", "Depth glow" }) Assert.Contains(name, cut);
    }

    // What is drawn before the player's book (the storm, the swirls, her, the depth's glow, the front,
    // the cue's glow) is left undrawn only where the book, drawn after it at full alpha, paints every
    // pixel from its cover's opaque texels; the lights drawn after the book keep only what their glow
    // leaves clear, through the hold, the release and the burst.
    [Fact]
    public async Task WhatLiesUnderThePlayersBookIsLeftUndrawnOnlyUnderItsOpaqueCover()
    {
        const int W = 200, H = 230;
        // An opaque cover with a translucent page edge along its right side and a few clear rows.
        var coverPicture = FigurePictures.BodyAndVeils(W, H, new Color32(90, 40, 30, 255), (0, 170, 4, 226), (170, W, 0, H, 2), 120);
        f.PictureFiles["UI/GalleryBookPlain"] = coverPicture.EncodePng();
        var glow = GameApp.PushBackGlowPixels();
        const int S = GameApp.PushBackGlowSize;
        f.MissingPictures.Add("UI/PushBackGlow");
        Boot();
        SaveSign();
        var hold = StartHold();
        await app.Behind(() => 0);
        var book = f.Shown("Own book").GetComponent<RawImage>()!;
        var cover = book.Texture!;
        Assert.NotNull(app.clearParts.Solid(cover));
        // Where the book and a light lie is read once a frame (nothing moves while a frame is checked).
        bool UnderCover(Rect bookAt, bool paintsOpaque, Vector2 p) => FigurePictures.OpaqueRound(bookAt, coverPicture, p) && paintsOpaque;
        bool Faint(Matrix3x2 toLocal, Rect lightRect, int unseen, Vector2 p)
        {
            var texel = (Vector2.Transform(p, toLocal) - lightRect.Min) / lightRect.Size * S;
            int sx = (int)MathF.Floor(texel.X - 0.5f), sy = (int)MathF.Floor(texel.Y - 0.5f);
            for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                    if (glow[Math.Clamp(sy + dy, 0, S - 1) * S + Math.Clamp(sx + dx, 0, S - 1)].a > unseen) return false;
            return true;
        }
        var cut = new HashSet<string>();
        int unblended = 0;
        void Check()
        {
            var bookAt = book.Element.WorldBounds;
            bool paintsOpaque = Covering.PaintsOpaque(book);
            // The book itself is written without blending only on its opaque cover, while it stands there whole.
            var marked = f.Host.DrawList.Batches.Where(b => b.Texture == cover && b.IndexCount > 0 && b.SolidInClip).ToList();
            if (!paintsOpaque) Assert.Empty(marked);
            foreach (var b in marked)
            {
                Assert.True(b.Clipped);
                for (int i = 0; i <= 8; i++)
                    for (int j = 0; j <= 8; j++)
                    {
                        var p = new Vector2(MathF.Floor(b.Clip.XMin + (b.Clip.Width - 1) * i / 8) + 0.5f, MathF.Floor(b.Clip.YMin + (b.Clip.Height - 1) * j / 8) + 0.5f);
                        if (!UnderCover(bookAt, paintsOpaque, p)) Assert.Fail($"the book is written without blending at {p}, off its opaque cover");
                    }
            }
            if (marked.Count > 0) unblended++;
            foreach (var name in new[] { "Storm", "Thoth", "Sky swirl ring", "Sea swirl ring", "Depth glow", "Light front", "Hold cue light", "Meeting light" })
            {
                if (f.Find(name) is not { IsDestroyed: false } e || e.GetComponent<RawImage>() is not { } g || g.BareOnTarget is not { Count: > 0 } bare) continue;
                bool before = Covering.DrawnAfter(book.Element, e), lit = g.Texture == app.PushBackGlowTexture();
                var (toLocal, lightRect, unseen) = (g.Element.WorldToLocal, g.Element.Rect, ClearDisc.Unseen(g.Color.a));
                foreach (var r in bare)
                {
                    // Pixels wholly inside the rectangle, clamped to well beyond the screen.
                    var lo = Vector2.Clamp(new Vector2(MathF.Ceiling(r.XMin), MathF.Ceiling(r.YMin)), new(-3000), new(4000));
                    var hi = Vector2.Clamp(new Vector2(MathF.Floor(r.XMax), MathF.Floor(r.YMax)), new(-3000), new(4000));
                    if (hi.X <= lo.X || hi.Y <= lo.Y) continue;
                    bool onBook = false;
                    for (int i = 0; i <= 8; i++)
                        for (int j = 0; j <= 8; j++)
                        {
                            var p = new Vector2(lo.X + (hi.X - lo.X) * i / 8, lo.Y + (hi.Y - lo.Y) * j / 8);
                            bool under = before && UnderCover(bookAt, paintsOpaque, p);
                            onBook |= under;
                            // The swirls, the storm and her have their own reasons elsewhere; here the book's and the glow's.
                            if (lit && !under && !Faint(toLocal, lightRect, unseen, p)) Assert.Fail($"{name} is left undrawn at {p}: neither under the book's opaque cover nor faint");
                            if (name is "Storm" or "Thoth" && !under) Assert.Fail($"{name} is left undrawn at {p}, off the book's opaque cover");
                        }
                    if (onBook) cut.Add(name);
                }
                if (!before) Assert.DoesNotContain(name, cut);
            }
        }
        Input.State.Press(Key.Space);
        for (int frame = 0; frame < 400 && hold.Charge < 1; frame++)
        {
            f.Run();
            Check();
        }
        Input.State.Release(Key.Space);
        for (int frame = 0; frame < 200 && calls == 0; frame++)
        {
            f.Run();
            Check();
        }
        Assert.Equal(1, calls);
        // The storm and her, under the book, carry the book's part alone: every pixel of it lies on the opaque cover.
        foreach (var name in new[] { "Storm", "Thoth", "Light front", "Hold cue light", "Depth glow" }) Assert.Contains(name, cut);
        Assert.DoesNotContain("Meeting light", cut);
        Assert.True(unblended > 100, $"the book was written in part without blending in {unblended} frames");
    }

    // The front's fog and sparks are left out whole only while each lies wholly over texels of her
    // picture that are opaque a texel round (she is drawn after them at full alpha, painting every pixel
    // they would draw); the rest are drawn, frame after frame as the front spreads.
    [Fact]
    public async Task TheFrontsPiecesAreLeftOutOnlyWhollyUnderHerOpaqueParts()
    {
        const int W = 300, H = 360;
        var picture = FigurePictures.BodyAndVeils(W, H, new Color32(60, 30, 80, 255), (60, 240, 40, 320), (0, W, 10, 350, 30), 90);
        f.PictureFiles["UI/President_InhumanReach"] = picture.EncodePng();
        Boot();
        StartHold();
        await app.Behind(() => 0);
        var her = f.Shown("Thoth").GetComponent<RawImage>()!;
        var face = her.Texture!;
        Assert.NotNull(app.clearParts.Solid(face));
        Input.State.SetKey(Key.Space, true);
        int left = 0, drawn = 0;
        for (int frame = 0; frame < 300 && f.Find("Button 押し返す") != null; frame++)
        {
            f.Run();
            foreach (var piece in app.endDStage!.Children.Where(c => c.Name is "Front fog" or "Front spark" or "Front ink"))
            {
                var image = piece.GetComponent<RawImage>()!;
                if (image.RenderAlpha != 0)
                {
                    Assert.Equal(1, image.RenderAlpha);
                    drawn++;
                    continue;
                }
                left++;
                var herAt = her.Element.WorldBounds;
                bool Under(Vector2 p) => FigurePictures.OpaqueRound(herAt, face, p);
                var b = piece.WorldBounds;
                for (int i = 0; i <= 6; i++)
                    for (int j = 0; j <= 6; j++)
                    {
                        var p = new Vector2(b.XMin + b.Width * i / 6, b.YMin + b.Height * j / 6);
                        if (!Under(p)) Assert.Fail($"{piece.Name} left out at {p}, off her opaque texels");
                    }
            }
        }
        Input.State.SetKey(Key.Space, false);
        Assert.True(left > 0 && drawn > left, $"{left} pieces left out, {drawn} drawn");
    }

    [Fact]
    public void TheChargeFillsInSixSecondsAndDrainsAtAQuarterASecond()
    {
        float c = 0;
        int frames = 0;
        // Six seconds are 360 frames; adding a sixtieth of a sixth in floating point may fall just
        // short of 1 and take one more.
        while (c < 1) { c = GameApp.PushBackCharge(c, true, 1 / 60f); frames++; }
        Assert.InRange(frames, 360, 361);
        c = 0;
        for (int i = 0; i < 180; i++) c = GameApp.PushBackCharge(c, true, 1 / 60f);
        Assert.Equal(0.5f, c, 3);
        for (int i = 0; i < 60; i++) c = GameApp.PushBackCharge(c, false, 1 / 60f);
        Assert.Equal(0.25f, c, 3);
        frames = 0;
        while (c < 1) { c = GameApp.PushBackCharge(c, true, 1 / 60f); frames++; }
        // From 0.25 the remaining 0.75 takes 0.75 × 360 = 270 frames, so filling goes on from what
        // is left and does not start over.
        Assert.InRange(frames, 269, 271);
        // A full second would drain 0.25 from a charge of 0.01; the result stops at 0 instead of
        // going negative.
        Assert.Equal(0, GameApp.PushBackCharge(0.01f, false, 1));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("return")]
    [InlineData("submit")]
    [InlineData("pointer")]
    public void EachWayOfHoldingChargesTheBookAndReleasingNeverEndsTheScene(string how)
    {
        Boot();
        var hold = StartHold();
        void Press(bool down)
        {
            switch (how)
            {
                case "space": Input.State.SetKey(Key.Space, down); break;
                case "return": Input.State.SetKey(Key.Enter, down); break;
                case "submit": Input.State.SetGamepadButton(GamepadButton.South, down); break;
                default: Pointer(down); break;
            }
        }
        // Three seconds of holding give 0.5, and one second of release takes it down to 0.25. The
        // next ten seconds go far beyond empty: the charge stays at 0, the aura falls silent and
        // the button remains.
        Press(true);
        f.Run(180);
        Assert.Equal(0.5f, hold.Charge, 2);
        Assert.True(app.music.LoopLevel > 0.6f);
        Press(false);
        f.Run(60);
        Assert.Equal(0.25f, hold.Charge, 2);
        f.Run(600);
        Assert.Equal(0, hold.Charge);
        Assert.NotNull(f.Find("Button 押し返す"));
        Assert.Equal(0, app.music.LoopLevel);
        Press(true);
        // The charge starts from 0 again, so the button goes after about 360 frames. The callback
        // has not run yet, since the release, the burst and a pause still follow.
        int frames = Until(() => f.Find("Button 押し返す") == null, 10);
        Press(false);
        Assert.InRange(frames, 359, 363);
        Assert.Equal(0, calls);
    }

    // The motes show a few more each frame as the charge rises from nothing, thousands of them within
    // the first frames held: their mesh and the frame's draw list have their room made before, and
    // those frames grow neither (the first ones held grew them by about a megabyte each).
    [Fact]
    public void TheFramesInWhichTheMotesShowGrowNothing()
    {
        Boot();
        var hold = StartHold();
        var motes = f.Shown("Motes").GetComponent<PushBackMoteField>()!;
        Input.State.SetKey(Key.Space, true);
        var made = new List<long>();
        for (int i = 0; i < 120; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run();
            made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Input.State.SetKey(Key.Space, false);
        Assert.True(hold.Charge > 0.3f);
        Assert.Equal(4 * motes.colors.Length, motes.Mesh.Count);
        Assert.All(made, bytes => Assert.InRange(bytes, 0, 16 * 1024));
    }

    // The front and the books are made in a frame of the storm once her picture and the books' have
    // arrived, away from its first frames, and drawn nowhere until the books appear: the books' group at
    // alpha 0, the front's light and pieces at no alpha. The frame the books appear in then makes none
    // of them (it made about 900 KB of them before).
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public async Task TheFrontAndTheBooksAreMadeHiddenInTheStorm(bool phone, bool reduced, bool signed)
    {
        Boot(phone, reduced);
        if (signed) SaveSign();
        app.EndDPushBack(() => calls++);
        // What the books are drawn from is read on tasks, queued one after another: all of it has
        // arrived once work queued after it has run.
        await app.Behind(() => 0);
        int storm = Until(() => f.Find("Books") != null, 10);
        Assert.Equal(GameApp.PushBackMakeAfter, storm);
        Assert.Null(f.Find("Appear light"));
        var group = f.Shown("Books").GetComponent<OpacityGroup>()!;
        var her = f.Shown("Thoth").GetComponent<RawImage>()!;
        Assert.NotNull(her.Texture);
        var cover = f.Shown("Own book").GetComponent<RawImage>()!;
        Assert.Equal(signed, f.Find("Mark") != null);
        var shown = new List<Texture> { her.Texture!, cover.Texture! };
        if (signed) shown.Add(f.Shown("Mark").GetComponent<RawImage>()!.Texture!);
        var images = new List<RawImage>();
        f.Shown("End D push back").GetComponentsInChildren(images, true);
        string[] pieces = ["Light front", "Front fog", "Front spark", "Front ink"];
        var front = images.Where(r => pieces.Contains(r.Element.Name)).ToList();
        Assert.Equal(1 + GameApp.PushBackFogCount + GameApp.PushBackSparkCount, front.Count);
        var made = new List<long>();
        int hidden = 0;
        while (f.Find("Appear light") == null)
        {
            Assert.Equal(0, group.Alpha);
            Assert.All(front, r => Assert.Equal(0, r.Color.a));
            Assert.DoesNotContain(f.Host.DrawList.Batches, b => shown.Contains(b.Texture));
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run();
            made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            hidden++;
        }
        Assert.True(hidden > 60, $"the books were made {hidden} frames before they appear");
        Assert.InRange(made[^1], 0, 64 * 1024);
        Assert.Equal(1, group.Alpha);
        Assert.Contains(f.Host.DrawList.Batches, b => b.Texture == her.Texture);
        Assert.Contains(f.Host.DrawList.Batches, b => b.Texture == cover.Texture);
    }

    // The call to hold's line bar and cue are made and laid out in a frame of the storm a few frames
    // after the books, drawing nothing meanwhile: the bar at alpha 0 with its line set, the cue at no
    // alpha, the bar on the stage before the appear light. The frame the call shows in then lays out no
    // text and makes no picture (it made about 670 KB of both before), and neither does any frame of the
    // books' appearing (one of them laid the call out, about 600 KB).
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task TheCallToHoldIsLaidOutHiddenInTheStormAheadOfTheFrameItShowsIn(bool phone, bool reduced)
    {
        Boot(phone, reduced);
        app.EndDPushBack(() => calls++);
        // The indices drawn with the glyphs (the page's own texts, under the stage) before the call's are made.
        int Glyphs() => f.Host.DrawList.Batches.Where(b => b.Texture == GlyphAtlas.Shared.Texture).Sum(b => b.IndexCount);
        // What the books are drawn from has arrived once work queued after it has run (see the books' test).
        await app.Behind(() => 0);
        Assert.Equal(GameApp.PushBackMakeAfter, Until(() => f.Find("Books") != null, 10));
        int glyphs = Glyphs();
        Assert.Equal(GameApp.PushBackCallAfter, Until(() => f.Find("Hold cue") != null, 10));
        Assert.Null(f.Find("Appear light"));
        Assert.Null(f.Find("Button 押し返す"));
        var line = f.Shown("Line");
        var cue = f.Shown("Hold cue").GetComponent<TextGraphic>()!;
        var shade = f.Shown("Line shade").GetComponent<RawImage>()!;
        var labels = new List<TextGraphic>();
        line.GetComponentsInChildren(labels, true);
        var text = labels.Single(l => l.Text == GameApp.PushBackLine);
        Assert.Contains(labels, l => l.Text == "トース部長");
        int hidden = 0;
        bool appeared = false;
        var made = new List<long>();
        var appearing = new List<long>();
        while (f.Find("Button 押し返す") == null)
        {
            Assert.Equal(0, line.GetComponent<OpacityGroup>()!.Alpha);
            Assert.Equal(0, cue.RenderAlpha);
            Assert.Equal(0, shade.Color.a);
            // Laid out while hidden, and none of it in what is drawn.
            Assert.True(text.Mesh.Count > 0);
            Assert.DoesNotContain(f.Host.DrawList.Batches, b => b.Texture == shade.Texture);
            Assert.Equal(glyphs, Glyphs());
            if (f.Find("Appear light") is { } light)
            {
                // Under the appear light on the stage while that light shows.
                appeared = true;
                Assert.Same(light.Parent, line.Parent);
                Assert.True(shade.Element.SiblingIndex < line.SiblingIndex && line.SiblingIndex < light.SiblingIndex);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run();
            made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (appeared) appearing.Add(made[^1]);
            hidden++;
        }
        Assert.True(hidden > 60, $"the call was made {hidden} frames before it shows");
        Assert.True(appearing.Count > 10, $"{appearing.Count} frames of the books' appearing");
        Assert.All(appearing.SkipLast(1), bytes => Assert.InRange(bytes, 0, 64 * 1024));
        Assert.InRange(made[^1], 0, 32 * 1024);
        Assert.Equal(1, line.GetComponent<OpacityGroup>()!.Alpha);
        Assert.Equal(1, cue.RenderAlpha);
        Assert.Equal(0.75f, shade.Color.a, 3);
        Assert.Equal(GameApp.PushBackLine, text.Text);
        Assert.Equal("押し続けて！", cue.Text);
        Assert.Contains(f.Host.DrawList.Batches, b => b.Texture == shade.Texture);
        Assert.True(Glyphs() > glyphs);
    }

    [Fact]
    public void TheCuePulsesWhileReleasedAndDimsWhileHeld()
    {
        Boot();
        var hold = StartHold();
        var cue = f.Shown("Hold cue light").GetComponent<RawImage>()!;
        var label = f.Shown("Hold cue").GetComponent<TextGraphic>()!;
        var seen = new List<float>();
        // Two seconds of samples are enough to meet both ends of the light's pulse, about 0.18 and
        // 0.5.
        for (int i = 0; i < 120; i++)
        {
            f.Run();
            seen.Add(cue.Color.a);
            Assert.InRange(label.Color.a, 0.65f, 1f);
        }
        Assert.InRange(seen.Min(), 0.18f, 0.2f);
        Assert.InRange(seen.Max(), 0.48f, 0.5f);
        Pointer(true);
        f.Run(3);
        Assert.True(hold.Held);
        Assert.Equal(0.12f, cue.Color.a, 4);
        Assert.Equal(0, label.Color.a);
        // The cue light sits just under the player's book.
        Assert.Equal(cue.Element.SiblingIndex + 1, f.Shown("Own book").SiblingIndex);
    }

    [Theory]
    [MemberData(nameof(AppFixture.EveryLanguageAndLayout), MemberType = typeof(AppFixture))]
    public void TheHoldCueIsWrittenInsideTheCoverFrameOfThePlayersBook(string language, bool phone)
    {
        Boot(phone, lang: language);
        Assert.Equal(language, Loc.Language);
        StartHold();
        f.Run();
        var label = f.Shown("Hold cue").GetComponent<TextGraphic>()!;
        var book = f.Shown("Own book").WorldBounds;
        // The band is given for a cover 400 wide and is scaled to the width the book has on this
        // layout.
        var band = GameApp.PushBackCueBand * (book.Width / 400);
        var at = label.Element.WorldBounds;
        string where = $"\"{label.Text}\" in {language} {(phone ? "phone" : "pc")}";
        Assert.InRange(at.XMin, book.XMin + band.X - 0.5f, book.XMin + band.X + 0.5f);
        // The band's Y runs down from the cover's top while world Y runs up, so it is taken from
        // YMax.
        Assert.InRange(at.YMax, book.YMax - band.Y - 0.5f, book.YMax - band.Y + 0.5f);
        Assert.InRange(at.Width, band.Z - 0.5f, band.Z + 0.5f);
        Assert.InRange(at.Height, band.W - 0.5f, band.W + 0.5f);
        var room = label.Element.Rect;
        // Measures the text at the font size the label really ended up with, so a label that had
        // to shrink is judged by its final size, which must still be at least 24.
        var settings = BookLayout.Settings(label.Font, room.Width, label.FontSizeUsed);
        float width = TextLayout.PreferredWidth(label.Text, settings);
        float height = TextLayout.PreferredHeight(label.Text, settings);
        Assert.True(width <= room.Width + 0.5f, $"{where} takes {width} at {label.FontSizeUsed} px in {room.Width}");
        Assert.True(height <= room.Height + 0.5f, $"{where} takes {height} high at {label.FontSizeUsed} px in {room.Height}");
        Assert.InRange(label.FontSizeUsed, 24, phone ? 40 : 34);
    }

    [Fact]
    public void AClickBeforeAnyPressCompletesTheChargeAndAfterOneDoesNothing()
    {
        Boot();
        var hold = StartHold();
        Pointer(true);
        f.Run(2);
        // Held follows the button and goes false on release, but Touched stays set. That is what
        // makes the later clicks leave the charge alone.
        Assert.True(hold.Held && hold.Touched);
        Pointer(false);
        f.Run(2);
        Assert.False(hold.Held);
        // The mouse's own click came after its press, and so does every later one: none completes the charge.
        AutomatedClick();
        f.Click("Button 押し返す");
        f.Run(30);
        Assert.True(hold.Charge < 1);
        Assert.NotNull(f.Find("Button 押し返す"));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AClickThroughTheFixtureIsAPointerPressAndLeavesTheChargeToTheHold()
    {
        Boot();
        var hold = StartHold();
        // The fixture's click presses and releases through the pointer, so Touched is set and Held
        // is false again by the time it returns.
        f.Click("Button 押し返す");
        Assert.True(hold.Touched);
        Assert.False(hold.Held);
        f.Run(30);
        Assert.NotNull(f.Find("Button 押し返す"));
        // An automated click with no press before it would have ended the hold; this one came too late.
        AutomatedClick();
        f.Run(2);
        Assert.NotNull(f.Find("Button 押し返す"));
    }

    [Fact]
    public void AnAutomatedClickBeforeAnyPressCompletesTheCharge()
    {
        Boot();
        var hold = StartHold();
        AutomatedClick();
        // The click fills the charge at once, before a frame has run; the button goes in the
        // frames after.
        Assert.Equal(1, hold.Charge);
        f.Run(2);
        Assert.Null(f.Find("Button 押し返す"));
    }

    [Fact]
    public void AnAutomatedClickFinishesThePushBackAndHandsOverOnTheCalmSea()
    {
        Boot();
        StartHold();
        AutomatedClick();
        Until(() => calls > 0, 5);
        Assert.Equal("Calm sea", app.endDStage!.Name);
        Assert.NotNull(app.endDStage.Find("PushBackCalm"));
        Assert.Equal(MusicPlayer.Pool.StoryAftermath, app.storyPool);
        var flash = f.Shown("Push back light").GetComponent<Image>()!;
        // The light is the last living child of its parent, so it is drawn over its siblings and
        // still nearly opaque at the moment of handing over.
        Assert.Same(flash.Element.Parent!.Children.Last(c => !c.IsDestroyed), flash.Element);
        Assert.True(flash.Color.a > 0.9f);
        app.Begin("gallery-hub");
        f.Run(120);
        Assert.True(flash.Element.IsDestroyed);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The three parts are the release, the burst and the pause. Normally they make 2.5 seconds, or
    /// 150 frames; under reduced motion 1.8 seconds, or 108 frames.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0 + 1.1 + 0.4)]
    [InlineData(true, 0.7 + 0.7 + 0.4)]
    public void FromAFullChargeTheReleaseBurstAndPauseLeadToTheCalmSea(bool reduced, double seconds)
    {
        Boot(reduced: reduced);
        StartHold();
        AutomatedClick();
        int frames = Until(() => calls > 0, 5);
        Assert.InRange(frames, seconds * 60 - 3, seconds * 60 + 3);
    }

    [Fact]
    public void WithoutAContractSignBothBooksAreTheGallerysCoverWithoutAMark()
    {
        Boot();
        SaveWorks(3);
        app.EndDInvocation(() => calls++);
        f.Run(2);
        var cover = f.Shown("Book open").Find("Cover")!;
        Assert.Same(app.Picture("UI/GalleryBook"), cover.GetComponent<RawImage>()!.Texture);
        Assert.Null(cover.Find("Mark"));
        Until(() => calls > 0, 30);
        StartHold();
        var own = f.Shown("Own book");
        Assert.Same(app.Picture("UI/GalleryBook"), own.GetComponent<RawImage>()!.Texture);
        Assert.Null(own.Find("Mark"));
        // The streams still start from the mark's place.
        var field = f.Shown("Motes").GetComponent<PushBackMoteField>()!;
        Input.State.SetKey(Key.Space, true);
        f.Run(30);
        Input.State.SetKey(Key.Space, false);
        // Motes with no alpha are left out, since they are not on show. If none were visible,
        // MinBy would throw on the empty sequence and the test would fail here.
        int nearest = Enumerable.Range(0, 2800).Where(i => field.colors[i].a > 0).MinBy(i => Vector2.Distance(field.centers[i], GameApp.PushBackMark));
        Assert.True(Vector2.Distance(field.centers[nearest], GameApp.PushBackMark) < 40);
    }

    [Fact]
    public void EveryPlayAfterAPreloadShowsTheOneKeptStormAndDropsItsOwnCopies()
    {
        Boot();
        Texture Storm()
        {
            app.PreloadPushBack();
            // Copied before the scene starts, because EndDPushBack empties the dictionary and the
            // decoded pictures could not be checked afterwards.
            var loads = app.pushBackLoads.Values.ToArray();
            app.EndDPushBack(() => { });
            f.Run(2);
            Assert.Empty(app.pushBackLoads);
            var shown = f.Shown("Storm").GetComponent<RawImage>()!.Texture!;
            // Each copy decoded for this play is the kept picture or gone.
            foreach (var load in loads)
                if (load.Result is { } copy) Assert.True(copy.IsDestroyed || ReferenceEquals(copy, app.Picture("UI/" + copy.Name)));
            return shown;
        }
        var first = Storm();
        app.Begin("gallery-hub");
        f.Run();
        // Puts a new story layer on the page now open, for the second play to build on.
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        var second = Storm();
        Assert.Same(first, second);
        Assert.False(first.IsDestroyed);
        var calm = app.Picture("UI/PushBackCalm")!;
        Assert.Equal((1440, 900), (calm.Width, calm.Height));
    }

    [Fact]
    public void TheMoteStreamsFollowTheirPathFromTheMarkAroundTheRing()
    {
        var mark = GameApp.PushBackMark;
        // The offsets work out to a mark at about (706.47, 496.07).
        Assert.Equal(560 + (88 + 137.0845f - 42) * 0.8f, mark.X, 3);
        Assert.Equal((119.591705f + 88) * 0.8f + 330, mark.Y, 3);
        foreach (var (start, end) in GameApp.PushBackStreams)
        {
            Assert.Equal(mark, GameApp.PushBackAlong(mark, start, end, 0));
            var top = GameApp.PushBackAlong(mark, start, end, 1);
            Assert.Equal(720, top.X, 2);
            Assert.Equal(40, top.Y, 2);
            var p0 = GameApp.PushBackRing(start);
            // The path is a straight stretch from the mark to the ring followed by an arc, and its
            // fraction runs over the two lengths together. With l = 300 and arc = 900, the middle
            // of the first stretch lies at 150 / 1200 = 0.125 and the middle of the arc at 750 /
            // 1200 = 0.625.
            float l = Vector2.Distance(mark, p0), arc = MathF.Abs(end - start) * 480;
            var mid = GameApp.PushBackAlong(mark, start, end, l / 2 / (l + arc));
            var straight = (mark + p0) / 2;
            Assert.Equal(straight.X, mid.X, 2);
            // The first stretch is bowed: its middle lies 30 above the straight line, as Y grows
            // downwards here.
            Assert.Equal(straight.Y - 30, mid.Y, 2);
            var onRing = GameApp.PushBackAlong(mark, start, end, (l + arc / 2) / (l + arc));
            Assert.Equal(GameApp.PushBackRing((start + end) / 2).X, onRing.X, 2);
        }
    }

    // The centre of a piece placed by its top-left corner.
    static Vector2 Centre(Element e)
    {
        var p = AppFixture.Placed(e);
        return new Vector2(p.X + p.Z / 2, p.Y + p.W / 2);
    }

    [Fact]
    public void UnderReducedMotionTheFrontSitsWhereTheSeededDrawsAndTheChargePutIt()
    {
        Boot(reduced: true);
        var hold = StartHold();
        f.Run();
        // Repeats the scene's first draws with the same seed. They must be taken in the scene's
        // order, angle, distance, size, or the values would land in the wrong places.
        var random = new SceneRandom(11);
        float a = random.Range(0, MathF.Tau), d = random.Range(0.9f, 1.2f), s = random.Range(40, 90);
        var fog = f.Shown("Front fog");
        Assert.Equal(new Vector2(720 + d * 280 * MathF.Cos(a), 440 + 0.9f * d * 280 * MathF.Sin(a)).X, Centre(fog).X, 1);
        Assert.Equal(440 + 0.9f * d * 280 * MathF.Sin(a), Centre(fog).Y, 1);
        Assert.Equal(3.2f * s, AppFixture.Placed(fog).Z, 2);
        Pointer(true);
        f.Run(180);
        float r = hold.Charge;
        Assert.InRange(r, 0.49f, 0.51f);
        // The front moves outwards with the charge: its distance is d × 280 when empty and d × 590
        // at half.
        Assert.Equal(720 + d * (280 + 620 * r) * MathF.Cos(a), Centre(fog).X, 1);
        var spark = f.Shown("Front spark").GetComponent<RawImage>()!;
        Assert.Equal(0.8f * (0.55f + 0.45f * r), spark.Color.a, 3);
        // Nothing shakes, zooms or turns.
        Assert.Equal(0, f.Shown("Sky swirl ring").Rotation);
        Assert.Equal(new Vector2(720, -450), f.Shown("Scene").AnchoredPosition);
    }

    [Fact]
    public void UnderReducedMotionEachMoteKeepsItsFractionOfTheLitPathAndWhitensTowardsTheMeetingPoint()
    {
        Boot(reduced: true);
        var hold = StartHold();
        Input.State.SetKey(Key.Space, true);
        f.Run(240);
        Input.State.SetKey(Key.Space, false);
        f.Run();
        // One frame of release after 4 s of holding.
        float r = hold.Charge;
        // 240 frames of holding give 0.6667, and the one frame of release takes off 0.25 / 60,
        // leaving about 0.6625.
        Assert.Equal(GameApp.PushBackCharge(240 / 360f, false, 1 / 60f), r, 0.002f);
        var random = new SceneRandom(11);
        // The 76 front pieces take four draws each from the same sequence before the motes do, so
        // 304 draws are passed over to reach the first mote.
        for (int i = 0; i < 76 * 4; i++) random.Range(0, 1);
        var field = f.Shown("Motes").GetComponent<PushBackMoteField>()!;
        var mark = GameApp.PushBackMark;
        for (int i = 0; i < 2800; i++)
        {
            // A mote takes seven draws, and either size range uses one of them. The two results
            // thrown away below must still be drawn, or the values after them would shift.
            float g = random.Range(0, 1);
            float size = g < 0.08f ? random.Range(7, 12) : random.Range(2, 5.5f);
            float offset = random.Range(0, 1);
            random.Range(0.18f, 0.3f);
            var jitter = new Vector2(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f));
            random.Range(0, 100);
            var (start, end) = GameApp.PushBackStreams[i / 1400];
            // The charge scales a mote's own share of the path: an offset of 0.5 at a charge of
            // 0.6625 puts it at 0.331. Towards the end the scatter narrows from a factor of 54 to
            // 8 and the size factor grows from 0.72 to 1.92.
            float d = r * offset;
            var want = GameApp.PushBackAlong(mark, start, end, d) + jitter * (8 + 46 * (1 - d));
            Assert.Equal(want.X, field.centers[i].X, 2);
            Assert.Equal(want.Y, field.centers[i].Y, 2);
            Assert.Equal(size * (d + 0.6f) * 1.2f, field.radii[i], 3);
            // The alpha reaches full at d of about 0.733 and is clamped beyond. Colours are stored
            // as bytes, hence the tolerance of about one step.
            Assert.Equal(Math.Clamp(0.45f + 0.75f * d, 0, 1) * 255, field.colors[i].a, 1.01);
            // Whiter towards the meeting point: the stream's colour mixed towards white by 0.35 + 0.65 d².
            var tint = i < 1400 ? GameApp.PushBackRose : GameApp.PushBackSky;
            float b = 0.35f + 0.65f * d * d;
            Assert.Equal((tint.g + (1 - tint.g) * b) * 255, field.colors[i].g, 1.01);
            Assert.Equal((tint.r + (1 - tint.r) * b) * 255, field.colors[i].r, 1.01);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameFrontAndMotes()
    {
        (Vector4[], Vector2[]) Take(AppFixture fixture)
        {
            // Both results are copied into arrays, so that later frames cannot change what was
            // taken.
            var pieces = fixture.App.endDStage!.Children.Where(c => c.Name.StartsWith("Front ", StringComparison.Ordinal))
                .Select(AppFixture.Placed).ToArray();
            var motes = fixture.Shown("Motes").GetComponent<PushBackMoteField>()!.centers.ToArray();
            return (pieces, motes);
        }
        Boot(reduced: true);
        StartHold();
        f.Run(10);
        var first = Take(f);
        Assert.Equal(76, first.Item1.Length);
        Assert.Equal(2800, first.Item2.Length);
        using var g = new AppFixture();
        g.PictureSizes["UI/PushBackSwirl"] = (256, 256);
        var other = g.BootOnGalleryHub();
        GameUI.ReducedMotion = true;
        other.EndDPushBack(() => { });
        while (g.Find("Button 押し返す") == null) g.Run();
        // The same ten frames after the button appears as in the first run, with nothing held in
        // either, so the two are compared at the same point.
        g.Run(10);
        var second = Take(g);
        Assert.Equal(first.Item1, second.Item1);
        Assert.Equal(first.Item2, second.Item2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAuraLoopStopsWhenTheSceneIsStoppedMidHold(bool byNewerScene)
    {
        Boot();
        var hold = StartHold();
        Pointer(true);
        f.Run(60);
        Assert.True(hold.Held);
        Assert.True(app.music.LoopLevel > 0);
        if (byNewerScene)
        {
            IEnumerator<object?> Idle() { while (true) yield return null; }
            // The idle routine does not end by itself, so it stays the running scene while the
            // aura is checked.
            app.Direct(Idle());
        }
        else
        {
            app.Begin("gallery-hub");
        }
        f.Run(2);
        Assert.Equal(0, app.music.LoopLevel);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLineBarShowsTheLineAndHides(bool phone)
    {
        Boot(phone);
        StartHold();
        var line = f.Shown("Line");
        Assert.Equal(1, line.GetComponent<OpacityGroup>()!.Alpha);
        var labels = new List<TextGraphic>();
        line.GetComponentsInChildren(labels, true);
        Assert.Contains(labels, l => l.Text == GameApp.PushBackLine);
        Assert.Contains(labels, l => l.Text == "トース部長");
        var text = labels.Single(l => l.Text == GameApp.PushBackLine);
        // The text box ends at 860 on both layouts, 760 + 100 or 730 + 130; on a phone it grows
        // upwards.
        Assert.Equal(new Vector4(120, 900 - (phone ? 170 : 140), 1200, phone ? 130 : 100), AppFixture.Placed(text.Element));
        Assert.Equal(0.75f, f.Shown("Line shade").GetComponent<RawImage>()!.Color.a, 3);
        AutomatedClick();
        f.Run(2);
        Assert.Equal(0, line.GetComponent<OpacityGroup>()!.Alpha);
    }

    // ---- portrait and record ----

    [Theory]
    [InlineData(false, 54)]
    [InlineData(true, 42)]
    public void ThePortraitGoesOnFirstAndItsSheetStandsAboveTheTalk(bool phone, float top)
    {
        Boot(phone);
        app.storyPng = Drawing(30);
        app.ThothPortraitShow(() => calls++);
        f.Run();
        // The callback has already run after one frame, while the portrait is still almost clear,
        // so the talk does not wait for the fade.
        Assert.Equal(1, calls);
        Assert.Equal(1010, app.storySpeakerX);
        var sheet = f.Shown("Portrait sheet");
        var placed = AppFixture.Placed(sheet);
        // Left edge plus half the width puts the sheet's middle at X = 376, well to the left of
        // the speaker at 1010.
        Assert.Equal(166.24155f, placed.X, 3);
        Assert.Equal(top, placed.Y, 3);
        Assert.Equal(419.5169f, placed.Z, 3);
        Assert.Equal(520, placed.W, 3);
        var group = f.Shown("Portrait").GetComponent<OpacityGroup>()!;
        Assert.True(group.Alpha < 0.1f);
        f.RunFor(1.5);
        Assert.Equal(1, group.Alpha);
        Assert.Equal(0.3f, f.Shown("Portrait light").GetComponent<Image>()!.Color.a, 3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WithoutADrawingThePortraitShowsNothingAndGoesOn()
    {
        Boot();
        // With no drawing to show, the scene must still call back once, or the story would stop
        // here.
        app.storyPng = null;
        app.ThothPortraitShow(() => calls++);
        f.Run();
        Assert.Equal(1, calls);
        Assert.Null(f.Find("Portrait sheet"));
    }
}

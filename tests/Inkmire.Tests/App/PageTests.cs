/*
 * Follows the app from one page to the next: what Begin clears, destroys, keeps or carries over,
 * and how modals, toasts and page routines live through it. The constructor boots the app and runs
 * a frame, so a test starts with a page already on screen. Begin retires the current page,
 * destroys its textures at once and makes a new page object; the old element is seen to be gone
 * after the next frame, which is why many checks run one first. Modals and toasts sit beside the
 * page under the root, so their sibling order matters too.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>Beginning pages: backdrops, the modal slot across pages, toasts, hooks, owned textures and the shared operations.</summary>
public sealed class PageTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public PageTests()
    {
        app = f.Boot();
        f.Run();
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("title", true, "scenery studio")]
    [InlineData("opening", true, "scenery studio")]
    [InlineData("intro", true, "scenery talk")]
    [InlineData("results-call", true, "scenery talk")]
    [InlineData("settings", true, "scenery bare")]
    [InlineData("title", false, "dimmed")]
    [InlineData("opening", false, "dimmed")]
    [InlineData("settings", false, "dimmedBare")]
    [InlineData("intro", false, "dimmedBare")]
    public void EachPageShowsItsBackdrop(string id, bool scenic, string shown)
    {
        app.Begin(id, scenic: scenic);
        f.Run();
        // The names of active layers are joined into one string, so two backdrops shown at once
        // fail as surely as a wrong one.
        var layers = new (string name, Element e)[]
        {
            ("scenery", app.scenery!), ("dimmed", app.dimmed!), ("dimmedBare", app.dimmedBare!),
        };
        var found = layers.Where(l => l.e.ActiveSelf).Select(l => l.name).ToList();
        // The three variants count just while the scenery itself is active; their own flags say
        // nothing when it is off.
        if (app.scenery!.ActiveSelf)
        {
            if (app.studio!.ActiveSelf) found.Add("studio");
            if (app.studioTalk!.ActiveSelf) found.Add("talk");
            if (app.studioBare!.ActiveSelf) found.Add("bare");
        }
        Assert.Equal(shown, string.Join(" ", found));
    }

    [Fact]
    public void ANewPageTakesTheOldPagesPlaceAndDestroysItWithItsTextures()
    {
        var first = app.page!;
        // The new page must take this same place among its siblings, or it could cover a modal or
        // toast lying above the old one.
        int at = first.SiblingIndex;
        var owned = new Texture(8, 8);
        app.ownedTextures.Add(owned);
        int version = app.pageVersion;
        app.Begin("settings", "設定", "SETTINGS");
        Assert.Equal(version + 1, app.pageVersion);
        Assert.Equal("Page settings", app.page!.Name);
        Assert.Equal(at, app.page.SiblingIndex);
        // Textures go within Begin itself; the old page's element is checked after the next frame.
        Assert.True(owned.IsDestroyed);
        Assert.Empty(app.ownedTextures);
        f.Run();
        Assert.True(first.IsDestroyed);
        Assert.NotNull(f.Find("Button 戻る"));
        Assert.True(app.eyebrowRight > 62);
        Assert.NotNull(app.page.GetComponent<PageIntro>());
    }

    [Fact]
    public void TheBackButtonRunsTheBackActionOrShowsTheTitle()
    {
        var ran = 0;
        app.Begin("settings", backAction: () => ran++);
        f.Run();
        f.Click("Button 戻る");
        Assert.Equal(1, ran);
        // With no back action given, the button falls back to the title page, which has no back
        // button of its own.
        app.Begin("credits");
        f.Run();
        f.Click("Button 戻る");
        Assert.Equal("title", app.CurrentScreen);
        Assert.Null(app.screenBack);
        Assert.Null(f.Find("Button 戻る"));
    }

    [Fact]
    public void BeginningTheSameScreenAgainDoesNotFadeItIn()
    {
        app.Begin("settings");
        // The id equals the current page's, so this is a rebuild and gets no intro. The next call
        // changes the screen but asks for no animation.
        app.Begin("settings");
        Assert.Null(app.page!.GetComponent<PageIntro>());
        app.Begin("credits", animate: false);
        Assert.Null(app.page!.GetComponent<PageIntro>());
    }

    [Fact]
    public void EveryPageClearsThePageHooks()
    {
        // Set through the app's members, which pass the values on to the current page.
        app.orderRefresh = () => { };
        app.answerLoadingTick = () => { };
        app.bookTurn = _ => { };
        app.closeOverlay = () => { };
        app.stageRefresh = () => { };
        app.tutorialEnd = 12;
        app.tutorialChrome.Add(app.page!);
        app.talk = app.page;
        app.paint = new Element("Paint surface").AddComponent(new PaintSurface());
        app.Begin("settings");
        Assert.Null(app.orderRefresh);
        Assert.Null(app.answerLoadingTick);
        Assert.Null(app.bookTurn);
        Assert.Null(app.closeOverlay);
        Assert.Null(app.stageRefresh);
        Assert.Equal(0, app.tutorialEnd);
        Assert.Empty(app.tutorialChrome);
        Assert.Null(app.talk);
        Assert.Null(app.paint);
    }

    // A value unlike the field's default: a do-nothing action, a fresh element or component, an item in a list.
    static object Unlike(Type type)
    {
        // Compiles an empty body with the delegate type's own parameters, so hooks with different
        // parameter lists need no case each. The body returns nothing, so a hook type with a
        // result would throw here.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var parameters = type.GetMethod("Invoke")!.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
            return System.Linq.Expressions.Expression.Lambda(type, System.Linq.Expressions.Expression.Empty(), parameters).Compile();
        }
        if (type == typeof(Element)) return new Element("Stale");
        // The component is made by its parameterless constructor and put on an element of its own.
        if (typeof(Component).IsAssignableFrom(type)) return new Element("Stale").AddComponent((Component)Activator.CreateInstance(type)!);
        if (type == typeof(float)) return 12f;
        if (type == typeof(bool)) return true;
        if (type == typeof(List<Texture>)) return new List<Texture> { new(8, 8) };
        if (type == typeof(List<Element>)) return new List<Element> { new("Stale") };
        // A field of a new type stops the test here instead of slipping through unchecked; it
        // needs a branch in this method and perhaps one in IsDefault.
        throw new InvalidOperationException($"no stale value for {type}");
    }

    /// <summary>
    /// List fields hold an empty list when fresh, so emptiness counts as default. A non-null value
    /// of a type not named here counts as left over, even a zero int.
    /// </summary>
    static bool IsDefault(object? value) => value switch
    {
        null => true,
        float f => f == 0,
        bool b => !b,
        System.Collections.ICollection c => c.Count == 0,
        _ => false,
    };

    [Fact]
    public void NoFieldAPageSetsOutlivesItsPage()
    {
        // Every field of the page object, whichever folder declared it, set on one page; the next page has
        // none of them, and neither has the application object's member of the same name. Its element, the
        // back action Begin gives it, its row and its version are the new page's own; the leaf kept for a turn has its own test.
        var fields = typeof(GameApp.Page).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Where(f => f.Name is not ("element" or "screenBack" or "Row" or "Version" or "keepTurned")).ToList();
        // These names guard the reflection: if it found no fields, the rest of the test would pass
        // without checking anything.
        Assert.Contains(fields, f => f.Name == "orderRefresh");
        Assert.Contains(fields, f => f.Name == "bookTurn");
        Assert.Contains(fields, f => f.Name == "talkLayer");
        Assert.Contains(fields, f => f.Name == "paint");
        Assert.Contains(fields, f => f.Name == "titleStage");
        var old = app.ActivePage;
        foreach (var field in fields)
        {
            var stale = Unlike(field.FieldType);
            // A readonly field cannot be given a new list, so the stale item is added to the list
            // it holds. The cast means a readonly field must be a list.
            if (field.IsInitOnly) ((System.Collections.IList)field.GetValue(old)!).Add(((System.Collections.IList)stale)[0]);
            else field.SetValue(old, stale);
            // Proves the stale value is in place, so that its absence after Begin means something.
            Assert.False(IsDefault(field.GetValue(old)), field.Name);
        }

        // Without a back button Begin sets no back action, which is why screenBack must be null at
        // the end.
        app.Begin("settings", back: false);
        var next = app.ActivePage;
        Assert.NotSame(old, next);
        var left = fields.Where(f => !IsDefault(f.GetValue(next))).Select(f => f.Name).ToList();
        Assert.Empty(left);
        // Looks for a property of the same name on the app; OfType drops the nulls of fields that
        // have none.
        var forwarded = fields.Select(f => typeof(GameApp).GetProperty(f.Name)).OfType<System.Reflection.PropertyInfo>().ToList();
        // A floor on the count, so the check below cannot pass just because hardly a property
        // matched.
        Assert.True(forwarded.Count >= 20, $"{forwarded.Count} members forward to the page");
        Assert.Empty(forwarded.Where(p => !IsDefault(p.GetValue(app))).Select(p => p.Name));
        Assert.Null(app.screenBack);
    }

    [Fact]
    public void TheTexturesAndTheTitleFramesOfAPageAreDestroyedByTheNextOne()
    {
        app.ShowTitle();
        var frames = app.titleStage!;
        var owned = new Texture(8, 8);
        app.ownedTextures.Add(owned);
        var page = app.ActivePage;
        app.Begin("settings");
        // No frame has run since Begin, so textures and title frames must be destroyed within the
        // call.
        Assert.True(owned.IsDestroyed);
        Assert.True(frames.IsDestroyed);
        Assert.Null(app.titleStage);
        Assert.True(page.Retired);
        Assert.False(app.ActivePage.Retired);
    }

    [Theory]
    [InlineData("settings", typeof(GameApp.Page))]
    [InlineData("reveal", typeof(GameApp.RevealScreen))]
    [InlineData("answer", typeof(GameApp.AnswerScreen))]
    [InlineData("tutorial-answer", typeof(GameApp.AnswerScreen))]
    public void EachScreenBeginsItsOwnKindOfPage(string id, Type kind)
    {
        var made = app.Begin(id);
        Assert.Same(app.ActivePage, made);
        // Compares the exact type, so a special screen begun as a plain page fails, and so does
        // the reverse. Both answer ids share one type and differ by their row's id.
        Assert.Equal(kind, made.GetType());
        Assert.Equal(id, made.Row.Id);
        Assert.Equal(app.pageVersion, made.Version);
    }

    [Fact]
    public void ThePageOnScreenIsUpdatedOnceAFrame()
    {
        int ticks = 0;
        app.Begin("settings");
        // Set after Begin, which would have cleared it.
        app.orderRefresh = () => ticks++;
        f.Run(3);
        Assert.Equal(3, ticks);
        app.Begin("credits");
        f.Run(2);
        // The hook belonged to the page before, so the two frames on the new page add nothing to
        // the 3.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void APagesRoutinesEndWithThePage()
    {
        int steps = 0;
        System.Collections.IEnumerator Count()
        {
            // Endless on purpose: it cannot finish by itself, so a count that stands still shows
            // that the page's end stopped it.
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        app.Begin("settings");
        app.ActivePage.Run(Count());
        f.Run(3);
        int before = steps;
        // At least 3, as this test leaves open whether a routine takes its first step at once or
        // in the next frame.
        Assert.True(before >= 3);
        app.Begin("credits");
        f.Run(3);
        Assert.Equal(before, steps);
    }

    [Fact]
    public void ATurnedBookPageIsKeptThroughOneBeginAndNoMore()
    {
        app.Begin("practice");
        var leaf = app.page!;
        var art = new Texture(8, 8);
        app.ownedTextures.Add(art);
        // Asks the next Begin, and that one alone, to keep the outgoing page. It has to be set
        // after the page it should save has begun.
        app.keepTurned = true;
        app.Begin("practice");
        // The old leaf and its textures move out of the page into turnedPage and turnedTextures,
        // so the usual clearing passes them by. They stay alive but inactive.
        Assert.Same(leaf, app.turnedPage);
        Assert.Equal([art], app.turnedTextures);
        Assert.False(app.keepTurned);
        f.Run();
        Assert.False(leaf.IsDestroyed);
        Assert.False(art.IsDestroyed);
        Assert.False(leaf.ActiveSelf);

        // The flag was reset by the Begin before, so this one lets the kept leaf and its texture
        // go.
        app.Begin("practice");
        Assert.Null(app.turnedPage);
        Assert.Empty(app.turnedTextures);
        f.Run();
        Assert.True(leaf.IsDestroyed);
        Assert.True(art.IsDestroyed);
    }

    /// <summary>
    /// Opens one sort of modal. The numbers must equal the app's own confirmationKind values,
    /// because the "kept" rows compare them directly. The question and the form note their cancel
    /// action in the list; the room menu and the error have none here.
    /// </summary>
    void Open(int kind, List<string> cancelled)
    {
        switch (kind)
        {
            case 0: app.Confirm("本当に？", "はい", null, cancelAction: () => cancelled.Add("question")); break;
            case 1: app.ShowRoomMenu(); break;
            case 2: app.Shade("Form", 0.78f, GameApp.LastingForm, null, () => cancelled.Add("form")); break;
            case 3: app.ShowOnlineError("部屋が見つかりません。"); break;
        }
    }

    // kind × connected × same screen: what is open after the next page ("closed", "kept" or "reopened").
    [Theory]
    [InlineData(0, false, false, "closed")]
    [InlineData(0, false, true, "closed")]
    [InlineData(0, true, false, "closed")]
    [InlineData(0, true, true, "kept")]
    [InlineData(1, false, false, "closed")]
    [InlineData(1, true, false, "reopened")]
    [InlineData(1, true, true, "reopened")]
    [InlineData(2, false, false, "closed")]
    [InlineData(2, true, false, "kept")]
    [InlineData(2, true, true, "kept")]
    [InlineData(3, false, true, "closed")]
    [InlineData(3, true, false, "kept")]
    [InlineData(3, true, true, "kept")]
    public void AnOpenModalIsClosedKeptOrReopenedByTheNextPage(int kind, bool connected, bool same, string outcome)
    {
        app.Begin("settings");
        // An attached link is what makes the app connected; the other rows stay without one.
        if (connected) app.online.Attach(new FakeLink(app.online));
        var cancelled = new List<string>();
        Open(kind, cancelled);
        var modal = app.confirmation!;
        // Lies above the modal, so the "kept" rows can show that Begin lifts the modal back to the
        // last place under the root.
        app.ui.Rect(app.root, "Later", 0, 0, 10, 10);
        app.Begin(same ? "settings" : "credits");
        switch (outcome)
        {
            case "closed":
                Assert.Null(app.confirmation);
                Assert.True(modal.IsDestroyed);
                // Closing by a page change counts as cancelling: the action must run exactly once.
                if (kind is 0 or 2) Assert.Single(cancelled);
                break;
            case "kept":
                Assert.Same(modal, app.confirmation);
                Assert.Equal(kind, app.confirmationKind);
                Assert.Empty(cancelled);
                Assert.Equal(app.root.Children.Count - 1, modal.SiblingIndex);
                break;
            case "reopened":
                Assert.True(modal.IsDestroyed);
                Assert.NotNull(app.confirmation);
                // The room menu is built anew for the next page, not carried over.
                Assert.NotSame(modal, app.confirmation);
                Assert.Equal(GameApp.RoomMenu, app.confirmationKind);
                break;
        }
    }

    [Fact]
    public void TheDropNoticeClosesItselfOnceTheLinkIsBackAndNothingElseDoes()
    {
        // Each stay in a room shows its network notice once.
        FakeLink Enter()
        {
            // Ends the stay before, so each part of the test starts a new one in which the network
            // notice can show again.
            app.online.Disconnect();
            var entered = new FakeLink(app.online);
            app.online.Attach(entered);
            return entered;
        }

        var link = Enter();
        link.IsDropped = true;
        f.Run(3);
        Assert.Equal(GameApp.ConnectionNotice, app.confirmationKind);
        var notice = app.confirmation!;
        Assert.Equal("Connection notice", notice.Name);
        link.IsDropped = false;
        f.Run();
        Assert.Null(app.confirmation);
        Assert.True(notice.IsDestroyed);

        // A room's refusal on screen through a drop is the player's to close.
        link = Enter();
        app.ShowOnlineError("部屋が見つかりません。");
        var refusal = app.confirmation!;
        link.IsDropped = true;
        f.Run(2);
        link.IsDropped = false;
        f.Run(2);
        // The refusal has the same kind as the drop notice, ConnectionNotice, so the kind alone
        // cannot decide what closes when the link returns.
        Assert.Same(refusal, app.confirmation);
        f.Click("Button 閉じる");
        Assert.Null(app.confirmation);

        // A drop notice closed by hand leaves the question opened after it when the link comes back.
        link = Enter();
        link.IsDropped = true;
        f.Run(2);
        Assert.Equal(GameApp.ConnectionNotice, app.confirmationKind);
        // The notice is gone before the link returns, so the later closing must not fall on
        // whatever modal is open by then.
        f.Click("Button 閉じる");
        app.Confirm("続けますか？", "はい", null);
        var question = app.confirmation;
        link.IsDropped = false;
        f.Run(2);
        Assert.Same(question, app.confirmation);
    }

    [Fact]
    public void ASecondQuestionIsIgnoredAndAConnectionNoticeReplacesTheRoomMenu()
    {
        app.Confirm("一つ目", "はい", null);
        var first = app.confirmation;
        // A question already open is not replaced; the first must be closed before another can
        // show.
        app.Confirm("二つ目", "はい", null);
        Assert.Same(first, app.confirmation);
        app.CloseConfirmation();

        app.online.Attach(new FakeLink(app.online));
        app.ShowRoomMenu();
        app.ShowOnlineError("部屋が見つかりません。");
        Assert.Equal(GameApp.ConnectionNotice, app.confirmationKind);
        Assert.Equal("Connection notice", app.confirmation!.Name);
        var notice = app.confirmation;
        // An error replaces the room menu but not a notice already open, so the same element
        // stays.
        app.ShowOnlineError("接続が不安定です。時間をおいて、もう一度お試しください。");
        Assert.Same(notice, app.confirmation);
        f.Run();
        f.Click("Button 閉じる");
        Assert.Null(app.confirmation);
    }

    [Fact]
    public void TheQuestionIsCentredOnTheReferenceAreaAndItsLinkLeavesItOpen()
    {
        int links = 0, yes = 0;
        app.Confirm("写真を保存しますか？", "保存", () => yes++, "もっと見る", () => links++);
        f.Run();
        var dialog = app.confirmation!.Find("Dialog")!;
        var b = dialog.WorldBounds;
        // World y runs upwards from the bottom, so a centre 440 below the top of the 900-high area
        // is at 460. The dialog spans 360 to 1080 across and 289 to 631 upwards.
        Assert.Equal(720f, b.XMin + b.Width / 2, 2);
        Assert.Equal(900f - 440f, b.YMin + b.Height / 2, 2);
        Assert.Equal((720f, 342f), (b.Width, b.Height));
        f.Click("Button もっと見る");
        Assert.Equal(1, links);
        Assert.NotNull(app.confirmation);
        f.Click("Button 保存");
        Assert.Equal(1, yes);
        Assert.Null(app.confirmation);
    }

    [Fact]
    public void AHeldToastEndsWithThePageAndATimedOneLivesOutItsTime()
    {
        // A held toast has no time limit of its own in this test; the next Begin is what removes
        // it.
        app.Notice("保存しました。", error: false, hold: true);
        var held = app.toast!;
        app.Begin("settings");
        f.Run();
        Assert.True(held.IsDestroyed);
        Assert.Null(app.toast);

        app.Notice("作品を保存できませんでした。");
        var timed = app.toast!;
        // The message is 14 characters long, so as an error it lasts the shortest time, 4 seconds.
        // One second here and 3.1 after the page change pass that limit.
        f.RunFor(1);
        app.Begin("credits");
        f.Run();
        Assert.False(timed.IsDestroyed);
        // The toast must still lie above the page that has just begun, or it would be hidden for
        // the rest of its time.
        Assert.True(timed.SiblingIndex > app.page!.SiblingIndex);
        f.RunFor(3.1);
        Assert.True(timed.IsDestroyed);
    }

    [Fact]
    public void ANewToastReplacesTheOneOnScreen()
    {
        app.Notice("一つ目");
        var first = app.toast!;
        app.Notice("二つ目", error: false);
        f.Run();
        Assert.True(first.IsDestroyed);
        Assert.Equal("Toast", app.toast!.Name);
    }

    /// <summary>
    /// The rows fit 2 + 0.06 × length, held between 2.5 seconds, or 4 for an error, and 7: 9
    /// characters give 2.54, 60 give 5.6, and 84 would give 7.04 and stop at 7.
    /// </summary>
    [Theory]
    [InlineData(10, true, 4f)]
    [InlineData(60, true, 5.6f)]
    [InlineData(200, true, 7f)]
    [InlineData(5, false, 2.5f)]
    [InlineData(0, false, 2.5f)]
    [InlineData(9, false, 2.54f)]
    [InlineData(84, false, 7f)]
    public void AToastLastsByTheLengthOfItsShownText(int length, bool error, float seconds) =>
        Assert.Equal(seconds, GameApp.ToastSeconds(new string('あ', length), error), 3);

    [Fact]
    public void AToastIsTimedByItsTranslation()
    {
        Loc.Use("en");
        var shown = Loc.T("作品を保存できませんでした。端末の空き容量を確認してください。");
        // Guards the test itself: without a translation both texts would have the same length and
        // the timing would prove nothing.
        Assert.NotEqual("作品を保存できませんでした。端末の空き容量を確認してください。", shown);
        app.Notice("作品を保存できませんでした。端末の空き容量を確認してください。");
        var toast = app.toast!;
        // Stops a tenth of a second short of the translated text's time; the next run passes it by
        // a tenth.
        f.RunFor(GameApp.ToastSeconds(shown, true) - 0.1);
        Assert.False(toast.IsDestroyed);
        f.RunFor(0.2);
        Assert.True(toast.IsDestroyed);
    }

    /// <summary>
    /// The text before the first U+001F is the template and what follows is its one value, so a
    /// second separator stays inside the value: "a" and "b" come back still joined by it. A
    /// template asking for {1} has no value to take and is returned as it stands, not thrown on.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("部屋が見つかりません。", "部屋が見つかりません。")]
    [InlineData("残り{0}秒\u001f12", "残り12秒")]
    [InlineData("{0}\u001fa\u001fb", "a\u001fb")]
    [InlineData("値なし{1}\u001f3", "値なし{1}")]
    public void UnpackFormatsTheValueIntoTheTranslatedText(string? message, string? shown) =>
        Assert.Equal(shown, GameApp.Unpack(message));

    /// <summary>
    /// The older name wins if it is valid. "??" is not, so the saved name is used, trimmed and
    /// normalised: half-width ｱｲ becomes アイ. If neither passes, the result is empty.
    /// </summary>
    [Theory]
    [InlineData("ミナト", "トース", "ミナト")]
    [InlineData("??", " トース ", "トース")]
    [InlineData("", "ｱｲ", "アイ")]
    [InlineData("", "", "")]
    [InlineData("bad name!", "", "")]
    public void TheSavedNameIsTheOlderNameThenTheSavedOneWhenValid(string older, string saved, string expected)
    {
        app.SetPref(app.OnlineKey, older);
        app.SetPref(app.NameKey, saved);
        Assert.Equal(expected, app.SavedName());
    }

    [Fact]
    public void TheFirstControlIsFocusedForAGamepadOneFrameAfterThePageBegins()
    {
        // Set on the fixture class before Begin, since the page's start is what arranges the
        // focus.
        AppFixture.Gamepad = true;
        app.Begin("settings");
        var events = Assert.IsType<EventSystem>(f.Host.Events);
        // Nothing is selected within Begin; the first control takes the focus in the frame after
        // it.
        Assert.Null(events.Selected);
        f.Run();
        Assert.Equal("Button 戻る", events.Selected?.Name);
    }

    [Fact]
    public void PointAtPlacesTheArrowBesideOrBelowTheRectangle()
    {
        // With reduced motion on, the arrows are expected at exact resting places after a frame.
        GameUI.ReducedMotion = true;
        var left = app.PointAt(app.page!, new Vector4(100, 200, 300, 80), new Vector2(-1, 0));
        var up = app.PointUpAt(app.page!, new Vector4(100, 200, 300, 80));
        f.Run();
        // The gap is 12 and the offset 32 centres the arrow on the rectangle: beside it x = 100 +
        // 300 + 12 = 412 and y = 200 + 40 − 32 = 208; below it x = 100 + 150 − 32 = 218 and y =
        // 200 + 80 + 12 = 292.
        Assert.Equal(new Vector2(412, -(200 + 40 - 32)), left.AnchoredPosition);
        Assert.Equal(new Vector2(100 + 150 - 32, -292), up.AnchoredPosition);
        Assert.Equal(90f, up.Find("Arrow")!.Rotation, 3);
    }
}

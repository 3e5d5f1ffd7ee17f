using System.Collections;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The story engine's screens in one scripted tour, so a screen script shoots them all in one run:
// the president's question on entering the gallery, the deferral line, the shorter question from
// inside the gallery, her call lines after a match, the true-end guide, the silver key menu with
// two and three choices, the timeline menu, the replay list, a replayed line with its skip button
// and confirmation, and a story drawing on the stage and on the book's page.
public static partial class SceneBook
{
    /// <summary>The tour's shots: a name and the second it is taken at.</summary>
    public static readonly (string name, double at)[] StoryShots =
    [
        ("ask", 1.2), ("defer", 2.2), ("ask-gallery", 3.4), ("call", 5.0), ("guide", 5.6), ("key2", 6.2), ("key3", 6.8),
        ("timeline", 7.4), ("list", 8.2), ("replay", 9.2), ("skip", 9.8), ("drawn", 10.6), ("drawn-page", 11.4),
    ];

    static IEnumerable<Scene> StoryScenes() =>
    [
        new Scene
        {
            Name = "story-tour", About = "the story's questions, calls, dialogs, key and timeline menus, replay list and drawings, one after another",
            Prefs = new() { ["guide"] = "1", ["story"] = "invite", ["name"] = "ミナ" }, Pictures = FixtureFaces.Load,
            Stage = app => app.StartRoutine(StoryTour(app)),
            Report = ["Message", "Speaker", "Dialog", "Story list panel", "Button スキップ", "Button いいですよ", "Button いまはちょっと", "Drawn", "Frame", "Light", "Spread"],
        },
    ];

    static void Press(GameApp app, string name)
    {
        var target = Program.FindActive(app.canvas.Element, name);
        if (target == null || app.Host?.Events is not EventSystem events || !events.Click(target))
            Console.Error.WriteLine($"scenes: nothing named \"{name}\" took a click");
    }

    // Completes the typing of the open talk, as a click would.
    static void Typed(GameApp app)
    {
        if (app.talking is { Typing: true } w) w.Advance();
    }

    static IEnumerator Until(double at, double now)
    {
        if (at > now) yield return Wait.Seconds(at - now);
    }

    static IEnumerator StoryTour(GameApp app)
    {
        var pages = app.prompts.Select(p => p.id).Where(id => id != GameApp.ThothPage).Distinct().Take(25);
        app.SetPref("storyOpened", string.Join(",", pages));
        app.ShowGalleryHub();
        yield return Until(0.3, 0);
        Typed(app);
        yield return Until(1.4, 0.3);
        Press(app, "Button いまはちょっと");
        yield return Until(1.6, 1.4);
        Typed(app);

        yield return Until(2.4, 1.6);
        app.deferredStory = null;
        app.Begin("practice-complete");
        app.ShowGalleryHub();
        yield return Until(2.6, 2.4);
        Typed(app);

        yield return Until(3.6, 2.6);
        app.SetPref("storyCalled", "");
        app.ShowTitle();
        app.StoryCall(() => { });
        yield return Until(4.4, 3.6);
        Typed(app);

        yield return Until(5.2, 4.4);
        app.TrueEndGuide("endC", () => { }, () => { });
        yield return Until(5.8, 5.2);
        app.CloseConfirmation();
        app.SetPref("story", "invite,contract,heir,key,ruler,endA,keyuse");
        app.ShowKeyMenu();
        yield return Until(6.4, 5.8);
        app.CloseConfirmation();
        app.SeeStory("endB");
        app.Timeline = "B";
        app.ShowKeyMenu();
        yield return Until(7.0, 6.4);
        Press(app, "Button 結果だけを選んで時間軸を切り替える");

        yield return Until(7.6, 7.0);
        app.CloseConfirmation();
        app.ShowGalleryHub(null, true);
        app.ShowStoryList();
        yield return Until(8.4, 7.6);
        Press(app, "Button " + GameApp.EndingDisplayTitle("ネクロノミコンという契約書"));
        yield return Until(8.6, 8.4);
        Typed(app);
        yield return Until(9.4, 8.6);
        Press(app, "Button スキップ");

        yield return Until(10.0, 9.4);
        app.CloseConfirmation();
        app.storyPng = KeyDrawing();
        app.ShowDrawn(false, () => { });
        yield return Until(10.8, 10.0);
        app.ShowGalleryHub(null, true);
        app.talkLayer = app.ui.Rect(app.page!, "Talk layer", 0, 0, 1440, 900);
        app.PrepareStoryScene();
        app.EndingImage(app.talkLayer, "Spread", app.Picture("UI/GallerySpread"), 60, 118, 1300, 760);
        app.ShowDrawn(false, () => { }, onPage: true);
    }

    // A dark key drawn on bare paper, 512 × 512.
    static byte[] KeyDrawing()
    {
        var pixels = new Color32[512 * 512];
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                float dx = x - 180, dy = y - 300;
                float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 70);
                bool shaft = y > 280 && y < 320 && x > 240 && x < 440;
                bool teeth = x > 380 && x < 440 && y > 230 && y < 300 && (x - 380) % 30 < 16;
                bool ink = ring < 14 || shaft || teeth;
                pixels[y * 512 + x] = ink ? new Color32(40, 44, 60, 255) : new Color32(0, 0, 0, 0);
            }
        return new Texture(512, 512, pixels).EncodePng();
    }
}

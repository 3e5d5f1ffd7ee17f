/*
 * Drives the app through its story screens with timed routines: a Stage delegate starts one and
 * returns, and the routine then alternates app calls with waits. StoryTour follows an absolute
 * timetable matched to StoryShots, while Hint and ReChoose use plain relative waits. Press clicks
 * a button by its name and Typed completes a line still being typed. Later steps build on the
 * preferences, pages and dialogs the earlier ones left, so their order matters.
 */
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
        ("ask", 0.9), ("defer", 1.5), ("ask-gallery", 2.3), ("cue", 2.75), ("call", 3.5), ("guide", 3.9), ("key2", 4.3), ("key3", 4.7),
        ("timeline", 5.1), ("list", 5.5), ("replay", 6.1), ("skip", 6.5), ("drawn", 7.0), ("drawn-page", 7.5),
    ];

    /// <summary>
    /// The preferences written here are only the starting state; the routines overwrite "story",
    /// "storyOpened" and "storyCalled" as they go.
    /// </summary>
    static IEnumerable<Scene> StoryScenes() =>
    [
        new Scene
        {
            Name = "story-tour", About = "the story's questions, calls, dialogs, key and timeline menus, replay list and drawings, one after another",
            Prefs = new() { ["guide"] = "1", ["story"] = "invite", ["name"] = "ミナ" },
            Stage = app => app.StartRoutine(StoryTour(app)),
            Report = ["Message", "Speaker", "Dialog", "Story list panel", "Button スキップ", "Button いいですよ", "Button いまはちょっと", "Drawn", "Frame", "Light", "Spread"],
        },
        new Scene
        {
            Name = "story-hint", About = "the narrated hint after a match, its second line typed out",
            Prefs = new() { ["guide"] = "1", ["story"] = "invite,contract,heir,key,ruler,keyuse,endA" },
            Stage = app => app.StartRoutine(Hint(app)),
            Report = ["Message"],
        },
        new Scene
        {
            Name = "story-rechoose", About = "the ruler's choice asked again after the silver key's rewind, both lines typed out in turn",
            Prefs = new() { ["guide"] = "1", ["story"] = "invite,contract,heir,key,ruler,keyuse,endA", ["name"] = "ミナ" },
            Stage = app => app.StartRoutine(ReChoose(app)),
            Report = ["Message", "Speaker"],
        },
    ];

    /// <summary>
    /// Typed first completes the opening line, so the Advance after the pause moves on to the
    /// second line instead of merely ending the typing.
    /// </summary>
    static IEnumerator Hint(GameApp app)
    {
        // Marks nearly all pages as opened before StoryCall runs. With 40 distinct prompts, one of
        // them ThothPage, 39 pass the filter and 38 are taken, leaving one ordinary page unopened.
        var pages = app.prompts.Select(p => p.id).Where(id => id != GameApp.ThothPage).Distinct().Take(app.prompts.Length - 2);
        app.SetPref("storyOpened", string.Join(",", pages));
        app.StoryCall(() => { });
        yield return Wait.Seconds(0.2);
        Typed(app);
        yield return Wait.Seconds(0.6);
        app.talking?.Advance();
        yield return Wait.Seconds(0.2);
        Typed(app);
    }

    /// <summary>
    /// Follows the same rhythm as Hint: complete a line, leave it standing, advance, then complete
    /// the next.
    /// </summary>
    static IEnumerator ReChoose(GameApp app)
    {
        // The gallery is opened first, so the question is asked over it.
        app.ShowGalleryHub(null, true);
        app.ReChooseAfterRewind();
        yield return Wait.Seconds(0.2);
        Typed(app);
        yield return Wait.Seconds(0.8);
        app.talking?.Advance();
        yield return Wait.Seconds(0.2);
        Typed(app);
    }

    /// <summary>
    /// Clicks the active element of that name through the event system. A missing element, a
    /// missing event system or a refused click only writes a line to the error stream, so the
    /// routine carries on and later shots may show the wrong screen.
    /// </summary>
    static void Press(GameApp app, string name)
    {
        var target = app.canvas.Element.FindActive(name);
        if (target == null || app.Host?.Events is not EventSystem events || !events.Click(target))
            Console.Error.WriteLine($"scenes: nothing named \"{name}\" took a click");
    }

    // Completes the typing of the open talk, as a click would.
    static void Typed(GameApp app)
    {
        // The Typing test keeps this from turning the page: on a line already whole, Advance would
        // move on.
        if (app.talking is { Typing: true } w) w.Advance();
    }

    /// <summary>
    /// Waits from one timetable second to another, and ends at once when the target is not later
    /// than now.
    /// </summary>
    static IEnumerator Until(double at, double now)
    {
        if (at > now) yield return Wait.Seconds(at - now);
    }

    /// <summary>
    /// Each step falls between two shots: the deferral is pressed at 1.0 and completed at 1.1, shot
    /// at 1.5, and replaced from 1.6. Moving a step means checking it against the times in
    /// StoryShots.
    /// </summary>
    static IEnumerator StoryTour(GameApp app)
    {
        // The timetable second reached so far, added up from the requested times and not read from
        // a clock.
        double now = 0;
        IEnumerator At(double at)
        {
            // The wait must be created before now moves on, because Until receives now by value
            // here. After At(0.2), At(1.0) waits 0.8 seconds; with the two lines swapped it would
            // not wait at all.
            var wait = Until(at, now);
            now = Math.Max(now, at);
            return wait;
        }
        var pages = app.prompts.Select(p => p.id).Where(id => id != GameApp.ThothPage).Distinct().Take(25);
        app.SetPref("storyOpened", string.Join(",", pages));
        app.ShowGalleryHub();
        yield return At(0.2);
        Typed(app);
        yield return At(1.0);
        Press(app, "Button いまはちょっと");
        yield return At(1.1);
        Typed(app);

        // Clears the deferral that the press at 1.0 led to, then enters the gallery again for the
        // question asked from inside it.
        yield return At(1.6);
        app.deferredStory = null;
        app.Begin("practice-complete");
        app.ShowGalleryHub();
        yield return At(1.7);
        Typed(app);

        // Empties "storyCalled" before asking for the call. The line is completed only at 3.1, so
        // "cue" at 2.75 comes before that and "call" at 3.5 after it.
        yield return At(2.4);
        app.SetPref("storyCalled", "");
        app.ShowTitle();
        app.StoryCall(() => { });
        yield return At(3.1);
        Typed(app);

        // The guide is closed before the key menu opens. That menu is shown twice: first with a
        // story list lacking endB, for "key2", then with endB seen and the timeline set to B, for
        // "key3".
        yield return At(3.6);
        app.TrueEndGuide("endC", () => { }, () => { });
        yield return At(4.0);
        app.CloseConfirmation();
        app.SetPref("story", "invite,contract,heir,key,ruler,endA,keyuse");
        app.ShowKeyMenu();
        yield return At(4.4);
        app.CloseConfirmation();
        app.SeeStory("endB");
        app.Timeline = "B";
        app.ShowKeyMenu();
        yield return At(4.8);
        Press(app, "Button 結果だけを選んで時間軸を切り替える");

        // Closes the timeline menu, then reaches the replay by clicking its title in the list. The
        // skip pressed at 6.2 brings up the confirmation that the next step closes.
        yield return At(5.2);
        app.CloseConfirmation();
        app.ShowGalleryHub(null, true);
        app.ShowStoryList();
        yield return At(5.6);
        Press(app, "Button " + GameApp.EndingDisplayTitle("ネクロノミコンという契約書"));
        yield return At(5.7);
        Typed(app);
        yield return At(6.2);
        Press(app, "Button スキップ");

        // ShowDrawn is given no picture, so storyPng is set first. For the second shot the gallery
        // page, the talk layer on it and the spread are put up in that order before the drawing is
        // shown on the page.
        yield return At(6.6);
        app.CloseConfirmation();
        app.storyPng = KeyDrawing();
        app.ShowDrawn(false, () => { });
        yield return At(7.1);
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
                // The ring is centred on (180, 300) and inked where the distance from the centre
                // is within 14 of 70, so between 56 and 84.
                float dx = x - 180, dy = y - 300;
                float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 70);
                bool shaft = y > 280 && y < 320 && x > 240 && x < 440;
                // Gives two teeth, at x 381 to 395 and 410 to 425, since the pattern repeats every
                // 30 pixels and inks the first 16. They run into the shaft above y 280, so no gap
                // shows.
                bool teeth = x > 380 && x < 440 && y > 230 && y < 300 && (x - 380) % 30 < 16;
                bool ink = ring < 14 || shaft || teeth;
                // Pixels without ink have zero alpha, which lets the paper behind the drawing show
                // through.
                pixels[y * 512 + x] = ink ? new Color32(40, 44, 60, 255) : new Color32(0, 0, 0, 0);
            }
        return new Texture(512, 512, pixels).EncodePng();
    }
}

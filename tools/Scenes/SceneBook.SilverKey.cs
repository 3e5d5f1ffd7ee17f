using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The silver key and ending A's scenes: the key lifting off its sheet, the rewind, the true-form
// reveal in full and brief, the refusal rewritten, and ending A from the threat to the aftermath.
public static partial class SceneBook
{
    static IEnumerable<Scene> SilverKeyScenes() =>
    [
        new Scene
        {
            Name = "key-lift", About = "the fresh silver key on its sheet beside the president, lifting off as metal with motes",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.storyPng = DrawnKey.Bold();
                app.KeyLift(() => { });
            },
            Report = ["Key page", "Key sheet", "Key metal", "Key shadow", "Drawn", "Mote", "Speaker"],
        },
        new Scene
        {
            Name = "rewind", About = "the stored silver key lifting, spinning away and the darkness closing",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                var prompt = RoomDirectory.In("ja").First(p => p.id == "ent_silver_key");
                app.store.Save(prompt.id, prompt.name, DrawnKey.Bold(), null, "oil", prompt.Variant(0), 0, "");
                app.Direct(app.RewindKeyRun());
            },
            Report = ["Rewinding key", "Silver key", "Rewind darkness"],
        },
        new Scene
        {
            Name = "true-reveal", About = "the full true-form reveal: the throbs with red rims, the flash, the true form",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.TrueReveal(() => { }, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
            },
            Report = ["Reveal", "Reveal dark", "Aura", "Rim"],
        },
        new Scene
        {
            Name = "true-reveal-brief", About = "the brief reveal flickering through a glitch",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.TrueReveal(() => { }, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
            },
            Report = ["Reveal"],
        },
        new Scene
        {
            Name = "rewrite", About = "the refusal rewritten in red as agreeing after her eyes' cut-in",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.ShowRiggedChoice(() => { }, true);
            },
            Report = ["Button 協力しない", "Band", "Speaker"],
        },
        new Scene
        {
            Name = "ending-a", About = "ending A from the threat: the red haze, the cast sign, the binding halo, the break and its cracks",
            Prefs = new(Storied) { ["name"] = "ミナ" },
            Stage = app =>
            {
                StoryStage(app);
                app.storyPng = ElderSign();
                app.StartRoutine(EndingA(app));
            },
            Report = ["Seal halo", "Seal cracks", "Speaker", "Message", "Seal appearance", "Shade", "Red haze", "Thoth reach", "Red core"],
        },
    ];

    // Ending A as the chapter plays it, from the first threat line to the aftermath's line, the sign
    // drawn beforehand: each line is read out and advanced at a set time, so that the shots fall on
    // the same frames of every scene: the threat at 0.75 (0–2.5 s), raised to 1 (2.5–4.5 s), the cast
    // and the binding's halo (from 4.5 s), the break (from 8 s: cracks to about 10 s, the wipe from
    // about 10.4 s to 12.8 s), the linger (from about 13.1 s) and the aftermath (from 17 s).
    static System.Collections.IEnumerator EndingA(GameApp app)
    {
        var chapter = app.EndABeats;
        int first = Array.FindIndex(chapter, b => b.Stage == app.SealThreat);
        int last = Array.FindIndex(chapter, b => b.Stage == app.SealAfter);
        var beats = chapter[first..(last + 1)];
        // The sign's drawing request is answered by the drawing the scene set up.
        beats[2] = GameApp.Do(next => next());
        app.PrepareStoryScene();
        app.Play(beats, 0, app.pageVersion, () => { });
        double now = 0;
        foreach (var at in new[] { 2.5, 4.5, 8.0, 17.0 })
        {
            yield return app.Hold((float)(at - now));
            now = at;
            // At the frame's end, as a click is read before the frame's routines step: a scene the
            // advance starts must see its first frame go by before it resumes.
            yield return Wait.EndOfFrame;
            ReadOn(app);
        }
    }

    // Shows the open line whole and advances past its last page, as the player's clicks would.
    static void ReadOn(GameApp app)
    {
        for (int guard = 0; guard < 12 && app.talking is { } w && (w.Typing || w.page < w.pages.Length - 1); guard++) w.Advance();
        app.talking?.Advance();
    }

    // The elder sign as a player might draw it: a five-pointed star of thick strokes with an eye in its middle.
    internal static byte[] ElderSign()
    {
        var pixels = new Color32[512 * 512];
        var points = new System.Numerics.Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * 4 * MathF.PI / 5;
            points[i] = new System.Numerics.Vector2(256 + 200 * MathF.Cos(a), 266 + 200 * MathF.Sin(a));
        }
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                var p = new System.Numerics.Vector2(x, y);
                bool ink = false;
                for (int i = 0; i < 5 && !ink; i++)
                {
                    var a = points[i];
                    var b = points[(i + 1) % 5];
                    var ab = b - a;
                    float t = Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                    ink = System.Numerics.Vector2.Distance(p, a + ab * t) < 13;
                }
                float ex = (x - 256) / 46f, ey = (y - 270) / 26f;
                float eye = ex * ex + ey * ey;
                if (ink || (eye < 1 && eye > 0.45f) || (x - 256) * (x - 256) + (y - 270) * (y - 270) < 100)
                    pixels[y * 512 + x] = new Color32(30, 26, 34, 255);
            }
        return new Texture(512, 512, pixels).EncodePng();
    }
}

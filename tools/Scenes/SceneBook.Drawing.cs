/*
 * Brings up the drawing screen in its match and gallery forms without a server. For a match,
 * DrawingPhase fills in a room state and hands it to the client over a SilentLink, and the client
 * opens the screen from that state; the gallery scenes call ShowDrawing or the completion page
 * directly. Strokes then paints on app.paint, so it can run only after one of these has opened the
 * screen. Pick supplies the prompt, from the two ends of the catalogue's range of lengths.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The drawing screen from scripted room states over a link that never answers: a match drawing with
// strokes, each order (mono, colorful with six colours used, ink nearly spent, the star stamp), a mad
// view with its tear burst, the phone's description overlay, the prompt sheets, and outside a match
// the gallery drawing with its finish, the blank-drawing line and the completion page.
public static partial class SceneBook
{
    /// <summary>A link whose requests are never answered: the scene stays on the state it was given.</summary>
    sealed class SilentLink : Link
    {
        /// <summary>
        /// Neither callback is run, so a request counts neither as answered nor as failed, and no
        /// newer state replaces the one the scene gave.
        /// </summary>
        public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed) { }
        public override void Image(string artId, Action<byte[]> done, Action<string> failed) { }
        public override void Close() { }
    }

    /// <summary>
    /// One list serves all the drawing scenes, so a scene shows only some of these names: the
    /// stamps belong to a stamp room, the finish button to the gallery.
    /// </summary>
    static readonly string[] DrawingReport =
    [
        "Paint surface", "Palette card", "Order", "Ink", "Ink track", "Ink icon", "Button 色10", "Button 色1", "Button 色3",
        "Button 色5", "Button 細", "Button 中", "Button 太", "Button 星", "Button 四角", "Button 戻す", "Button 白紙",
        "Button お題", "Description panel", "Glitch", "Grain", "Tear piece", "Tear line", "Color", "Enough", "Button 描き終える", "Button 戻る",
        "Paper", "Prompt sheet", "Fade", "Message", "Description", "Button 完成", "Button 修正する", "Frame", "Button 閉じる",
    ];

    // The shortest description of the catalogue, or the longest told three times over so that it must scroll.
    static DrawPrompt Pick(bool longest)
    {
        // Lengths are compared on variant 0 in the language now in use, so another language can
        // give another prompt. An empty catalogue would fail at the Pick call.
        var prompts = RoomDirectory.In(Loc.Language);
        if (!longest) return prompts.MinBy(p => p.Variant(0).Length)!.Pick(0);
        var entry = prompts.MaxBy(p => p.Variant(0).Length)!.Pick(0);
        // Three copies joined by line breaks: a text of 120 characters becomes 362.
        entry.text = string.Join("\n", entry.text, entry.text, entry.text);
        return entry;
    }

    // A drawing phase just past its sub-stages, through the client, with the player's madness.
    static void DrawingPhase(GameApp app, string mode = "oil", string order = "", int madness = 0, bool longest = false, float remaining = 84)
    {
        // Starts from the common room of four players and overwrites what the drawing phase needs.
        var s = Room(4, phase: "drawing");
        s.mode = mode;
        s.order = order;
        s.duration = 90;
        // The default 84 of 90 seconds lies just past the opening sub-stages. The prompt scenes
        // pass 99, more than the whole duration, which puts them before the drawing starts, while
        // the sheet is still up.
        s.remaining = remaining;
        s.ownArtId = "0123456789abcdef0123456789abcdef";
        s.prompt = Pick(longest);
        // Entry 0 is the player's own, so the madness shows on this screen.
        s.players![0].madness = madness;
        // The link is attached before the state is accepted, so whatever the screen asks for on
        // opening already goes to the silent link.
        app.online.Attach(new SilentLink());
        app.online.Accept(s);
    }

    /// <summary>
    /// Paints one stroke for each palette index given, from top to bottom; an index outside the
    /// palette throws.
    /// </summary>
    static void Strokes(GameApp app, params int[] colors)
    {
        var paint = app.paint!;
        for (int i = 0; i < colors.Length; i++)
        {
            // Spreads the strokes evenly from y 120 to 400: three colours give 120, 260 and 400.
            // Max keeps a single colour from dividing zero by zero, so it lands at 120.
            float y = 120 + 280f * i / Math.Max(1, colors.Length - 1);
            // The sine gives the strokes different slants: the first is level, the second ends
            // about 34 lower than it began.
            paint.Stroke(new Vector2(90, y), new Vector2(420, y + 40 * MathF.Sin(i)), GameApp.Palette[colors[i]], 18);
        }
        paint.Flush();
    }

    static IEnumerable<Scene> DrawingScenes() =>
    [
        new Scene
        {
            Name = "drawing", About = "a match drawing with a few strokes, crayon tools and the description", Prefs = Member,
            Stage = app =>
            {
                DrawingPhase(app);
                Strokes(app, 9, 4, 15);
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-mono", About = "the order mono: four swatches in one column", Prefs = Member,
            Stage = app =>
            {
                DrawingPhase(app, order: "mono");
                Strokes(app, 9, 1);
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-colorful", About = "the order colorful with six colours used and the check mark", Prefs = Member,
            Stage = app =>
            {
                DrawingPhase(app, order: "colorful");
                // Six different indices, since a repeated one would not count as another colour.
                Strokes(app, 4, 2, 7, 15, 14, 3);
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-ink", About = "the order ink with the budget nearly spent", Prefs = Member,
            Stage = app =>
            {
                DrawingPhase(app, order: "ink");
                var paint = app.paint!;
                for (int i = 0; paint.InkLeft > 0.12f && i < 400; i++)
                    paint.Stroke(new Vector2(60 + i % 40 * 10, 60), new Vector2(60 + i % 40 * 10, 460), GameApp.Palette[15], 4);
                paint.Flush();
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-star", About = "a stamp room under the order star: one stamp button", Prefs = Member,
            Stage = app => DrawingPhase(app, mode: "shapes", order: "star"),
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-shapes", About = "a stamp room without an order: four stamp buttons", Prefs = Member,
            Stage = app => DrawingPhase(app, mode: "shapes"),
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-mad", About = "madness 3: swaying, bent paper, grain and a tear burst at once", Prefs = Member,
            Stage = app =>
            {
                DrawingPhase(app, madness: 3);
                Strokes(app, 13, 9, 17);
                // The burst waits 0.8 seconds for the screen to be up and is skipped if there is
                // no glitch by then.
                app.AfterBeat(0.8f, () => app.glitch?.BurstNow(30));
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-long", About = "a match drawing whose description scrolls under a fade", Prefs = Member,
            Stage = app => DrawingPhase(app, longest: true),
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "drawing-description", About = "the description full screen over the drawing (the phone's overlay)", Prefs = Member,
            Stage = app =>
            {
                DrawingPhase(app);
                // The prompt is read back from the accepted state, so the overlay shows the same
                // text as the screen beneath it.
                app.OpenDescription(app.online.State!.prompt!);
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "prompt-short", About = "the prompt sheet with the shortest description", Prefs = Member,
            Stage = app => DrawingPhase(app, remaining: 99),
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "prompt-long", About = "the prompt sheet with the longest description", Prefs = Member,
            Stage = app => DrawingPhase(app, longest: true, remaining: 99),
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "practice-drawing", About = "drawing in the gallery, with its finish and back buttons", Prefs = Member,
            Stage = app =>
            {
                // No room or link is needed here: ShowDrawing opens the paint surface that Strokes
                // uses.
                app.ShowDrawing(Pick(false), practice: true, draft: null, tutorial: false);
                Strokes(app, 12, 11, 8);
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "practice-blank", About = "finishing an empty gallery drawing: the president's line", Prefs = Member,
            Stage = app =>
            {
                app.ShowDrawing(Pick(false), practice: true, draft: null, tutorial: false);
                // Nothing has been painted, so finishing meets a blank sheet. Pick(false) gives
                // the same prompt as above, as the language has not changed in between.
                app.FinishDrawing(Pick(false));
            },
            Report = DrawingReport,
        },
        new Scene
        {
            Name = "practice-complete", About = "the completion page of a gallery drawing", Prefs = Member,
            Stage = app => app.ShowGalleryCompletion(Pick(false), Program.Drawing(1)),
            Report = DrawingReport,
        },
    ];
}

/*
 * Walks the first-launch tutorial as one long coroutine, from the club story to the title, by
 * pressing buttons, dragging on the paint surface and reading what is on screen. Tutorial moves
 * forward by waiting for app.screen to change or for a given line, call or highlight to appear, so
 * its steps must stay in the order of the pages. The helpers page through dialogue, time presses
 * and find the page's paint surface. With "-qa-timeout" the brush drawing's clock runs out by
 * itself; otherwise that wait is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The whole first-launch tutorial, walked the way a new player takes it: the club story and the
// prompt, the brush drawing with its palette and sizes, the shape drawing, the guess practice with
// its retry, and the scoring and closing lines back to the title.
public sealed partial class RuntimeQA
{
    // Presses the dialogue's next button once and returns how long the press took by the
    // application's clock, which is the system's in the game and the stepped one in tests.
    double TimedNext() => Timed(() => Click("次へ"), App?.Clock);

    /// <summary>
    /// Rounded for reading only; the limits compare the raw value, so 149.6 passes a limit of 150
    /// yet prints as 150.
    /// </summary>
    static string Millis(double ms) => Math.Round(ms).ToString(CultureInfo.InvariantCulture);

    // The one paint surface of the page; the run fails unless there is exactly one.
    static PaintSurface OnlySurface()
    {
        // Searches active elements only, so a surface on a hidden page does not count.
        var surfaces = LiveOf<PaintSurface>().Where(s => s.Element.Name == "Paint surface").ToList();
        if (surfaces.Count != 1)
            throw new InvalidOperationException("Expected one \"Paint surface\", found " + surfaces.Count.ToString(CultureInfo.InvariantCulture) + ".");
        return surfaces[0];
    }

    // Presses "次へ" once a frame while the screen is <paramref name="screen"/>, at most sixty times.
    IEnumerator NextWhile(string screen)
    {
        // Reaching sixty presses ends the loop without an error, so callers check the screen
        // afterwards. A frame on which the button is missing or disabled fails at once in Click.
        for (int clicks = 0; App!.screen == screen && clicks < 60; clicks++)
        {
            Click("次へ");
            yield return null;
        }
    }

    IEnumerator Tutorial()
    {
        var app = App!;
        bool timeout = Flag("-qa-timeout");

        // The club story pages through to the prompt, every press quick.
        Check(Find("スキップ") != null, "Club story must offer tutorial skip");
        int clicks = 0;
        double slowest = 0;
        // The cap keeps a story that never ends from hanging the run; the check after the loop
        // then fails because the screen is still "intro". That check also wants at least nine
        // presses, so a story that jumps ahead fails too.
        while (app.screen == "intro" && clicks < 60)
        {
            // Covers the work done inside the press itself, not the frame that follows. The
            // slowest single press is kept, since a sum would hide one stall among many quick
            // ones.
            slowest = Math.Max(slowest, TimedNext());
            yield return null;
            clicks++;
        }
        Check(app.screen == "tutorial-prompt" && clicks > 8, "Club story did not page through to the prompt");
        Check(Find("スキップ") != null, "Tutorial prompt must offer skip");
        Console.WriteLine("INKMIRE_RUNTIME_QA club story: " + clicks.ToString(CultureInfo.InvariantCulture) + " presses, the slowest " + Millis(slowest) + " ms");
        Check(slowest < 150, "Opening the tutorial prompt stalled for " + Millis(slowest) + " ms");
        yield return Shot("00-tutorial-prompt");

        // Reset so that a slow press in the story is not blamed on the way to the drawing.
        slowest = 0;
        for (int i = 0; app.screen != "tutorial-drawing"; i++)
        {
            // Runs before the press, which allows ten presses, i from 0 to 9. If the tenth one
            // opens the drawing, the loop condition ends the loop before this check can fail.
            Check(i < 10, "Prompt did not lead to the drawing");
            slowest = Math.Max(slowest, TimedNext());
            yield return null;
        }
        Console.WriteLine("INKMIRE_RUNTIME_QA prompt to drawing: the slowest press " + Millis(slowest) + " ms");
        Check(slowest < 150, "Opening the tutorial drawing stalled for " + Millis(slowest) + " ms");
        Check(Find("スキップ") != null, "Tutorial drawing must offer skip");
        var surface = OnlySurface();
        // One pointer serves the drags on both surfaces; Drag sets its positions anew each time.
        var pointer = new PointerEventData(EventSystem.Current) { PointerId = 1 };
        yield return Wait.Seconds(0.4);

        // The brush drawing: the palette, then the brush sizes, are lit and stay clickable.
        Check(Glow() is { } glow && glow.Rect.Height > 600, "Palette was not highlighted");
        var color5 = Find("色5");
        // Click runs a button's listeners directly and would work even under a cover. TopHit asks
        // what a real press at that spot would reach, so this is what proves that the highlight
        // does not block the palette.
        Check(color5 != null && TopHit(color5.Element)?.Name == "Button 色5", "Highlighted palette must stay clickable");
        // While lines are shown, a press on the canvas must land on the dialogue's next button
        // instead of painting.
        Check(TopHit(surface.Element)?.Name == "Button 次へ", "Canvas must be covered while the palette is explained");
        yield return Shot("00-tutorial-colors");

        Click("色5");
        var picked = color5!.Element.GetComponent<Image>()?.Color ?? Color.Clear;
        var pigment = surface.Pigment;
        float dr = pigment.r - picked.r, dg = pigment.g - picked.g, db = pigment.b - picked.b, da = pigment.a - picked.a;
        // A squared distance below 1e-10 means the colours agree to about 0.00001. A difference of
        // one 8-bit step in one channel, about 0.004, squares to 0.000015 and fails.
        Check(dr * dr + dg * dg + db * db + da * da < 1e-10, "Palette did not pick the color");
        // The highlight's height tells the two explanations apart: over 600 for the palette, under
        // 120 for the brush sizes.
        yield return AdvanceUntil(() => Glow() is { } g && g.Rect.Height < 120, 10, 885);

        var thick = Find("太");
        Check(thick != null && TopHit(thick.Element)?.Name == "Button 太", "Highlighted brush sizes must stay clickable");
        yield return Shot("00-tutorial-tools");
        Click("太");
        Check(surface.Radius == 26, "Brush size did not change");
        yield return AdvanceUntil(() => app.TutorialClockRunning, 20, 890);

        // The same probe as before now has to reach the surface itself, which shows that the cover
        // is gone and strokes can land.
        Check(Glow() == null && MessageWindows() == 0 && TopHit(surface.Element) == surface.Element, "Drawing did not start after the explanation");
        Drag(surface, pointer, new Vector2(120, 150), new Vector2(480, 420));
        surface.Flush();
        Check(surface.HasMarks, "Tutorial drawing failed");
        yield return Shot("00-tutorial-drawing");

        // Read after the clock has started and a stroke and a screenshot are done, so less than
        // the full minute is left. The later check therefore asks for more than 50 seconds, not
        // 60.
        double began = Now;
        if (!timeout)
        {
            // Some seconds may have passed since the start, so any time from 0:50 to 0:59 is
            // accepted besides 1:00.
            Check(app.TutorialClockRunning && Texts().Any(t => t.Text == "1:00" || t.Text.StartsWith("0:5", StringComparison.Ordinal)),
                "Tutorial clock must start from one minute");
            app.SkipWait();
        }
        // Long enough for the whole minute to run out, though the skipped wait should end much
        // sooner.
        yield return Until(() => PhaseCall("そこまで！"), 70, 903);

        var call = Live().First(e => e.Name == "Phase call");
        Check(Under(call).SelectMany(Of<TextGraphic>).Any(t => t.Text == "そこまで！" && t.FontSize >= 70), "Tutorial stop call must be large and centered");
        Check(surface.Locked && (!timeout || Now - began > 50), "Tutorial time limit must be one minute and lock the brush");
        // The picture is exported before and after a second drag across the canvas. Equal bytes
        // show that the locked surface ignored the input, which the Locked flag alone would not
        // prove.
        var kept = surface.Png();
        Drag(surface, pointer, new Vector2(300, 80), new Vector2(300, 520));
        Check(surface.Png().AsSpan().SequenceEqual(kept), "Drawing continued after the time limit");
        yield return Wait.Seconds(0.3);
        yield return PhaseShot("00-tutorial-timeup");
        yield return Until(() => app.screen == "tutorial-art", 5, 910);

        // Holds only when the gallery was empty at the start of the run.
        Check(app.store.List().Count == 0, "Tutorial drawing must not be kept in the gallery");
        Check(Find("スキップ") != null, "Tutorial artwork must offer skip");
        yield return Shot("00-tutorial-art");
        var artwork = LiveOf<RawImage>().FirstOrDefault(i => i.Element.Name == "Artwork")?.Element
            ?? throw new InvalidOperationException("No element \"Artwork\" is shown.");
        // Center is relative to an element's parent, so the artwork's own value would say nothing
        // about its place on the page; its parent is measured instead.
        Check(Center(Speaker()).X < 500 && artwork.Parent != null && Center(artwork.Parent).X > 800,
            "After drawing, the artwork must hang on the right and the president stand on the left");

        // The shape drawing: stamps, the star, and finishing early through the skip question.
        yield return NextWhile("tutorial-art");
        // Also catches NextWhile giving up at its sixty presses.
        Check(app.screen == "tutorial-shapes", "Shape tutorial did not follow the brush artwork");
        // Looked up again because this page has its own surface, and the lock on the first one
        // must not carry over.
        var shapeSurface = OnlySurface();
        Check(shapeSurface.Shapes && Find("四角") != null && Find("星") != null, "Shape tutorial must show shape tools");
        yield return AdvanceUntil(() => Texts().Any(t => t.Text.EndsWith("大きくなるの。", StringComparison.Ordinal)), 15, 928);
        Click("星");
        Check(shapeSurface.Shape == 3, "Shape tutorial did not select the star");
        yield return AdvanceUntil(() => app.TutorialClockRunning, 15, 930);
        Drag(shapeSurface, pointer, new Vector2(120, 150), new Vector2(480, 420));
        shapeSurface.Flush();
        Check(shapeSurface.HasMarks, "Shape tutorial drawing failed");
        yield return Shot("00-tutorial-shapes");

        Click("スキップ");
        yield return null;
        // The clock must keep running behind the question, so that asking does not stop the time.
        Check(Shown("ここで描き終えますか？") && app.TutorialClockRunning, "Skipping while drawing must ask first");
        Click("描き終える");
        // Five seconds are enough because the button ends the drawing, not the clock.
        yield return Until(() => PhaseCall("そこまで！"), 5, 938);
        Check(shapeSurface.Locked, "Shape tutorial did not stop after one minute");
        yield return Wait.Seconds(0.3);
        yield return PhaseShot("00-tutorial-shapes-timeup");
        yield return Until(() => app.screen == "tutorial-art", 5, 942);
        Check(app.store.List().Count == 0, "Shape tutorial drawing must not be kept in the gallery");
        Check(MessageWindows() == 1, "Lines must follow the shape artwork");
        yield return Until(() => Texts().Any(t => t.Text.StartsWith("うん、", StringComparison.Ordinal)), 5, 946);

        // The guess practice: two drawings, four cards, a half-right guess, the retry, an all-right one.
        yield return NextWhile("tutorial-art");
        Check(app.screen == "tutorial-answer", "Guess practice did not follow the shape artwork explanation");
        Check(Glow() != null && LiveOf<RawImage>().Count(i => i.Element.Name == "Artwork" && i.Texture != null) == 2,
            "Guess practice must highlight two drawings");
        yield return Shot("00-tutorial-guess");
        yield return AdvanceUntil(() => MessageWindows() == 0, 20, 956);
        Check(Find("practice-circle") != null && Find("practice-star") != null && !LiveOf<Image>().Any(i => i.Element.Name == "Countdown"),
            "Guess practice must show four cards without a clock");
        // There is no confirming press: the second choice by itself leads to the reveal. Triangle
        // is right and square is wrong, which gives the single "正解" expected below; the retry
        // picks triangle and circle and gets two.
        Click("practice-triangle");
        yield return null;
        Click("practice-square");
        yield return Until(() => app.screen == "tutorial-reveal", 5, 960);
        Check(Count("正解") == 1 && !Live().Any(e => e.Name == "Adopted"),
            "Guess practice reveal must mark only the right answer without adoption stamps");
        yield return Until(() => Texts().Any(t => t.Text.StartsWith("おしい！", StringComparison.Ordinal)), 6, 963);
        yield return AdvanceUntil(() => Find("もう一度") != null && Find("次に進む") != null, 10, 965);

        var talkLayer = Live().First(e => e.Name == "Talk layer");
        // Later siblings are drawn in front, so the layer with the choices needs a higher index
        // than each frame beside it. With no parent there is nothing to compare and the check
        // passes.
        Check(talkLayer.Parent == null || talkLayer.Parent.Children.Where(e => e.Name == "Frame").All(e => e.SiblingIndex < talkLayer.SiblingIndex),
            "The retry choices must be in front of the drawings");
        yield return Shot("00-tutorial-guess-reveal");

        Click("もう一度");
        yield return null;
        // The retry must skip the explanation, so the cards can be pressed at once without paging
        // through lines.
        Check(app.screen == "tutorial-answer" && MessageWindows() == 0, "Try again must restart the guess practice without lines");
        Click("practice-triangle");
        yield return null;
        Click("practice-circle");
        yield return Until(() => app.screen == "tutorial-reveal", 5, 976);
        Check(Count("正解") == 2, "The second guess practice must be all right");
        yield return Until(() => Texts().Any(t => t.Text.StartsWith("全問正解", StringComparison.Ordinal)), 6, 978);

        // The scoring lines and the closing lines, then the title.
        yield return AdvanceUntil(() => Curtained() || app.screen == "intro", 10, 980);
        yield return Until(() => app.screen == "intro" && !Curtained() && MessageWindows() == 1, 6, 981);
        // Allows 40 units either way, from 680 to 760.
        Check(Math.Abs(Center(Speaker()).X - 720) <= 40, "The president must stand in the middle for the scoring lines");
        yield return Shot("00-tutorial-scoring");

        bool closing = false;
        for (clicks = 0; app.screen == "intro" && clicks <= 59; clicks++)
        {
            // Looked for before the press, which would replace the line. The flag limits the
            // screenshot to the first sighting and lets the check after the loop fail if the line
            // never came.
            if (!closing && Texts().Any(t => t.Text.Contains("『みんなで絵を描く』", StringComparison.Ordinal)))
            {
                closing = true;
                yield return Shot("00-tutorial-closing");
            }
            Click("次へ");
            yield return null;
        }
        Check(closing, "The closing lines must appear on the tutorial scene");
        // The screen name alone is not enough, since the curtain may still cover the title when it
        // changes.
        yield return Until(() => app.screen == "title" && !Curtained(), 5, 991);
        Check(MessageWindows() == 0 && Glow() == null, "The title after the tutorial must have no lines or highlight");
        yield return Shot("00-tutorial-title");
    }
}

/*
 * Drives one round's drawing page as a coroutine and checks what the live screen and the paper
 * show. DrawingRound reads the match-wide modes from MatchRun and leaves points, pictures and the
 * art id on RoundRun. Most marks go through the paper's pointer handlers, at screen points that
 * PaperPoint makes from paper coordinates, while the pigment test calls Stroke directly. Results
 * are read back as single pixels, compared with Gap, or as whole PNGs compared byte by byte. The
 * order matters, because each step draws on the paper the last one left, and the hand-in snapshot
 * has to follow the final mark.
 */
using System.Collections;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// One round's drawing page: the late friend of a friend room's first round, drawing through the
// paper's own pointer handlers, the brush cursor, the shape stamps or the crayon's pigment, the
// paper's edge, the round's request, and the submission when the drawing time runs out.
public sealed partial class RuntimeQA
{
    /// <summary>The largest difference of the red, green and blue parts of two colours.</summary>
    public static float Gap(Color a, Color b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    /// <summary>
    /// Reads one canvas pixel as a Color with parts from 0 to 1, so a byte of 51 becomes 0.2 and
    /// can go into Gap. Rows count up from the bottom, unlike paper points: the edge test draws 0.3
    /// of the way down and reads row 358, which is 0.7 × 512 rounded down.
    /// </summary>
    static Color CanvasPixel(PaintSurface surface, int x, int y)
    {
        var c = (surface.Texture ?? throw new InvalidOperationException("The paper has no texture.")).GetPixel(x, y);
        return new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    }

    /// <summary>The screen point of a paper point (x right, y down from the paper's top-left corner).</summary>
    public static Vector2 PaperPoint(PaintSurface surface, Vector2 p)
    {
        // YMax - p.Y turns the downward y into the element's upward one. In a rect from -320 to
        // 320 on both axes, (100, 150) becomes the local point (-220, 170), which LocalToWorld
        // then carries to the screen. Points outside the paper are not clamped, and the rim tests
        // rely on that.
        var e = surface.Element;
        var r = e.Rect;
        return Vector2.Transform(new Vector2(r.XMin + p.X, r.YMax - p.Y), e.LocalToWorld);
    }

    /// <summary>
    /// Starts a press and leaves it open, so DragUp has to follow with the same pointer.
    /// PressPosition is set here and not touched by DragUp, which keeps the start of the gesture
    /// readable during the drag.
    /// </summary>
    static void PointerDown(PaintSurface s, PointerEventData pointer, Vector2 at)
    {
        pointer.Position = at;
        pointer.PressPosition = at;
        s.OnPointerDown(pointer);
    }

    /// <summary>
    /// Finishes the gesture in one straight move. The drag must come before the release, since the
    /// position at is first reported to the paper by OnDrag.
    /// </summary>
    static void DragUp(PaintSurface s, PointerEventData pointer, Vector2 at)
    {
        pointer.Position = at;
        s.OnDrag(pointer);
        s.OnPointerUp(pointer);
    }

    /// <summary>
    /// Expects the drawing screen to have just opened and returns once both players have reached
    /// the answers. The bare yields give the screen a frame to react before it is checked.
    /// </summary>
    IEnumerator DrawingRound(GameApp app, MatchRun run, RoundRun r)
    {
        int round = run.round;
        Check(PhaseCall("スタート！"), "The drawing screen must announce the start");
        // Allows 1.5 seconds of the drawing time to have passed: with a duration of 90, more than
        // 88.5 must remain.
        Check(app.online.Remaining > app.online.State!.duration - 1.5f, "The drawing time must start when the drawing screen opens");
        yield return null;
        r.shapeSurface = LiveOf<PaintSurface>().FirstOrDefault(p => p.Element.Name == "Paint surface")
            ?? throw new InvalidOperationException("No paint surface named \"Paint surface\" is shown.");
        var paper = r.shapeSurface;

        // Only a friend room can be joined this way in mid-game, and once per match is enough. The
        // late client leaves again before the drawing starts, so the later steps run without it.
        if (!run.random && round == 1)
        {
            var late = SimulatedPlayer(app, "QA late friend", "QALate");
            yield return Until(() => late.State?.waiting == true, 25, 1152);
            var w = late.State!;
            Check(w.round == 1 && w.arts.Length == 0 && w.candidates.Length == 0 && w.guesses.Length == 0,
                "A friend joining mid-game must wait without receiving game secrets");
            LeaveRoom(late);
        }
        Check(Find("保存して提出") == null && Find("退出") == null, "The online drawing screen must not have submit or exit buttons");

        // Pointer drawing and the cursor.
        r.start = PaperPoint(paper, new Vector2(100, 150));
        // Start and end are kept as screen points, ready for the pointer handlers, and are used
        // again by the shape and ink steps.
        r.end = PaperPoint(paper, new Vector2(480, 400));
        r.pointer = WalkPointer();
        var pointer = r.pointer;
        PointerDown(paper, pointer, r.start);
        DragUp(paper, pointer, r.end);
        paper.Flush();
        Check(paper.HasMarks, "Pointer drawing failed");
        paper.OnPointerEnter(pointer);
        yield return null;
        var cursor = GameApp.LiveChild(paper.Element, "Brush cursor");
        Check(cursor is { ActiveInHierarchy: true }, "The brush cursor must appear over the paper");
        // A missing child gives null, which equals neither true nor false. Both cursor parts must
        // therefore exist in either mode, with just the fitting one active.
        Check(GameApp.LiveChild(cursor!, "Radius")?.ActiveInHierarchy == !run.shapes && GameApp.LiveChild(cursor!, "Horizontal")?.ActiveInHierarchy == run.shapes,
            "The cursor must match brush or shape mode");
        // The pointer is still over the paper here, so the lock alone can hide the cursor. The
        // lock is lifted before OnPointerExit so that the second check depends on leaving the
        // paper.
        paper.Locked = true;
        yield return null;
        Check(!cursor!.ActiveInHierarchy, "The brush cursor must hide when drawing is locked");
        paper.Locked = false;
        paper.OnPointerExit(pointer);
        yield return null;
        Check(!cursor.ActiveInHierarchy, "The brush cursor must hide outside the paper");
        // The same index serves ShapeOrders, ShapeLabels and paper.Shape. It is -1 when the order
        // is not a shape order.
        int shape = RoomHost.ShapeOrders.IndexOf(r.order);

        if (run.shapes)
        {
            Check(paper.Shapes, "Shape mode was not applied");
            // A shape order leaves a single shape button, so the tour of all four could not click
            // its way through. The ink order is left out too, because its own step measures the
            // supply and needs the first mark to stay.
            if (shape < 0 && r.order != "ink")
            {
                paper.ClearCanvas();
                for (int j = 0; j < 4; j++)
                {
                    Click(GameApp.ShapeLabels[j]);
                    Check(paper.Shape == j, "Shape selection mismatch");
                    paper.Pigment = new Color(0.15f + 0.15f * j, 0.25f, 0.45f - 0.08f * j, 1);
                    var before = paper.Png();
                    // Each stamp reaches further than the one before: on the paper, j = 0 ends at
                    // (214, 225) and j = 3 at (328, 300).
                    var to = Vector2.Lerp(r.start, r.end, 0.3f + 0.1f * j);
                    PointerDown(paper, pointer, r.start);
                    DragUp(paper, pointer, to);
                    Check(!paper.Png().AsSpan().SequenceEqual(before), "Shape did not alter the canvas");
                    paper.Undo();
                    Check(paper.Png().AsSpan().SequenceEqual(before), "Shape undo failed");
                    // The undo took the stamp away, so it is drawn again and the paper keeps all
                    // four shapes for the hand-in.
                    PointerDown(paper, pointer, r.start);
                    DragUp(paper, pointer, to);
                }
                var kept = paper.Png();
                paper.Locked = true;
                PointerDown(paper, pointer, r.end);
                DragUp(paper, pointer, r.end);
                Check(paper.Png().AsSpan().SequenceEqual(kept), "Locked shape canvas changed");
                paper.Locked = false;
            }
        }
        else
        {
            yield return Wait.Seconds(1.6);
            // The measured strokes need Madness at 0. The old value is put back afterwards because
            // the hand-in reads it to decide how strictly the pictures are compared.
            int madness = paper.Madness;
            paper.Madness = 0;
            paper.Stroke(new Vector2(70, 280), new Vector2(430, 280), new Color(0.61f, 0.3f, 0.22f, 1), 24);
            paper.Flush();
            var lower = CanvasPixel(paper, 240, 280);
            var blue = new Color(0.18f, 0.4f, 0.49f, 1);
            // The second stroke covers the first exactly. The two pigments lie 0.43 apart by Gap
            // (red 0.61 against 0.18), so the centre has to move clearly from one to the other,
            // while the rim, read 12 rows off or half the stroke size, must match neither.
            paper.Stroke(new Vector2(70, 280), new Vector2(430, 280), blue, 24);
            paper.Flush();
            var centre = CanvasPixel(paper, 240, 280);
            var rim = CanvasPixel(paper, 240, 292);
            Check(Gap(lower, centre) > 0.2f && Gap(centre, blue) < 0.04f, "Stroke center did not take the new pigment");
            Check(Gap(rim, blue) > 0.05f && Gap(rim, lower) > 0.05f, "Stroke rim did not mix with the lower pigment");
            paper.Madness = madness;
            for (int i = 0; i < 10; i++)
                paper.Stroke(new Vector2(250, 320), new Vector2(100 + 30 * i, 130 + 50 * MathF.Sin(i)), new Color(0.25f, 0.37f, 0.28f, 1), 10);

            if (round == 1 && !run.hard)
            {
                float side = paper.Element.Rect.Width;
                // One drag runs 80 units past the right edge and the next begins 6 units outside
                // the left one. The outermost columns, 511 and 0, must still take paint.
                Drag(paper, pointer, new Vector2(0.7f * side, 0.5f * side), new Vector2(side + 80, 0.5f * side));
                Drag(paper, pointer, new Vector2(-6, 0.3f * side), new Vector2(0.2f * side, 0.3f * side));
                paper.Flush();
                Check(Painted(CanvasPixel(paper, 511, 256)) && Painted(CanvasPixel(paper, 0, 358)), "Strokes must reach the edge of the paper");
                var hits = new List<RaycastHit>();
                // The point lies 5 units outside the paper, so its touch area must reach past the
                // visible rim. Without an event system the list stays empty and the check cannot
                // pass.
                EventSystem.Current?.RaycastAll(PaperPoint(paper, new Vector2(-5, 0.5f * side)), hits);
                var first = hits.FirstOrDefault(h => h.Graphic.RaycastTarget);
                Check(first.Element != null && first.Element == paper.Element, "Pressing the rim of the paper must start drawing");
            }
        }

        // The round's request.
        if (shape >= 0)
        {
            // Comparing the two truths tests both directions: with shape 2, button 2 must be there
            // and buttons 0, 1 and 3 must be gone.
            for (int j = 0; j < 4; j++)
                Check((Find(GameApp.ShapeLabels[j]) != null) == (j == shape), "Shape request must leave only its shape");
            Check(paper.Shape == shape, "Shape request did not select its shape");
        }
        else if (r.order == "mono")
        {
            for (int n = 1; n <= 18; n++)
                Check((Find("色" + n) != null) == (n is 1 or 2 or 10 or 11), "Black-and-white request must leave only white, grays and black");
        }
        else if (r.order == "colorful")
        {
            Check(Find("色3") != null && Find("色18") != null, "Colorful request must keep the full palette");
            // Six different swatches are enough to pass the count of more than five, whatever was
            // used before. Their lines lie 70 units apart, from y 130 to 480.
            int[] swatches = [2, 5, 8, 11, 14, 17];
            for (int k = 0; k < swatches.Length; k++)
            {
                Click("色" + swatches[k]);
                float y = 130 + 70 * k;
                Drag(paper, pointer, new Vector2(80, y), new Vector2(520, y));
            }
            yield return null;
            Check(paper.UsedColors.Count > 5, "Colorful request did not count six colors");
            Check(LiveOf<Image>().Any(i => i.Element.Name == "Enough" && i.Enabled), "Six colors did not mark the request as met");
        }
        else if (r.order == "ink")
        {
            // InkLeft below 1 relies on the pointer mark made at the top of the round.
            Check(paper.InkBudget > 0 && paper.InkLeft < 1, "Ink request did not measure the ink");
            // The start value of -1 lets the loop run its first pass. After that, began holds the
            // ink before each drag, and the loop ends when a drag uses none, or after 200 drags.
            float began = -1;
            for (int j = 0; j < 200 && paper.InkLeft != began; j++)
            {
                began = paper.InkLeft;
                // The lines fan across the paper and repeat every ten: j = 0 goes from (60, 60) to
                // (560, 560), j = 13 from (210, 60) to (440, 560).
                Drag(paper, pointer, new Vector2(j % 10 * 50 + 60, 60), new Vector2(560 - j % 10 * 40, 560));
            }
            Check(paper.InkLeft < 0.02f, "Ink did not run out");
            var before = paper.Png();
            Drag(paper, pointer, new Vector2(300, 80), new Vector2(300, 520));
            Check(paper.Png().AsSpan().SequenceEqual(before), "Drawing continued without ink");
            yield return null;
            var gauge = LiveOf<Image>().FirstOrDefault(i => i.Element.Name == "Ink")
                ?? throw new InvalidOperationException("No image named \"Ink\" is shown.");
            Check(gauge.Element.AnchoredPosition.Y < -778 && gauge.FillAmount < 0.02f && gauge.Color == GameUI.Stamp,
                "The ink gauge must sit under the paper and turn to the accent color when empty");
            yield return Shot("04-drawing-ink-" + round);
            for (int u = 0; u < 6; u++) paper.Undo();
            Check(paper.InkLeft > began, "Undo did not return the ink");
            // A stamp can spend the whole supply at once, and then the undos take the round's first
            // mark as well: the paper gets that mark again, so the round still hands in a drawing.
            if (PaintSurface.Blank(paper.Png(), false))
            {
                PointerDown(paper, pointer, r.start);
                DragUp(paper, pointer, r.end);
            }
        }

        // Hand-in and submission.
        r.botPng = paper.Png();
        r.closing = paper.Madness > 0;
        yield return Shot("04-drawing-" + round);
        var glitch = LiveOf<GlitchOverlay>().FirstOrDefault();
        Check((glitch != null) == r.closing, "Only a deranged drawing screen must carry the edge noise");
        // BurstNow needs the overlay, so the walk has to arrive at round 4 with Madness above 0,
        // or this throws.
        if (round == 4)
        {
            (glitch ?? throw new InvalidOperationException("No derangement overlay is shown.")).BurstNow(1.2f);
            yield return Shot("04-drawing-tear");
        }
        // The id is copied before the wait, so the file, store and cache lookups below still mean
        // this drawing when State moves on.
        r.artId = app.online.State!.ownArtId;
        SkipUnlessTimed(app);
        while (app.online.Remaining > 0) yield return null;
        // The clock reaching zero does not yet mean the picture has arrived, so the submitted flag
        // is awaited before anything is looked up.
        yield return Until(() => app.online.State?.submitted == true, 20, 1273);
        Check(!PhaseCall("時間切れ！"), "Drawing timeout must not show a phase banner");
        Check(!File.Exists(Path.Combine(app.store.Root, r.artId + ".png")), "A submitted drawing must not be kept in the gallery before it is adopted");
        r.submittedPng = app.store.Held(r.artId);
        var cached = app.online.Png(r.artId);
        Check(r.submittedPng != null && cached != null && r.submittedPng.AsSpan().SequenceEqual(cached),
            "A submitted drawing must be held on the device until the reveal");
        // With Madness above 0 the submitted picture may differ from the snapshot, so it only has
        // to show something. Otherwise it must equal the snapshot byte for byte.
        Check(r.closing ? !PaintSurface.Blank(r.submittedPng!, false) : r.submittedPng!.AsSpan().SequenceEqual(r.botPng),
            "Timeout submission lost the current picture");
        if (round == 5) Check(!PhaseCall("今日の活動はここまで！"), "The last drawing must not end the day's activity before the answers");
        SimulatedAct(run.bot, "draw", new ActionRequest { png = Convert.ToBase64String(r.botPng), colors = 6 });
        var bot = run.bot;
        // Both clients are awaited, because the next step acts for each of them.
        yield return Until(() => app.screen == "answer" && bot.State?.phase == "answering", 25, 1284);
    }
}

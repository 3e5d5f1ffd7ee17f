/*
 * Plays the cutscene in which a pressed refusal button is rewritten as an agreement. RewriteRun is
 * an iterator whose yielded Ease and Hold steps set the timing: dim the window, cut to the eyes,
 * swap the face, rewrite the label, then lift the dimming. It keeps references to the label,
 * speaker and outline across those waits, so later steps check again that they still exist. The
 * continuation next is called last, or at once when there is nothing to rewrite.
 */
using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// The rigged choice answered: the talk window darkens, her eyes flash across a black cut-in and the
// refusal's own label fades and is written over, letter by letter in red, as agreeing.
public sealed partial class GameApp
{
    /// <summary>The red of the handwriting that rewrites the refusal.</summary>
    public static readonly Color RewriteInk = new(1, 0.36f, 0.32f, 1);

    static readonly Color RewriteShade = new(0.2f, 0.19f, 0.21f, 1);

    /// <summary>
    /// The rewrite of the pressed refusal <paramref name="button"/> into "協力する", then
    /// <paramref name="next"/>. The rewritten button, the clear veil over the window and her cold
    /// face stay in the talk window.
    /// </summary>
    public IEnumerator RewriteRun(Button? button, Action next)
    {
        if (talk is not { IsDestroyed: false } talkRoot || button == null || button.IsDestroyed)
        {
            next();
            yield break;
        }
        var labels = new List<TextGraphic>();
        button.Element.GetComponentsInChildren(labels, true);
        // The search also covers the button's own element, so a text graphic sitting there is
        // passed over in favour of one on a child.
        var label = labels.FirstOrDefault(l => l.Element != button.Element);
        var speakerElement = LiveChild(talkRoot, "Speaker");
        var speaker = speakerElement?.GetComponent<RawImage>();
        // Stops the face from following the moods, which could otherwise replace the texture set
        // after the cut-in.
        if (speakerElement?.GetComponent<SpeakerFace>() is { } face) face.Enabled = false;
        storyPool = MusicPlayer.Pool.None;
        music?.Play(MusicPlayer.Pool.None);
        music?.Effect("story-rewrite", 0.2f, true, 1f);

        var veil = ui.Box(talkRoot, "Rewrite veil", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0));
        veil.RaycastTarget = true;
        // Placed just after the speaker among the siblings, so the veil darkens her while later
        // siblings, drawn above it, keep their brightness.
        veil.Element.SetSiblingIndex(speakerElement != null ? speakerElement.SiblingIndex + 1 : 1);
        var outline = button.TargetGraphic;
        // Taken before the darkening, as the last fade returns to this colour.
        var speakerFrom = speaker?.Color ?? Color.White;
        yield return Ease(1f, t =>
        {
            veil.Color = new Color(0, 0, 0, 0.5f * t);
            if (speaker != null) speaker.Color = Color.Lerp(speakerFrom, RewriteShade, Math.Clamp(t, 0f, 1f));
        }, false);

        var cut = ui.Rect(talkRoot, "Eyes cut-in", 0, 0, 1440, 900);
        ui.Box(cut, "Black", -1000, -1000, 3440, 2900, Color.Black).RaycastTarget = true;
        if (Face("evil-human") is { } eyes)
        {
            var viewport = root.Parent ?? root;
            var band = EndingImage(cut, "Band", eyes, 0, 330, 1440, 240);
            band.Color = Color.White;
            band.UvRect = new Rect(0.223f, 0.7786f, 0.554f, 0.0606f);
            band.Element.AddComponent<ViewportBand>().Setup(viewport, 0);
            // The band spans 330 to 570, centre 450; this line's centre is 329, hence the offset
            // 121, and the lower line's is 571, hence -121.
            ui.Box(cut, "Edge top", 0, 328, 1440, 2, GameUI.Stamp).Element.AddComponent<ViewportBand>().Setup(viewport, 121);
            ui.Box(cut, "Edge bottom", 0, 570, 1440, 2, GameUI.Stamp).Element.AddComponent<ViewportBand>().Setup(viewport, -121);
            ShakeOnce(band.Element, 6, 0.25f);
        }
        yield return Hold(1.2f);
        cut.Destroy();
        // Swapped in the same step that removes the black, so her old face is not seen again.
        if (speaker != null && !speaker.IsDestroyed) speaker.Texture = Face("evil-human");
        yield return Hold(0.5f);

        if (label == null || label.IsDestroyed) yield return Hold(0.8f);
        else
        {
            var ink = label.Color;
            yield return Ease(0.5f, t => { if (!label.IsDestroyed) label.Color = ink with { a = 1 - t }; }, true);
            string written = Loc.T("協力する");
            if (!label.IsDestroyed)
            {
                if (ui.Hand != null) label.Font = ui.Hand;
                label.Color = RewriteInk;
                // Emptied together with the change to opaque red, or the faded refusal would
                // reappear in the new ink.
                label.Text = "";
            }
            if (outline != null && !outline.IsDestroyed) outline.Color = GameUI.Stamp;
            // Each pass shows one more character: the four of "協力する" take 4 × 0.16 = 0.64 seconds,
            // or one frame each with reduced motion.
            for (int i = 1; i <= written.Length && !label.IsDestroyed; i++)
            {
                label.Text = written[..i];
                if (GameUI.ReducedMotion) yield return null;
                else yield return Hold(0.16f);
            }
            yield return Hold(0.8f);
        }

        yield return Ease(0.7f, t =>
        {
            veil.Color = new Color(0, 0, 0, 0.5f * (1 - t));
            if (speaker != null && !speaker.IsDestroyed) speaker.Color = Color.Lerp(RewriteShade, speakerFrom, Math.Clamp(t, 0f, 1f));
        }, true);
        yield return Hold(0.4f);
        next();
    }
}

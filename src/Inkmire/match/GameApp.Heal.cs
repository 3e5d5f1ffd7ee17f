using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The healing at the end of a match: the president notices the player's pale face and takes the
// tiredness away; for a moment her portrait flickers into its true, tentacled face; then the club
// room settles back into its shape and the madness level drops to 0.
public sealed partial class GameApp
{
    public static readonly string[] HealLines = ["あら、顔が真っ青よ。描きすぎちゃった？", "疲れを取ってあげるわね。"];
    public static readonly string[] HealMoods = ["surprised", "normal"];
    public const string HealNarration = "部長の手のひらが顔の前にかざされると、波打っていた部室が元の形に戻った。";
    public const float HealSeconds = 3.0f, HealGlimpse = 0.4f;

    /// <summary>The seed of the glimpse's flicker, so that it plays the same on every run.</summary>
    public const int GlimpseSeed = 2634;

    /// <summary>How long the true face flickers before it is held.</summary>
    public const float GlimpseFlicker = 0.6f;

    /// <summary>The healing page.</summary>
    public void ShowHeal()
    {
        Begin("results-heal", back: false);
        bool glimpsed = false;
        Talk(HealLines, () =>
        {
            if (glimpsed) return;
            glimpsed = true;
            StartRoutine(Glimpse(Healed));
        }, TalkBottom, 32, shadeAlpha: 0.74f, moods: HealMoods);
    }

    void Healed()
    {
        CloseTalk();
        int from = madness;
        madness = 0;
        madnessPending = 0;
        music?.Play(MusicFor(screen));
        StartRoutine(Restore(from));
        Talk([HealNarration], () => ShowWinner(resultsState), TalkBottom, 32, shadeAlpha: 0.74f, moods: ["normal"], name: "");
    }

    /// <summary>One flicker step of the glimpse: what the portrait shows and where, from the clock and the draws.</summary>
    public readonly record struct GlimpseFrame(bool TrueFace, float Shift, float SplitShift);

    /// <summary>
    /// The glimpse's flicker, frame by frame on <paramref name="step"/>-second frames: each entry is the
    /// clock of a flicker change and what it showed. Pure, so the sequence can be checked.
    /// </summary>
    public static List<(float clock, GlimpseFrame frame)> GlimpseSequence(float step)
    {
        var random = new Random(GlimpseSeed);
        var list = new List<(float, GlimpseFrame)>();
        float clock = 0, next = 0, tear = 0;
        while (clock < GlimpseFlicker)
        {
            clock += step;
            if (clock >= next) list.Add((clock, FlickerStep(random, clock, ref next)));
            if (clock >= tear) tear = clock + 0.16f + 0.1f * (float)random.NextDouble();
        }
        return list;
    }

    static GlimpseFrame FlickerStep(Random random, float clock, ref float next)
    {
        next = clock + 0.05f + 0.05f * (float)random.NextDouble();
        float q = clock / GlimpseFlicker;
        bool trueFace = random.NextDouble() < 0.25 + 0.65 * q;
        float d = 6 + 16 * q;
        float r = (float)random.NextDouble();
        float shift = r < 0.4f ? d * (2 * r - 1) : 0;
        float split = 0.7f * d + 6 * (float)random.NextDouble();
        return new GlimpseFrame(trueFace, shift, split);
    }

    /// <summary>The president's true face flickers through her portrait, then is held a moment; <paramref name="done"/> runs at its end.</summary>
    public IEnumerator Glimpse(Action done)
    {
        int version = pageVersion;
        var portraitFace = talk?.Find("Speaker")?.GetComponent<SpeakerFace>();
        var trueFace = Face("tentacle");
        if (portraitFace == null || portraitFace.Element.GetComponent<RawImage>() is not { } portrait || trueFace == null)
        {
            done();
            yield break;
        }
        portraitFace.Enabled = false;
        var rect = portrait.Element;
        var home = rect.AnchoredPosition;
        var colour = portrait.Color;
        var normal = Face(HealMoods[^1]);

        if (!GameUI.ReducedMotion)
        {
            var overlay = GlitchOverlay.Add(root, 3);
            var splits = new RawImage[2];
            Color[] tints = [new(1, 0.15f, 0.3f, 0.5f), new(0.15f, 1, 0.95f, 0.45f)];
            for (int i = 0; i < 2; i++)
            {
                var split = new Element("Glimpse split");
                split.SetParent(rect.Parent!, false);
                split.Place(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
                split.SetSiblingIndex(rect.SiblingIndex);
                var image = split.AddComponent<RawImage>();
                image.Texture = trueFace;
                image.Color = tints[i];
                image.RaycastTarget = false;
                split.SetActive(false);
                splits[i] = image;
            }
            var random = new Random(GlimpseSeed);
            float clock = 0, next = 0, tear = 0;
            music?.Effect("eye", 0.1f, overJingle: true);
            while (clock < GlimpseFlicker && version == pageVersion && !rect.IsDestroyed)
            {
                clock += Dt;
                if (clock >= next)
                {
                    var f = FlickerStep(random, clock, ref next);
                    portrait.Texture = f.TrueFace ? trueFace : normal ?? portrait.Texture;
                    rect.AnchoredPosition = home + new Vector2(f.Shift, 0);
                    for (int i = 0; i < 2; i++)
                    {
                        if (splits[i].IsDestroyed) continue;
                        splits[i].Element.SetActive(f.TrueFace);
                        splits[i].Element.AnchoredPosition = home + new Vector2(i == 0 ? f.SplitShift : -f.SplitShift, 0);
                    }
                }
                if (clock >= tear)
                {
                    tear = clock + 0.16f + 0.1f * (float)random.NextDouble();
                    overlay.Tear(0.2f);
                }
                if (clock < GlimpseFlicker) yield return null;
            }
            foreach (var split in splits)
                if (!split.IsDestroyed) split.Element.Destroy();
            if (!rect.IsDestroyed) rect.AnchoredPosition = home;
            StartRoutine(DestroyLater(overlay.Element, 0.3f));
        }

        if (rect.IsDestroyed || version != pageVersion) yield break;
        portrait.Texture = trueFace;
        Element? dark = null, shadow = null;
        if (!GameUI.ReducedMotion)
        {
            var parent = rect.Parent!;
            dark = ui.Box(parent, "Glimpse dark", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.62f)).Element;
            dark.SetSiblingIndex(rect.SiblingIndex);
            if (Face("evil") is { } evil)
            {
                var size = rect.SizeDelta;
                var topLeft = rect.AnchoredPosition - new Vector2(rect.Pivot.X * size.X, (rect.Pivot.Y - 1) * size.Y);
                float w = 2.1f * size.X, h = 2.1f * size.Y;
                float x = topLeft.X + size.X / 2 - w / 2 - 120, y = -topLeft.Y - 420;
                var image = ui.Rect(parent, "Glimpse shadow", x, y, w, h).AddComponent<RawImage>();
                image.Texture = evil;
                image.Color = new Color(0, 0, 0, 0.7f);
                image.RaycastTarget = false;
                shadow = image.Element;
                shadow.SetSiblingIndex(rect.SiblingIndex);
            }
            portrait.Color = new Color(colour.r * 0.7f, colour.g * 0.7f, colour.b * 0.72f, colour.a);
        }
        float held = 0;
        while (held < HealGlimpse && version == pageVersion && !rect.IsDestroyed)
        {
            yield return null;
            held += Dt;
        }
        if (dark is { IsDestroyed: false }) dark.Destroy();
        if (shadow is { IsDestroyed: false }) shadow.Destroy();
        if (!portrait.IsDestroyed) portrait.Color = colour;
        if (version == pageVersion) done();
    }

    IEnumerator DestroyLater(Element element, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!element.IsDestroyed) element.Destroy();
    }

    /// <summary>The backdrop calms from level <paramref name="from"/> to 0 over <see cref="HealSeconds"/>, the glitch overlay fading with it.</summary>
    public IEnumerator Restore(int from)
    {
        var veil = BackdropVeil(from, 1.08f);
        var veilGroup = veil?.Element.GetComponent<OpacityGroup>();
        DerangeBackdrop(0);
        var kept = glitch;
        float t = 0;
        while (t < HealSeconds)
        {
            float a = 1 - Smooth(t / HealSeconds);
            if (veilGroup is { IsDestroyed: false }) veilGroup.Alpha = a;
            if (kept != null && kept == glitch && !kept.IsDestroyed) kept.Alpha = a;
            yield return null;
            t += Dt;
        }
        if (veil is { IsDestroyed: false }) veil.Element.Destroy();
        if (kept != null && kept == glitch) Glitch(screen);
    }
}

using System.Collections;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The madness call between rounds: when a reveal raised the player's level, a row of eyes opens one
// by one while the club room warps and tints to the new level and the player's inner voice speaks.
// It fits into what is left of the reveal, a click hurries it, a second click ends it, and it hands
// back to whatever phase the room has reached. Every step belongs to the call's page.
public sealed partial class GameApp
{
    public const float MadnessOpenDelay = 0.2f, MadnessOpenSeconds = 1.7f, MadnessSightAt = 2.1f, MadnessSightFade = 0.8f;
    public const float MadnessVoiceAt = 3.0f, MadnessVoiceFade = 0.6f, MadnessTilt = 3.0f;

    /// <summary>Seconds into the call from which a click ends it rather than hurrying it, at pace 1.</summary>
    public const float MadnessReadyAt = 3.6f;

    /// <summary>The call's length in seconds for the room's phase and the seconds left of it.</summary>
    public static float MadnessCallLength(RoomState? s, float remaining)
    {
        if (s is not { phase: "reveal" } || s.waitAll) return MadnessCallSeconds;
        return Math.Clamp(remaining - MadnessCallMargin, 1.5f, MadnessCallSeconds);
    }

    /// <summary>The x of eye <paramref name="index"/> of size <paramref name="e"/>: the first in the middle, the second left of it, the third right.</summary>
    public static float MadnessEyeX(int index, float e, float gap)
    {
        int k = index switch { 1 => -1, 2 => 1, _ => 0 };
        return 720 - e / 2 + (e + gap) * k;
    }

    /// <summary>The eye's vertical scale at <paramref name="a"/> (0 … 1) of its opening: a stretch that overshoots and settles.</summary>
    public static float OpenEyeScale(float a, bool reduced)
    {
        if (reduced) return 1;
        if (a < 0.92f) return 0.06f + 1.09f * (a / 0.92f) * (a / 0.92f);
        return 1.15f - 0.15f * Math.Clamp((a - 0.92f) / 0.08f, 0, 1);
    }

    /// <summary>3s² − 2s³ of <paramref name="s"/> clamped to 0 … 1.</summary>
    public static float Smooth(float s)
    {
        s = Math.Clamp(s, 0, 1);
        return 3 * s * s - 2 * s * s * s;
    }

    float Dt => Host?.Time.UnscaledDeltaTime ?? 0f;

    /// <summary>The madness call; with <paramref name="vote"/> the reveal's "next" goes out when it ends.</summary>
    public void ShowMadnessCall(bool vote = false)
    {
        var s = online?.State;
        float length = MadnessCallLength(s, online?.Remaining ?? 0);
        float p = length / MadnessCallSeconds;
        int from = madness, to = Math.Max(madnessPending, madness);
        madnessPending = 0;

        Begin("madness-call", back: false);
        int version = pageVersion;
        music?.Effect("madness-open", 0.1f, overJingle: true);

        float e = P(120f, 140f), gap = P(28f, 32f), top = P(200f, 130f);
        var fresh = new List<Element>();
        var intros = new List<ItemIntro>();
        for (int i = 0; i < to; i++)
        {
            var mark = ui.Rect(page!, "Madness eye", MadnessEyeX(i, e, gap), top, e, e);
            var icon = ui.Sprite(mark, "Eye", BrushArt.Icon("eye", e), 0, 0, e, e, GameUI.Stamp);
            icon.RaycastTarget = false;
            if (i < from)
            {
                var intro = mark.AddComponent<ItemIntro>();
                intro.Setup(0, 0.4f * p);
                intros.Add(intro);
            }
            else
            {
                mark.SetActive(false);
                fresh.Add(mark);
            }
        }

        var degree = ui.Rect(page!, "Madness degree", 0, top - P(64f, 72f), 1440, P(70f, 80f));
        float rowH = P(70f, 80f), numberW = P(48f, 54f);
        var word = ui.Label(degree, "狂気度", 0, 0, 600, rowH, P(40, 44), GameUI.Muted, TextAnchor.MiddleLeft);
        float wordW = word.PreferredWidth + 12;
        float left = 720 - (wordW + numberW) / 2;
        word.Element.AnchoredPosition = new Vector2(left, 0);
        word.Element.SizeDelta = new Vector2(wordW, rowH);
        TextGraphic? number = DegreeNumber(degree, fresh.Count > 0 ? from : to, left + wordW, numberW, rowH);
        var degreeIntro = degree.AddComponent<ItemIntro>();
        degreeIntro.Setup(0, 0.4f * p);
        intros.Add(degreeIntro);

        var voice = ui.InnerVoice(page!, Madness.Sights[Math.Clamp(to - 1, 0, 2)], Madness.PickLine(to), to, e + top + P(80f, 70f), P(720f, 690f));
        for (int i = 0; i < voice.Children.Count; i++)
        {
            var intro = voice.Children[i].AddComponent<ItemIntro>();
            if (i == 0) intro.Setup(MadnessSightAt * p, MadnessSightFade * p);
            else intro.Setup(MadnessVoiceAt * p, MadnessVoiceFade * p);
            intros.Add(intro);
        }

        var call = new MadnessCallRun { version = version, from = from, to = to, pace = p, fresh = fresh, vote = vote };
        call.ready = Now + MadnessReadyAt * p;
        call.number = number;
        call.degree = degree;
        call.intros = intros;
        madnessCall = call;

        if (fresh.Count > 0) AfterBeat(MadnessOpenDelay * p, () => DerangeStep(call));
        else madness = to;

        var catcher = ui.Box(page!, "Button 次へ", -1000, -1000, 3440, 2900, Color.Clear);
        catcher.RaycastTarget = true;
        ui.Wire(catcher, () =>
        {
            if (Now < call.ready) Hurry(call);
            else EndMadnessCall(call);
        });
        AfterBeat(length, () => EndMadnessCall(call));
    }

    /// <summary>The state of the madness call on screen; null on any other page.</summary>
    public MadnessCallRun? madnessCall;

    /// <summary>One madness call: its levels, pace, new eyes and once-flags.</summary>
    public sealed class MadnessCallRun
    {
        public int version, from, to;
        public float pace, ready;
        public List<Element> fresh = [];
        public readonly bool[] rush = [false];
        public bool opened, deranging, gone, vote, waiting;
        public TextGraphic? number;
        public Element? degree;
        public List<ItemIntro> intros = [];
    }

    TextGraphic DegreeNumber(Element row, int level, float x, float w, float h)
    {
        var label = ui.Label(row, "", x, 0, w, h, P(54, 60), GameUI.Stamp, TextAnchor.MiddleLeft, ui.Latin);
        label.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Element.Name = "Madness number";
        return label;
    }

    void DerangeStep(MadnessCallRun call)
    {
        if (call.deranging) return;
        call.deranging = true;
        madness = call.to;
        float seconds = MadnessOpenSeconds * call.pace;
        StartRoutine(Derange(call.from, call.to, seconds, call.rush));
        foreach (var eye in call.fresh) StartRoutine(OpenEye(eye, seconds, call.rush));
        AfterBeat(seconds, () => OpeningStep(call));
    }

    void OpeningStep(MadnessCallRun call)
    {
        if (call.opened) return;
        call.opened = true;
        music?.Effect("eye", 0.1f, overJingle: true);
        if (call.fresh.Count > 0 && call.number is { IsDestroyed: false } old && call.degree is { IsDestroyed: false } row)
        {
            var box = old.Element;
            var fresh = DegreeNumber(row, call.to, box.AnchoredPosition.X, box.SizeDelta.X, box.SizeDelta.Y);
            box.SetActive(false);
            box.Destroy();
            fresh.Element.AddComponent<PopIn>();
            if (!GameUI.ReducedMotion) fresh.Element.Rotation = -6;
            call.number = fresh;
        }
        if (music != null && !MusicPlayer.Hurrying(music.Current)) music.Play(MusicFor(screen));
        if (!call.rush[0]) StartRoutine(Tilt(0.9f * call.pace));
    }

    void Hurry(MadnessCallRun call)
    {
        call.rush[0] = true;
        if (call.fresh.Count > 0)
        {
            DerangeStep(call);
            OpeningStep(call);
        }
        foreach (var intro in call.intros)
            if (!intro.IsDestroyed) intro.Finish();
        call.ready = Now;
    }

    void EndMadnessCall(MadnessCallRun call)
    {
        if (call.gone || call.version != pageVersion) return;
        call.gone = true;
        Hurry(call);
        if (call.vote && online.State is { phase: "reveal" } && nextSentRound != round) QueueNext();
        StartRoutine(AwaitAfterMadness(call));
    }

    /// <summary>Whether the call stays on screen for the room's next phase: true while it should go on waiting.</summary>
    public bool MadnessCallHolds(bool vote)
    {
        if (online?.State is not { phase: "reveal" } s || !online.Connected) return false;
        if (!s.waitAll) return true;
        if (!vote) return false;
        // In a room that waits for everyone only a vote that went out can complete the votes; one
        // still queued is waited for, one the room did not count hands back to the reveal.
        if (nextSentRound != round) return nextQueuedRound == round;
        if (!s.voted && !online.Busy) return false;
        return (s.voted ? s.votedCount : s.votedCount + 1) >= s.presentCount;
    }

    IEnumerator AwaitAfterMadness(MadnessCallRun call)
    {
        while (call.version == pageVersion && MadnessCallHolds(call.vote)) yield return null;
        if (call.version == pageVersion) ResumeAfterMadness();
    }

    /// <summary>Shows the screen of the room's current phase after the madness call.</summary>
    public void ResumeAfterMadness()
    {
        if (online?.State is not { } s || !online.Connected)
        {
            ShowTitle();
            return;
        }
        switch (s.phase)
        {
            case "reveal":
                screen = "reveal";
                ShowReveal(s);
                break;
            case "drawing":
                shownStage = -1;
                if (s.submitted) ShowWaiting();
                else ShowStage(s, Stage(s));
                break;
            case "results":
                madnessPending = 0;
                resultsState = s;
                replayVoted = false;
                ShowLastCall();
                break;
            case "lobby":
                ShowLobby(s);
                break;
            case "answering":
                ShowAnswer(s);
                break;
            default:
                ShowTitle();
                break;
        }
    }

    /// <summary>Opens a hidden eye mark: it fades in while stretching open from a slit; stopped by rush.</summary>
    public IEnumerator OpenEye(Element mark, float seconds, bool[] rush)
    {
        var size = mark.SizeDelta;
        mark.Pivot = new Vector2(0.5f, 0.5f);
        mark.AnchoredPosition += new Vector2(size.X / 2, -size.Y / 2);
        mark.SetActive(true);
        var group = mark.GetComponent<OpacityGroup>() ?? mark.AddComponent<OpacityGroup>();
        float t = 0;
        while (!mark.IsDestroyed && !rush[0] && t < seconds)
        {
            float a = seconds > 0 ? t / seconds : 1;
            group.Alpha = MathF.Min(1, 4 * a);
            mark.Scale = new Vector2(1, OpenEyeScale(a, GameUI.ReducedMotion));
            yield return null;
            t += Dt;
        }
        if (mark.IsDestroyed) yield break;
        group.Alpha = 1;
        mark.Scale = Vector2.One;
    }

    /// <summary>The veil of the bare room as it looked at <paramref name="level"/>, scaled by <paramref name="scale"/>, over the layer.</summary>
    RawImage? BackdropVeil(int level, float scale)
    {
        if (dimmedBare == null || dimmedBare.GetComponent<RawImage>() is not { } layer) return null;
        LoadLayer(dimmedBare);
        var holder = new Element("Madness veil");
        holder.SetParent(dimmedBare, false);
        Stretch(holder);
        holder.Scale = new Vector2(scale, scale);
        var veil = holder.AddComponent<RawImage>();
        veil.Texture = layer.Texture;
        veil.Color = Madness.BackdropTint[Madness.Clamp(level)];
        veil.RaycastTarget = false;
        holder.AddComponent<OpacityGroup>();
        if (level > 0)
        {
            var warp = holder.AddComponent<MeshWarp>();
            warp.Wavelength = 320;
            warp.Seed = 3;
            warp.Amplitude = Madness.BackdropBend[Madness.Clamp(level)];
        }
        return veil;
    }

    /// <summary>The backdrop's cross-fade from level <paramref name="from"/> to <paramref name="to"/>, with the glitch overlays; stopped by rush.</summary>
    public IEnumerator Derange(int from, int to, float seconds, bool[] rush)
    {
        DerangeBackdrop(to);
        var veil = BackdropVeil(from, from == 0 ? 1 / 1.08f : 1);
        var veilGroup = veil?.Element.GetComponent<OpacityGroup>();
        var old = glitch;
        glitch = null;
        Glitch(screen);
        var fresh = glitch;
        if (fresh != null) fresh.Alpha = 0;
        int version = pageVersion;
        float t = 0;
        while (!rush[0] && t < seconds && version == pageVersion)
        {
            float s = Smooth(seconds > 0 ? t / seconds : 1);
            if (veilGroup is { IsDestroyed: false }) veilGroup.Alpha = 1 - s;
            if (fresh is { IsDestroyed: false }) fresh.Alpha = s;
            if (old is { IsDestroyed: false }) old.Alpha = 1 - s;
            yield return null;
            t += Dt;
        }
        if (veil is { IsDestroyed: false }) veil.Element.Destroy();
        if (fresh is { IsDestroyed: false }) fresh.Alpha = 1;
        if (old is { IsDestroyed: false } && old != glitch) old.Element.Destroy();
    }

    /// <summary>The room sways once over <paramref name="seconds"/>: the bare layer turns up to 3° and grows a little; nothing under reduced motion.</summary>
    public IEnumerator Tilt(float seconds)
    {
        if (GameUI.ReducedMotion || dimmedBare == null) yield break;
        var layer = dimmedBare;
        var start = layer.Scale;
        float t = 0;
        while (t < seconds && !layer.IsDestroyed)
        {
            float a = t / seconds, b = MathF.Sin(MathF.PI * a) * (1 - a / 2);
            layer.Rotation = -MadnessTilt * b;
            layer.Scale = start * (1 + 0.04f * b);
            yield return null;
            t += Dt;
        }
        layer.Rotation = 0;
        layer.Scale = start;
    }
}

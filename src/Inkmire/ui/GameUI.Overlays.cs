using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Transient overlays over the whole reference canvas: toast, phase call, inner voice.</summary>
public partial class GameUI
{
    /// <summary>
    /// A short notice on paper, centred with its bottom edge at <paramref name="bottom"/> (850 unless a
    /// page keeps its own buttons there); it rises into place, fades out at the end and removes itself
    /// after <paramref name="seconds"/> (0 or less keeps it).
    /// </summary>
    public Element Toast(Element parent, string text, bool error, float seconds, float bottom = 850)
    {
        float m = P(880f, 1100f);
        var toast = Paper(parent, 0, 0, m + 68, 64);
        toast.Name = "Toast";
        var label = Label(toast, text, 34, 0, m, 64, P(24, 34), error ? Stamp : PaperInk, TextAnchor.MiddleCenter);
        float w = MathF.Min(MathF.Ceiling(label.PreferredWidth) + 2, m) + 68;
        float h = MathF.Max(MathF.Ceiling(label.PreferredHeight) + 30, 64) + 6;
        toast.AnchoredPosition = new Vector2((1440 - w) / 2, -(bottom - h));
        toast.SizeDelta = new Vector2(w, h);
        label.Element.SizeDelta = new Vector2(w - 68, h - 6);
        toast.AddComponent<ToastFade>().Setup(seconds);
        return toast;
    }

    /// <summary>The full-width banner announcing a phase: band, eyebrow, title, underline and sub line; it ends after <paramref name="seconds"/>.</summary>
    public Element PhaseCall(Element parent, string text, string eyebrow, float seconds, string sub = "")
    {
        bool e = !string.IsNullOrEmpty(eyebrow), s = !string.IsNullOrEmpty(sub);
        float t = e ? 24 : 0;
        float d = t + 160 + (s ? 64 : 0);
        var call = Rect(parent, "Phase call", 0, 450 - d / 2, 1440, d);
        Box(call, "Band", -400, 0, 2240, d, Deep.WithAlpha(0.88f));
        if (e) Label(call, eyebrow, 0, 14, 1440, 40, 30, Muted, TextAnchor.MiddleCenter, Latin);
        var title = Fit(Label(call, text, 60, t + 24, 1320, 100, 76, Cream, TextAnchor.MiddleCenter), 36);
        float k = 0;
        if (Loc.Language == "ja")
        {
            k = title.FontSize * 0.14f;
            if (k > 0) title.Element.AddComponent(new CallTracking { Spacing = k });
        }
        float u = Tens(MathF.Min(title.PreferredWidth + k * (title.Text.Length - 1), 1320)) + 20;
        Sprite(call, "Underline", BrushArt.Swoosh(u, 14), (1440 - u) / 2, t + 122, u, 14, Stamp);
        if (s) Fit(Label(call, sub, 60, t + 148, 1320, 60, 40, Cream, TextAnchor.MiddleCenter), 24);
        call.AddComponent<PhaseCallFade>().Setup(seconds);
        return call;
    }

    /// <summary>The pale grey-green of the inner voice's sight line.</summary>
    public static readonly Color SightColor = new(0.79f, 0.84f, 0.82f, 1f);

    /// <summary>The player's inner voice over the whole screen, its letters bent by <paramref name="level"/>.</summary>
    public Element InnerVoice(Element parent, string sight, string voice, int level, float sightY, float voiceY)
    {
        var root = Rect(parent, "Inner voice", 0, 0, 1440, 900);
        float rowH = P(110f, 120f);
        var row = Rect(root, "Sight", 0, sightY, 1440, rowH);
        if (level >= 3)
            Warp(Label(row, sight, 60, 0, 1320, rowH, P(62, 64), Stamp.WithAlpha(0.55f), TextAnchor.MiddleCenter, Hand),
                level, new Vector2(-5, 0));
        Warp(Label(row, sight, 60, 0, 1320, rowH, P(62, 64), SightColor, TextAnchor.MiddleCenter, Hand), level, Vector2.Zero);
        if (!string.IsNullOrEmpty(voice))
            Fit(Label(root, voice, 60, voiceY, 1320, P(60f, 70f), P(32, 36), Muted.WithAlpha(0.72f), TextAnchor.MiddleCenter, Hand), 20);
        return root;
    }

    /// <summary>Fits the text down to 28 and makes its letters wobble by <paramref name="level"/>.</summary>
    public TextGraphic Warp(TextGraphic text, int level, Vector2 shift)
    {
        Fit(text, 28);
        text.Element.AddComponent(new TextWarp { Level = level, Shift = shift });
        return text;
    }
}

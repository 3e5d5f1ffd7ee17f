using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Draws ending B's ritual stage each frame from the narration's page: the room gives way to the
/// haze and the rings on the second page, the veins grow and the figure darkens on the third, the
/// figure fades under a rising red light on the fourth, and the sea rises on the last. While her
/// figure is drawn at full alpha, the layers under it (the room, the sea, the haze) are
/// left undrawn where her picture is opaque: those pixels are hers alone whatever lies under them.
/// </summary>
public sealed class RitualReachDirector : Component
{
    MessageWindow? window;
    RawImage? room, thoth, veins, sea;
    Image? haze, vignette, pageLight, seaShade;
    List<RawImage> rings = [];
    List<Image> glows = [];
    float progress, clock, seaAlpha, step;
    double began;
    Vector2 home;
    bool veinsProgress;
    EdgeBand? band;
    float bandSpare;

    /// <summary>The clear and opaque parts of pictures as they are worked out; without them every layer is drawn whole.</summary>
    public ClearParts? Parts { get; set; }

    // The most opaque parts of her picture the layers under her are drawn around: each more cuts them into more pieces.
    const int CoverParts = 4;

    // Her picture's opaque parts a texel in, for the texture they were worked out for, and the layers under her with their parts left undrawn.
    Texture? solidOf;
    bool solidKnown;
    IReadOnlyList<Rect> solid = [];
    readonly List<(Graphic layer, List<Rect> parts)> under = [];
    readonly List<MeshEffect> effects = [];

    /// <summary>The page position shown, following the window's page.</summary>
    public float Progress => progress;

    /// <summary>The sea's alpha.</summary>
    public float SeaAlpha => seaAlpha;

    double Now => Host?.Time.UnscaledTime ?? 0;

    public void Setup(MessageWindow? window, RawImage room, Image haze, List<RawImage> rings, RawImage thoth, RawImage veins,
        List<Image> glows, Image vignette, Image pageLight, RawImage sea, Image seaShade)
    {
        this.window = window;
        this.room = room;
        this.haze = haze;
        this.rings = rings;
        this.thoth = thoth;
        this.veins = veins;
        this.glows = glows;
        this.vignette = vignette;
        this.pageLight = pageLight;
        this.sea = sea;
        this.seaShade = seaShade;
        under.Clear();
        // The sea's shade is a flat colour, whose one texel a smooth sample always reads whole: it is drawn whole.
        foreach (Graphic layer in (ReadOnlySpan<Graphic>)[room, sea, haze]) under.Add((layer, []));
        home = thoth.Element.AnchoredPosition;
        began = Now;
        veinsProgress = veins.Material is { } m && m.HasProperty("_Progress");
        band = veins.Element.GetComponent<EdgeBand>();
        bandSpare = 2f / Math.Max(1, veins.MainTexture.Width);
        step = 0;
        Apply();
    }

    protected override void Update()
    {
        step = Host?.Time.UnscaledDeltaTime ?? 0;
        clock += step;
        Apply();
    }

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    static float Toward(float from, float to, float most) =>
        MathF.Abs(to - from) <= most ? to : from + MathF.Sign(to - from) * most;

    /// <summary>Draws one frame.</summary>
    public void Apply()
    {
        bool still = GameUI.ReducedMotion;
        var w = window is { Element.IsDestroyed: false } live ? live : null;
        int page = w?.page ?? 3;
        progress = still ? page : Toward(progress, page, step / 1.6f);
        float q1 = Clamp01(progress), q2 = Clamp01(progress - 1), q3 = Clamp01(progress - 2);
        float fade = Clamp01((float)((Now - began) / 0.8));

        float pulse = 0.5f;
        if (!still)
        {
            float c = clock / 1.6f;
            float f = c - MathF.Floor(c);
            pulse = f < 0.12f ? (f / 0.12f) * (f / 0.12f) : (1 - (f - 0.12f) / 0.88f) * (1 - (f - 0.12f) / 0.88f);
        }
        float g = 0.85f + 0.15f * pulse;

        room!.Color = new Color(0.3f, 0.3f, 0.32f, fade * (1 - q1));
        haze!.Color = new Color(0.36f, 0.04f, 0.1f, (0.15f + 0.4f * q1) * g);
        for (int k = 0; k < rings.Count; k++)
        {
            float m = k == 0 ? 0.55f + 0.35f * q1 : q1 * (1 - 0.3f * k);
            rings[k].Color = new Color(1f, 1f, 1f, (0.8f + 0.2f * pulse) * fade * q1 * MathF.Max(m, 0.7f));
        }
        float r = (1 - 0.45f * q1) * (1 - 0.68f * q2);
        thoth!.Color = new Color(r, r * (1 - 0.15f * q1), r * (1 - 0.1f * q1), fade * (1 - q3));
        thoth.Element.AnchoredPosition = still ? home : home + new Vector2(0, 5 * MathF.Sin(1.2f * clock));
        if (veinsProgress && veins!.Material is { IsDestroyed: false } material)
        {
            material.SetFloat("_Progress", q2);
            // Below the shader's own threshold it shows nothing: the layer is left out rather than filled;
            // beyond its growth's furthest reach neither, with two texels to spare.
            veins.Enabled = q2 >= 0.001f;
            if (band != null) band.Reach = q2 * 0.56f + 0.02f + bandSpare;
        }
        veins!.Color = Color.Clear;
        for (int i = 0; i < glows.Count; i++)
        {
            bool core = i % 2 == 1;
            float a = (1 - q3) * fade * (0.45f + 0.35f * q1 + 0.2f * q2) * (0.75f + 0.25f * pulse) * (core ? 0.75f : 0.6f);
            glows[i].Color = core ? new Color(1f, 0.82f, 0.82f, a) : new Color(0.9f, 0.16f, 0.27f, a);
        }
        vignette!.Color = new Color(0f, 0f, 0f, 0.55f * (1 - q3));
        pageLight!.Color = new Color(0.85f, 0.08f, 0.16f, 0.35f * q3 * g);

        int last = w != null ? Math.Max(0, (w.Pages?.Length ?? 1) - 1) : 3;
        float target = page >= last ? 1f : 0f;
        seaAlpha = still ? target : Toward(seaAlpha, target, step / 1.8f);
        sea!.Color = new Color(1f, 1f, 1f, seaAlpha);
        seaShade!.Color = new Color(0f, 0f, 0f, 0.6f * seaAlpha);
        Cover();
    }

    // Without the director her figure goes with the stage, while the room may stay on as the ending's
    // room (see GameApp.KeepStageRoom): no layer keeps parts left out under a figure no longer drawn.
    protected override void OnDisable() => Uncover();

    protected override void OnDestroy() => Uncover();

    void Uncover()
    {
        foreach (var (layer, _) in under)
            if (!layer.Element.IsDestroyed) layer.Bare = null;
    }

    // Gives the layers under her figure, where it paints every pixel over, as their bare parts.
    void Cover()
    {
        var texture = thoth!.Texture;
        // Worked out again only when her picture changes or its parts become known.
        if (texture != solidOf || !solidKnown)
        {
            solidOf = texture;
            var parts = texture != null ? Parts?.Solid(texture) : null;
            solidKnown = parts != null;
            solid = parts != null ? ClearParts.Inside(parts.Take(CoverParts), texture!.Width, texture.Height) : [];
        }
        foreach (var (layer, parts) in under)
            if (!layer.Element.IsDestroyed)
                layer.Bare = GameApp.CoveredParts(layer, thoth, solid, parts, effects) ? parts : null;
    }
}

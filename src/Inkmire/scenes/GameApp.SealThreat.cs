using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending A up to the binding: her red threat behind the narration, the player's drawn elder sign
// cast at her in a flash, and her portrait bound in a golden halo with pillars of light and motes.
public sealed partial class GameApp
{
    public static readonly Color SealGold = new(1, 0.88f, 0.62f, 1);
    public static readonly Color SealRed = new(0.86f, 0.13f, 0.2f, 1);
    public static readonly Color SealDark = new(0.012f, 0.014f, 0.02f, 1);

    static readonly (float scale, float alpha)[] SealLayers = [(1.16f, 0.08f), (1.08f, 0.16f), (1.03f, 0.3f), (1, 1)];

    /// <summary>The sign's picture: the current story drawing, else the newest saved elder sign; none without either.</summary>
    public Texture? SealTexture() => StoryTexture() ?? EndingLoad(LatestWork("ent_elder_sign"));

    /// <summary>
    /// The glowing sign of <paramref name="drawn"/> under <paramref name="parent"/>: four concentric
    /// layers of its ink, faint and wide to full and exact, over a light with <paramref name="glow"/>.
    /// Empty, with nothing made, without a picture.
    /// </summary>
    public List<Image> SealSignAt(Element parent, Texture? drawn, bool glow)
    {
        var layers = new List<Image>(4);
        if (drawn == null) return layers;
        var mask = InkMask(drawn)!;
        var sprite = new Sprite(mask, new Engine.Rect(0, 0, mask.Width, mask.Height), new Vector2(0.5f, 0.5f));
        if (glow) ui.Sprite(parent, "Seal light", BrushArt.Cone(760, 760), 340, -62, 760, 760, new Color(1, 0.9f, 0.66f, 0.28f));
        foreach (var (scale, alpha) in SealLayers)
        {
            float side = 430 * scale;
            var layer = ui.Box(parent, "Seal sign", 720 - side / 2, 318 - side / 2, side, side, new Color(1, 0.94f, 0.76f, alpha));
            layer.Sprite = sprite;
            layer.Type = ImageType.Filled;
            layer.FillMethod = FillMethod.Radial360;
            layer.FillAmount = 1;
            layers.Add(layer);
        }
        return layers;
    }

    /// <summary>Her threat behind the narration: a red stage at level 0.75, raised to 1 by the second line.</summary>
    public void SealThreat(Element talkRoot)
    {
        BottomNarration(talkRoot);
        if (endDStage is { IsDestroyed: false, Name: "Seal threat" } current && current.GetComponent<SealThreatPulse>() is { } pulse)
        {
            pulse.Level = 1;
            return;
        }
        var stage = StageBehind("Seal threat", SealDark);
        var haze = ui.Sprite(stage, "Red haze", BrushArt.Cone(1700, 1300), -130, -230, 1700, 1300, new Color(0.78f, 0.08f, 0.16f, 0));
        var picture = Picture("UI/President_InhumanReach");
        float width = picture != null && picture.Height > 0 ? 1300f * picture.Width / picture.Height : 1112;
        var thoth = EndingImage(stage, "Thoth reach", picture, InhumanFit.CenteredLeft(720, width), -80, width, 1300);
        thoth.Color = new Color(1, 1, 1, 0);
        var core = ui.Sprite(stage, "Red core", BrushArt.Cone(900, 760), 270, 120, 900, 760, new Color(1, 0.24f, 0.28f, 0));
        stage.AddComponent<SealThreatPulse>().Setup(haze, core, thoth, 0.75f);
    }

    /// <summary>The casting of the drawn sign as an act: runs <see cref="SealCastRun"/> under the scene runner.</summary>
    public void SealCast(Action next) => Direct(SealCastRun(next));

    /// <summary>The sign flares up over her cooling figure in a flash; leaves the "Seal" stage with its haze and the sign's light.</summary>
    public IEnumerator SealCastRun(Action next)
    {
        CloseStageTalk();
        var picture = SealTexture();
        var stage = StageBehind("Seal", SealDark with { a = 0.84f });
        var haze = ui.Sprite(stage, "Red haze", BrushArt.Cone(1500, 1200), -30, -180, 1500, 1200, new Color(0.6f, 0.05f, 0.12f, 0.42f));
        var dim = new Color(0.75f, 0.72f, 0.76f, 1);
        var cold = new Color(0.66f, 0.72f, 0.84f, 1);
        var figure = StandIn(stage, "true");
        if (figure != null) figure.Color = dim;
        yield return Ease(0.1f, _ => { }, true);
        var layers = SealSignAt(stage, picture, true);
        var appearance = ui.Rect(stage, "Seal appearance", 0, 0, 1440, 900);
        var group = EndingGroup(appearance);
        group.Alpha = 0;
        foreach (var layer in layers) layer.Element.SetParent(appearance, true);
        yield return Ease(0.12f, t =>
        {
            group.Alpha = t;
            haze.Color = new Color(0.6f, 0.05f, 0.12f, (1 - 0.45f * t) * 0.42f);
            if (figure != null) figure.Color = Color.Lerp(dim, cold, Math.Clamp(t, 0f, 1f));
        }, true);
        music?.Effect("story-seal", 0.55f, true, 1f);
        ShakeOnce(stage, 8, 0.22f);
        var flash = ui.Box(stage, "Seal flash", -1000, -1000, 3440, 2900, new Color(1, 0.97f, 0.9f, 0.5f));
        yield return Ease(0.22f, t => flash.Color = new Color(1, 0.97f, 0.9f, (1 - t) * 0.5f), true);
        flash.Element.Destroy();
        yield return Hold(0.12f);
        figure?.Element.Parent?.Destroy();
        foreach (var layer in layers) layer.Element.Destroy();
        next();
    }

    /// <summary>
    /// Her recognition of the sign: the sign over her portrait in the talk window and, on the
    /// current stage, a golden halo, four pillars of light and rising motes fading in as the red fades.
    /// </summary>
    public void SealBind(Element talkRoot)
    {
        if (talkRoot == null || LiveChild(talkRoot, "Speaker") is not { } portrait) return;
        if (portrait.GetComponent<RawImage>() is { } image) image.Color = new Color(0.78f, 0.82f, 0.92f, 1);
        var seal = ui.Rect(talkRoot, "Seal", 0, 0, 1440, 900);
        seal.SetSiblingIndex(portrait.SiblingIndex + 1);
        SealSignAt(seal, SealTexture(), true);
        if (endDStage is not { IsDestroyed: false } stage) return;
        float point = Vector2.Transform(portrait.WorldBounds.Center, stage.WorldToLocal).X;
        var halo = ui.Rect(stage, "Seal halo", point - 430, -112, 860, 860);
        Centered(halo);
        var ring = ui.Sprite(halo, "Ring", BrushArt.Ring(420, 8), 0, 0, 860, 860, SealGold with { a = 0 });
        var inner = ui.Sprite(halo, "Inner ring", BrushArt.Ring(420, 4), 70, 70, 720, 720, SealGold with { a = 0 });
        var glow = ui.Sprite(halo, "Glow", BrushArt.Cone(1100, 1100), -120, -120, 1100, 1100, new Color(1, 0.8f, 0.5f, 0));
        // The rings are thin lines round squares clear everywhere else, and the glow's beam leaves its
        // upper corners clear: each is drawn only over the tiles of its picture that hold something,
        // large ones, as the halo turns (every tile is sent on its own).
        AddContentMesh(ring.Element).Tile = 32;
        AddContentMesh(inner.Element).Tile = 32;
        AddContentMesh(glow.Element).Tile = 32;
        glow.Element.SetAsFirstSibling();
        halo.AddComponent<Spin>().Speed = GameUI.ReducedMotion ? 0 : 5;
        var pillars = new List<Image>(4);
        foreach (float x in new[] { -480f, -260f, 260f, 480f })
        {
            var pillar = ui.Sprite(stage, "Seal pillar", BrushArt.Cone(220, 1500), point + x - 110, -300, 220, 1500, new Color(1, 0.84f, 0.55f, 0));
            // A coarse picture (37 texels across): small tiles follow its narrowing beam, joined along its rows.
            var beam = AddContentMesh(pillar.Element);
            beam.Tile = 4;
            beam.Upright = true;
            pillars.Add(pillar);
        }
        stage.AddComponent<SealMotes>().Setup(stage, new Engine.Rect(point - 520, 260, 1040, 640), SealGold, 46, 1);
        var haze = LiveChild(stage, "Red haze")?.GetComponent<Image>();
        Direct(SealBindRun(halo, ring, inner, glow, pillars, haze));
        // The break follows this line: what it first needs is readied in the binding's frames.
        PreloadFaces("panic");
        PreloadSealCrack();
        StartRoutine(SealBreakAhead());
    }

    /// <summary>
    /// Readies the break one step a frame while the binding plays: its two shaders compiled, her
    /// panicked face and the crack pattern (both read or made on tasks) sent to the GPU, and the
    /// wipe's and the cracks' materials each drawn once over her surprised face where that covers no
    /// pixel. The break's first frame and its first frame of cracks then find all that done. A step
    /// whose picture is not ready by some two seconds in is left to the break.
    /// </summary>
    public IEnumerator SealBreakAhead()
    {
        var wipeShader = GameUI.ReducedMotion ? null : SceneShader("Shaders/WipeFade");
        var crackShader = SceneShader("Shaders/SealCracks");
        yield return null;
        if (Host is not { } host) yield break;
        if (wipeShader != null) host.Prepare(wipeShader);
        yield return null;
        if (crackShader != null) host.Prepare(crackShader);
        yield return null;
        Texture? panic = null, crack = null;
        for (int wait = 0; wait < 120 && (panic = FaceIfReady("panic")) == null; wait++) yield return null;
        if (panic != null) host.Prepare(panic);
        yield return null;
        for (int wait = 0; wait < 120 && (crack = SealCrackIfReady()) == null; wait++) yield return null;
        if (crack != null) host.Prepare(crack);
        yield return null;
        if (FaceIfReady("true-surprised") is not { } face) yield break;
        if (wipeShader != null)
        {
            var wipe = new Material(wipeShader) { Name = "True form wipe" };
            wipe.SetFloat("_Cut", -0.1f);
            host.Prepare(wipe, face);
            wipe.Destroy();
            yield return null;
        }
        if (crackShader != null && crack != null && !crack.IsDestroyed)
        {
            var cracks = new Material(crackShader) { Name = "Seal cracks" };
            cracks.SetTexture("_Crack", crack);
            host.Prepare(cracks, face);
            cracks.Destroy();
        }
    }

    /// <summary>The binding's one fade: the halo grows in with its rings, glow and pillars while the red haze goes.</summary>
    public IEnumerator SealBindRun(Element halo, Image ring, Image inner, Image glow, List<Image> pillars, Image? haze)
    {
        float red = haze?.Color.a ?? 0;
        yield return Ease(1.6f, t =>
        {
            float s = 0.55f + 0.45f * Math.Clamp(t, 0f, 1f);
            halo.Scale = new Vector2(s, s);
            ring.Color = SealGold with { a = 0.85f * t };
            inner.Color = SealGold with { a = 0.45f * t };
            glow.Color = new Color(1, 0.8f, 0.5f, 0.22f * t);
            foreach (var pillar in pillars) pillar.Color = new Color(1, 0.84f, 0.55f, 0.2f * t);
            if (haze != null && !haze.IsDestroyed) haze.Color = haze.Color with { a = (1 - t) * red };
        }, true);
    }
}

using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending A from the break on: the sign flies into her chest, light cracks over her true form and
// the true form is wiped away, leaving her human; her cooled face lingers and the seal's lights go.
public sealed partial class GameApp
{
    /// <summary>The chest point in world space that the break's sign flies into.</summary>
    public Vector2 sealChest;

    static readonly Color SealPanicTint = new(0.72f, 0.76f, 0.86f, 1);

    /// <summary>The world point of the chest on the inhuman portrait <paramref name="inhuman"/>.</summary>
    public static Vector2 SealChest(Element inhuman)
    {
        var r = inhuman.Rect;
        return Vector2.Transform(new Vector2(r.X + r.Width * SealChestUV.X, r.Y + r.Height * SealChestUV.Y), inhuman.LocalToWorld);
    }

    /// <summary>Scales <paramref name="core"/> to <paramref name="scale"/> and moves it so the centre of <paramref name="sign"/> lies on the world point <paramref name="to"/>.</summary>
    public static void SealCoreAt(Element? core, Element? sign, Vector2 to, float scale)
    {
        if (core == null || sign == null) return;
        core.Scale = new Vector2(scale, scale);
        var at = Vector2.Transform(sign.Rect.Center, sign.LocalToWorld);
        var parent = core.Parent;
        var shift = to - at;
        if (parent != null)
        {
            var inv = parent.WorldToLocal;
            shift = Vector2.Transform(to, inv) - Vector2.Transform(at, inv);
        }
        core.AnchoredPosition += shift;
    }

    /// <summary>
    /// Lays the crack overlay "Seal cracks" over <paramref name="picture"/> and returns its material;
    /// with <paramref name="cracks"/> off its crack map is black. None without the shader or a texture.
    /// </summary>
    public Material? SealCracksOn(Element picture, Texture? texture, bool cracks)
    {
        if (SceneShader("Shaders/SealCracks") is not { } shader || texture == null) return null;
        var e = new Element("Seal cracks");
        e.SetParent(picture, false);
        e.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = e.AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
        var material = new Material(shader) { Name = "Seal cracks" };
        material.SetTexture("_Crack", cracks ? SealCrack() : BlackTexture);
        material.SetFloat("_Grow", 0);
        material.SetFloat("_Rim", 0);
        material.SetFloat("_Dim", 0);
        material.SetFloat("_Flow", GameUI.ReducedMotion ? 0 : 1);
        image.Material = material;
        e.AddComponent<EndingMaterialOwner>().Material = material;
        e.AddComponent<ShaderClock>().Material = material;
        EndingGroup(e);
        return material;
    }

    static void Outlined(Element picture)
    {
        var mesh = picture.AddComponent<ContentMesh>();
        mesh.Tile = 16;
        mesh.Upright = true;
    }

    static readonly Texture BlackTexture = new(1, 1, [new Color32(0, 0, 0, 255)]) { Name = "Black" };

    /// <summary>The break as an act: runs <see cref="SealBreakRun"/> under the scene runner.</summary>
    public void SealBreak(Action next) => Direct(SealBreakRun(next));

    /// <inheritdoc cref="SealBreak"/>
    public IEnumerator SealBreakRun(Action next)
    {
        CloseStageTalk();
        if (endDStage is not { IsDestroyed: false } stage)
        {
            next();
            yield break;
        }
        if (LiveChild(stage, "Seal light") is { } light) light.SetActive(false);
        var figure = StandIn(stage, "panic");
        RawImage? trueForm = null;
        if (figure != null)
        {
            figure.Color = SealPanicTint;
            trueForm = EndingImage(figure.Element, "True form", Face("true-surprised"), 0, 0, 0, 0);
            trueForm.Element.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            trueForm.Color = new Color(0.78f, 0.82f, 0.92f, 1);
            trueForm.Element.AddComponent<InhumanFit>();
            if (!GameUI.ReducedMotion && SceneShader("Shaders/WipeFade") is { } wipeShader)
            {
                var wipe = new Material(wipeShader) { Name = "True form wipe" };
                wipe.SetFloat("_Cut", -0.1f);
                trueForm.Material = wipe;
                trueForm.Element.AddComponent<EndingMaterialOwner>().Material = wipe;
            }
        }
        var hold = ui.Rect(stage, "Seal hold", 0, 0, 1440, 900);
        var core = ui.Rect(hold, "Seal core", 0, 0, 1440, 900);
        var layers = SealSignAt(core, SealTexture(), false);
        float a = figure?.Element.Rect.Size.X ?? 900;
        var red = stage.AddComponent<SealMotes>();
        red.Setup(stage, new Engine.Rect(720 - 0.4f * a, 140, 0.8f * a, 460), SealRed, 60, 0);
        // The true form's overlay is made after layout, once its fit has had a frame of its own.
        yield return null;
        if (trueForm != null && LiveChild(trueForm.Element, "Inhuman") == null) yield return null;

        var inhuman = trueForm != null ? LiveChild(trueForm.Element, "Inhuman") : null;
        // Her figures, true and human, and the cracks over the true one are clear around their outlines,
        // where the wipe and the cracks' light show nothing either: each is drawn only over its tiles
        // that hold something (upright, so joined along their rows).
        if (inhuman != null) Outlined(inhuman);
        if (figure != null && LiveChild(figure.Element, "Human") is { } human) Outlined(human);
        var sign = layers.Count > 0 ? layers[^1].Element : null;
        var from = sign != null ? Vector2.Transform(sign.Rect.Center, sign.LocalToWorld) : Vector2.Zero;
        sealChest = inhuman != null ? SealChest(inhuman) : from;
        if (sign != null)
            yield return Ease(0.18f, t =>
            {
                float u = Math.Clamp(t, 0f, 1f);
                SealCoreAt(core, sign, from + (sealChest - from) * u, 1 - 0.6f * u);
            }, true);

        music?.Effect("story-seal", 0.2f, true, 1f);
        ShakeOnce(figure?.Element, 12, 0.4f);
        red.Intensity = 1;
        hold.SetActive(false);
        Material? cracks = inhuman != null && trueForm != null ? SealCracksOn(inhuman, trueForm.Texture, true) : null;
        if (cracks != null && LiveChild(inhuman!, "Seal cracks") is { } overlay) Outlined(overlay);
        if (cracks != null)
            yield return Ease(1.5f, t =>
            {
                float u = Math.Clamp(t, 0f, 1f);
                cracks.SetFloat("_Grow", 1.02f * u);
                cracks.SetFloat("_Rim", Math.Clamp(2 * t, 0f, 1f));
                cracks.SetFloat("_Dim", 0.3f * t);
            }, false);
        yield return Hold(0.35f);

        var flash = ui.Box(stage, "Seal flash", -1000, -1000, 3440, 2900, new Color(1, 0.97f, 0.9f, 0.75f));
        yield return Ease(0.35f, t => flash.Color = flash.Color with { a = (1 - t) * 0.75f }, true);
        flash.Element.Destroy();

        var crackGroup = inhuman != null && LiveChild(inhuman, "Seal cracks") is { } c ? EndingGroup(c) : null;
        var haloGroup = LiveChild(stage, "Seal halo") is { } halo ? EndingGroup(halo) : null;
        var wipeMaterial = trueForm?.Element.GetComponent<EndingMaterialOwner>()?.Material;
        yield return Ease(2.4f, t =>
        {
            float u = Math.Clamp(t, 0f, 1f);
            if (haloGroup != null) haloGroup.Alpha = 1 - t;
            wipeMaterial?.SetFloat("_Cut", 1.22f * u - 0.1f);
            if (crackGroup != null) crackGroup.Alpha = 1 - Math.Clamp(2.2f * t, 0f, 1f);
        }, false);
        yield return Hold(0.3f);
        figure?.Element.Parent?.Destroy();
        hold.Destroy();
        next();
    }

    /// <summary>Her sealed, human face lingers: it stops following the moods and warms part way back while the red motes dim.</summary>
    public void SealLinger(Element talkRoot)
    {
        if (talkRoot == null || LiveChild(talkRoot, "Speaker") is not { } speaker) return;
        speaker.GetComponent<SpeakerFace>()?.Destroy();
        var image = speaker.GetComponent<RawImage>();
        if (image != null)
        {
            image.Texture = Face("panic");
            image.Color = SealPanicTint;
        }
        if (endDStage is { IsDestroyed: false } stage && LiveChild(stage, "Seal halo") is { } halo) halo.SetActive(false);
        Direct(SealLingerRun(null, image, null));
    }

    /// <inheritdoc cref="SealLinger"/>
    public IEnumerator SealLingerRun(OpacityGroup? group, RawImage? speaker, Image? rim)
    {
        yield return Hold(0.8f);
        yield return Ease(2.4f, t =>
        {
            if (group != null) group.Alpha = 1 - t;
            if (rim != null) rim.Color = rim.Color with { a = 1 - t };
            if (speaker != null && !speaker.IsDestroyed)
            {
                float w = MathF.Min(1, 0.6f * t);
                speaker.Color = new Color(SealPanicTint.r + 0.28f * w, SealPanicTint.g + 0.24f * w, SealPanicTint.b + 0.14f * w, 1);
            }
        }, true);
        foreach (var motes in StageMotes())
            if (SameTint(motes.Tint, SealRed)) motes.Intensity = 0.4f;
    }

    /// <summary>Two tints are the same when the squared differences of their components add up to almost nothing.</summary>
    public static bool SameTint(Color x, Color y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        return dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
    }

    List<SealMotes> StageMotes()
    {
        var found = new List<SealMotes>();
        if (endDStage is { IsDestroyed: false } stage) stage.GetComponents(found);
        return found;
    }

    /// <summary>The aftermath: the dark ground and the seal's lights fade out, leaving only the gold motes, dimmed, over the room.</summary>
    public void SealAfter(Element talkRoot)
    {
        if (endDStage is not { IsDestroyed: false } stage) return;
        var ground = LiveChild(stage, "Ground")?.GetComponent<Image>();
        var lights = new List<Graphic?>();
        OpacityGroup? haloGroup = null;
        foreach (var c in stage.Children)
        {
            if (c.IsDestroyed || c.Name is not ("Seal halo" or "Seal pillar" or "Seal light" or "Red haze")) continue;
            lights.Add(c.GetComponent<Graphic>());
            if (c.Name == "Seal halo") haloGroup = EndingGroup(c);
        }
        foreach (var motes in StageMotes()) motes.Intensity = SameTint(motes.Tint, SealGold) ? 0.5f : 0;
        Direct(SealAfterRun(ground, haloGroup, lights));
    }

    /// <inheritdoc cref="SealAfter"/>
    public IEnumerator SealAfterRun(Image? ground, OpacityGroup? halo, List<Graphic?> lights)
    {
        float dark = ground?.Color.a ?? 0;
        var alphas = lights.Select(l => l?.Color.a ?? 0).ToList();
        yield return Ease(1.8f, t =>
        {
            float v = 1 - t;
            if (ground != null && !ground.IsDestroyed) ground.Color = ground.Color with { a = dark * v };
            if (halo != null && !halo.IsDestroyed) halo.Alpha = v;
            for (int i = 0; i < lights.Count; i++)
                if (lights[i] is { IsDestroyed: false } light) light.Color = light.Color with { a = alphas[i] * v };
        }, true);
    }
}

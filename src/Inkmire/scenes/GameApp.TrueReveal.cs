using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The president showing her true form: out of the dark her figure throbs twice with red rims and
// breaks into the inhuman portrait in a flash, or, briefly, flickers between her faces through a
// glitch. Afterwards the room stays behind the dialogue and her true lines are framed close.
public sealed partial class GameApp
{
    public const int RevealFlickerSeed = 1028;

    static readonly Vector2 RevealPivot = new(0.5f, 0.55f);
    static readonly Color FootCalm = new(0.16f, 0.55f, 0.5f, 0.45f), FootRed = new(0.75f, 0.1f, 0.2f, 0.5f);

    /// <summary>
    /// What the reveal from <paramref name="from"/> shows, readied while the line before it shows (see
    /// <see cref="Ahead"/>): both faces, the wall shadow's shader (and the rims' with
    /// <paramref name="showRim"/>), its two cones, the room it leaves behind, and, for a brief one, the
    /// glitch's first making.
    /// </summary>
    public SceneNeeds TrueRevealNeeds(string from, bool showRim, bool brief) => new()
    {
        Faces = [from, "true-reach"],
        Shaders = showRim ? ["Shaders/WallShadow", "Shaders/WallShadowCore", "Shaders/Silhouette"] : ["Shaders/WallShadow", "Shaders/WallShadowCore"],
        Cones = [(700, 420), (1100, 1100)],
        Pictures = ["UI/BackdropTalk"],
        Rehearsals = brief ? [RehearseGlitch] : [],
        RehearsedOnTask = brief ? [GlitchOverlay.CompileGrain] : [],
    };

    // A glitch overlay made and dropped unseen: the first one's making in a process costs its frame
    // the compiling of its code (its grain's, the most of it, compiled on a task before).
    void RehearseGlitch()
    {
        var noise = GlitchOverlay.Add(root, 3);
        noise.Element.SetActive(false);
        noise.Element.Destroy();
    }

    /// <summary>The reveal as an action: runs <see cref="TrueRevealRun"/> under the scene runner.</summary>
    public void TrueReveal(Action next, MusicPlayer.Pool music, string from, bool showRim, bool brief) =>
        Direct(TrueRevealRun(next, music, from, showRim, brief));

    /// <summary>
    /// The reveal, from the face <paramref name="from"/> to the true form, then <paramref name="next"/>;
    /// <paramref name="brief"/> flickers through a glitch instead of throbbing. The glitch overlay goes
    /// with the routine however it stops, since it lies on the interface root and outlives pages.
    /// </summary>
    public IEnumerator TrueRevealRun(Action next, MusicPlayer.Pool pool, string from, bool showRim, bool brief)
    {
        CloseStageTalk();
        if (talkLayer is not { IsDestroyed: false } layer)
        {
            next();
            yield break;
        }
        // The true form shows only later in the course, after the dark, the fade and some flickers:
        // its large picture is decoded meanwhile, off the frames.
        PreloadFaces("true-reach");
        // The true form casts her wall shadow as the flicker ends: its shader is read and compiled now.
        if (Shader.Find("Shaders/WallShadow") is { } wallShader) Host?.Prepare(wallShader);
        if (Shader.Find("Shaders/WallShadowCore") is { } coreShader) Host?.Prepare(coreShader);
        bool trueReady = false;
        int wallSteps = 0;
        bool shotReady = false;
        Material? wallMaterial = null;
        GlitchOverlay? noise = null;
        RevealCover? covers = null;
        try
        {
            if (brief)
            {
                // Made now, as the talk closes, and shown when the flicker starts.
                noise = GlitchOverlay.Add(root, 3);
                noise.Element.SetActive(false);
            }
            storyPool = MusicPlayer.Pool.None;
            music?.Play(MusicPlayer.Pool.None);
            var dark = ui.Box(layer, "Reveal dark", -1000, -1000, 3440, 2900, new Color(0, 0, 0, brief ? 0 : 1));
            dark.RaycastTarget = true;
            if (!brief) yield return Hold(0.6f);

            var holder = ui.Rect(layer, "Reveal", 0, 0, 1440, 900);
            var glow = ui.Sprite(holder, "Foot light", BrushArt.Cone(700, 420), 370, 560, 700, 420, FootCalm with { a = 0 });
            glow.Element.Scale = new Vector2(1, -1);
            var flash = ui.Box(holder, "Reveal flash", -1000, -1000, 3440, 2900, new Color(1, 0.98f, 0.94f, 0));
            var aura = ui.Sprite(holder, "Aura", BrushArt.Cone(1100, 1100), 170, -60, 1100, 1100, new Color(0.7f, 0.06f, 0.18f, 0));
            var rims = new List<(RawImage image, float scale)>();
            if (showRim)
            {
                var silhouette = SceneShader("Shaders/Silhouette");
                foreach (float scale in new[] { 1.035f, 1.015f })
                {
                    if (StandIn(holder, "true-reach") is not { } rim) continue;
                    rim.Element.Parent!.Name = "Rim";
                    rim.Color = new Color(0.85f, 0.1f, 0.22f, 0);
                    NoWall(rim);
                    // The silhouette shows nothing where her picture is clear: the rim is drawn around its clear parts.
                    if (rim.Element.GetComponent<InhumanFit>() is { } fit) fit.MaterialKeepsClear = true;
                    if (silhouette != null)
                    {
                        var material = new Material(silhouette) { Name = "Rim" };
                        rim.Material = material;
                        rim.Element.AddComponent<EndingMaterialOwner>().Material = material;
                    }
                    ScaleAbout(rim.Element, rim.Element.AnchoredPosition, scale, RevealPivot);
                    // Clear, it is not drawn at all (its shader would only discard every pixel of it).
                    rim.Enabled = false;
                    rims.Add((rim, scale));
                }
            }
            var dim = brief ? Color.White : new Color(0.02f, 0.04f, 0.04f, 1);
            var figure = StandIn(holder, from);
            if (figure != null)
            {
                figure.Color = dim with { a = 0 };
                NoWall(figure);
            }
            // The dark, the lights, the flash and the rims are left undrawn where her figure, drawn
            // after them at full alpha, is opaque, as the frame is drawn.
            var rimImages = new RawImage[rims.Count];
            for (int i = 0; i < rims.Count; i++) rimImages[i] = rims[i].image;
            covers = new RevealCover(this, figure, [dark, glow, flash, aura], rimImages, noise);

            yield return Ease(brief ? 0.3f : 0.5f, t =>
            {
                glow.Color = FootCalm with { a = 0.45f * t };
                if (figure != null) figure.Color = dim with { a = t };
                // In the next two frames her wall shadow is made, hidden, and then drawn once where
                // it covers nothing, so that the flash's frame first casting it finds all that done.
                // With rims, the frame after readies their silhouettes' drawing of her picture too: they
                // are not drawn while clear, so the first throb would otherwise be the first to.
                if (trueReady && wallSteps < (rims.Count > 0 ? 3 : 2))
                {
                    int step = wallSteps++;
                    if (step == 0) wallMaterial = figure?.Element.GetComponent<InhumanFit>()?.PrepareWall();
                    else if (FaceIfReady("true-reach") is { } shown)
                    {
                        if (step == 1 && wallMaterial != null) Host?.Prepare(wallMaterial, shown);
                        if (step == 2)
                            foreach (var (rim, _) in rims)
                                if (rim.Material != null) Host?.Prepare(rim.Material, shown);
                    }
                }
                // Then the target the glitch copies the screen into, ahead of its first tear (later
                // in the fade if her picture is not read by then).
                else if (!shotReady && (wallSteps >= 2 || t >= 0.75f))
                {
                    shotReady = true;
                    if (noise?.Shot is { } shot) Host?.Prepare(shot);
                }
                // Her true form, once read, goes to the GPU in these quiet frames rather than in the
                // flicker's first frame to show it.
                if (!trueReady && FaceIfReady("true-reach") is { } face)
                {
                    Host?.Prepare(face);
                    trueReady = true;
                }
            }, true);
            if (!brief) yield return Hold(0.5f);
            var home = figure?.Element.AnchoredPosition ?? Vector2.Zero;

            if (brief)
            {
                noise!.Show();
                music?.Effect("eye", 0.1f, true, 1f);
                var random = new SceneRandom(RevealFlickerSeed);
                float clock = 0, nextFlick = 0, nextTear = 0;
                while (!GameUI.ReducedMotion && clock + TimeSlack < 0.9f)
                {
                    clock += FrameSeconds;
                    if (nextFlick <= clock && figure != null)
                    {
                        nextFlick = clock + 0.05f + 0.06f * random.Value();
                        figure.Texture = Face(random.Value() < clock / 0.9f * 0.6f + 0.2f ? "true-reach" : from);
                        if (random.Value() < 0.4f)
                        {
                            float amount = clock / 0.9f * 12 + 4;
                            figure.Element.AnchoredPosition = home + new Vector2(amount * (2 * random.Value() - 1), 0);
                        }
                        else figure.Element.AnchoredPosition = home;
                    }
                    if (clock >= nextTear)
                    {
                        nextTear = clock + 0.16f + 0.1f * random.Value();
                        noise.Tear(0.2f);
                    }
                    yield return null;
                }
                if (figure != null)
                {
                    figure.Texture = Face(from);
                    figure.Element.AnchoredPosition = home;
                }
            }

            // The rims were scaled about the pivot when made; their unscaled homes follow from that.
            // (Index loops over the rims: the flash's frame, the first to come here, then has no list
            // enumerator of theirs to compile.)
            var rimHomes = new Vector2[rims.Count];
            for (int i = 0; i < rims.Count; i++)
            {
                var (rim, s) = rims[i];
                var size = rim.Element.Rect.Size;
                rimHomes[i] = rim.Element.AnchoredPosition - new Vector2(RevealPivot.X * size.X * (1 - s), -(1 - RevealPivot.Y) * size.Y * (1 - s));
            }
            void Throb(float k)
            {
                float s = 1 + 0.04f * k;
                if (figure != null)
                {
                    figure.Texture = Face(k > 0.25f ? "true-reach" : from);
                    if (!GameUI.ReducedMotion) ScaleAbout(figure.Element, home, s, RevealPivot);
                }
                for (int i = 0; i < rims.Count; i++)
                {
                    rims[i].image.Color = new Color(0.85f, 0.1f, 0.22f, k > 0.25f ? 0.9f * k : 0);
                    rims[i].image.Enabled = k > 0.25f;
                    ScaleAbout(rims[i].image.Element, rimHomes[i], (GameUI.ReducedMotion ? 1 : s) * rims[i].scale, RevealPivot);
                }
                aura.Color = new Color(0.7f, 0.06f, 0.18f, 0.45f * k);
                glow.Color = Color.Lerp(FootCalm, FootRed, Math.Clamp(k, 0f, 1f));
            }
            if (!brief)
                for (int pulse = 0; pulse < 2; pulse++)
                {
                    music?.Effect("eye", 0.1f, true, 1f);
                    yield return Ease(0.1f, t => Throb(t), true);
                    yield return Ease(0.4f, t => Throb(1 - t), true);
                    yield return Hold(pulse == 0 ? 0.45f : 0.3f);
                }

            music?.Effect("story-reveal", 0.2f, true, 1f);
            storyPool = pool;
            music?.Play(pool);
            if (figure != null)
            {
                figure.Texture = Face("true-reach");
                figure.Element.Scale = Vector2.One;
                figure.Element.AnchoredPosition = home;
                Wall(figure);
            }
            for (int i = 0; i < rims.Count; i++) rims[i].image.Element.Parent!.Destroy();
            aura.Color = Color.Clear;
            flash.Color = new Color(1, 0.98f, 0.94f, GameUI.ReducedMotion ? 0.6f : 1);
            dark.Color = new Color(0, 0, 0, brief ? 0 : 1);
            yield return Hold(0.14f);

            TrueBackdrop("BackdropTalk");
            if (noise != null && !noise.Element.IsDestroyed) noise.Tear(0.35f);
            ShakeOnce(figure?.Element, 9, 0.35f);
            float flashFrom = flash.Color.a;
            yield return Ease(0.55f, t =>
            {
                float u = Math.Clamp(t, 0f, 1f);
                if (figure != null) figure.Color = Color.Lerp(dim, Color.White, u);
                flash.Color = flash.Color with { a = (1 - t) * flashFrom };
                if (!brief) dark.Color = new Color(0, 0, 0, 1 - t);
                glow.Color = FootRed with { a = 0.5f * (1 - t) };
            }, true);
            dark.Element.Destroy();
            if (noise != null)
            {
                var fading = noise;
                yield return Ease(0.5f, t => { if (!fading.Element.IsDestroyed) fading.Alpha = 1 - t; }, true);
                DropNoise(ref noise);
            }
            yield return ShowTrueForm(holder);
            holder.Destroy();
        }
        finally
        {
            DropNoise(ref noise);
            covers?.Dispose();
        }
        next();
    }

    /// <summary>
    /// What the reveal leaves undrawn under her figure: each frame, just before it is drawn, the screen
    /// rectangles where her figure paints every pixel opaque (her picture's opaque parts a texel in,
    /// while she is drawn plain at full alpha) are given to the layers drawn before her as parts of the
    /// screen they are left out of (<see cref="Graphic.BareOnTarget"/>): every pixel there is hers,
    /// whatever lay under it. A plain layer at full alpha over the whole screen is left whole: drawn
    /// whole, it is what the window starts the frame from, and what lies under it is not drawn at all.
    /// The glitch's tear bands, drawn after them all and opaque where they copy the screen untinted
    /// (<see cref="GlitchOverlay.Covered"/>), are left out of the same way, the rims' too.
    /// </summary>
    sealed class RevealCover : IDisposable
    {
        // A part smaller than this share of the screen saves less fill than the pieces it cuts a layer into cost.
        const float Least = 1 / 50f;

        readonly GameApp app;
        readonly Host? host;
        readonly InhumanFit? fit;
        readonly Graphic[] layers;
        readonly RawImage[] rims;
        readonly GlitchOverlay? noise;
        readonly List<Engine.Rect> covered = [];
        // Her parts with the tear's bands, and the bands alone (for a layer her parts are not left out of).
        readonly List<Engine.Rect> withBands = [], bands = [];

        public RevealCover(GameApp app, RawImage? figure, Graphic[] layers, RawImage[] rims, GlitchOverlay? noise = null)
        {
            this.app = app;
            host = app.Host;
            fit = figure?.Element.GetComponent<InhumanFit>();
            this.layers = layers;
            this.rims = rims;
            this.noise = noise;
            if (host != null && fit != null) host.PreRender += Cover;
        }

        void Cover()
        {
            covered.Clear();
            var over = fit is { IsDestroyed: false } ? fit.Overlay : null;
            if (over is { IsDestroyed: false })
            {
                Covering.OpaqueParts(over, app.clearParts, covered);
                float least = Least * host!.Width * host.Height;
                for (int i = covered.Count - 1; i >= 0; i--)
                    if (covered[i].Width * covered[i].Height < least) covered.RemoveAt(i);
            }
            bands.Clear();
            if (noise is { IsDestroyed: false } && noise.Element.ActiveInHierarchy)
            {
                float least = Least * host!.Width * host.Height;
                foreach (var band in noise.CoverNow())
                    if (band.Width * band.Height >= least) bands.Add(band);
            }
            withBands.Clear();
            withBands.AddRange(covered);
            withBands.AddRange(bands);
            foreach (var layer in layers) Leave(layer, over, layer.Color.a < 1 || layer.MainTexture != Texture.White);
            foreach (var rim in rims)
                if (!rim.IsDestroyed && rim.Element.GetComponent<InhumanFit>()?.Overlay is { } drawn) Leave(drawn, over, true);
        }

        // The figure's opaque parts as the parts `layer` is left out of, when it is drawn before her and
        // may be cut, with the tear's bands when it is drawn before them.
        void Leave(Graphic layer, RawImage? over, bool cut)
        {
            if (layer.IsDestroyed) return;
            bool hers = cut && covered.Count > 0 && over != null && Covering.DrawnAfter(over.Element, layer.Element);
            bool torn = cut && bands.Count > 0 && Covering.DrawnAfter(noise!.Element, layer.Element);
            layer.BareOnTarget = hers && torn ? withBands : hers ? covered : torn ? bands : null;
        }

        public void Dispose()
        {
            if (host != null && fit != null) host.PreRender -= Cover;
        }
    }

    static void DropNoise(ref GlitchOverlay? noise)
    {
        if (noise != null && !noise.Element.IsDestroyed) noise.Element.Destroy();
        noise = null;
    }

    /// <summary>The short hold on the revealed true form: 2 s of real time; <paramref name="holder"/> is left as it is.</summary>
    public IEnumerator ShowTrueForm(Element holder) => Hold(2f);

    /// <summary>The room that stays behind the dialogue after a reveal: the stage "True form room" showing <paramref name="background"/>.</summary>
    public void TrueBackdrop(string background)
    {
        var stage = StageBehind("True form room", Color.Clear);
        var room = Layer(stage, background).Element;
        room.SetAsFirstSibling();
        // A still picture from its first frame on (under the reveal's fading flash, the still copy takes it then).
        room.Steady = true;
    }

    /// <summary>Lets an inhuman portrait cast its wall shadow.</summary>
    public static void Wall(RawImage? figure)
    {
        if (figure?.Element.GetComponent<InhumanFit>() is { } fit) fit.Wall = true;
    }

    /// <summary>Keeps an inhuman portrait from casting its wall shadow.</summary>
    public static void NoWall(RawImage? figure)
    {
        if (figure?.Element.GetComponent<InhumanFit>() is { } fit) fit.Wall = false;
    }

    /// <summary>
    /// Frames the talk window's speaking portrait close: it glides home (taking over a running
    /// slide) and stands at 1.08, growing there slowly from 1 with <paramref name="push"/>. Later
    /// true lines are framed the same way. Nothing without a speaker.
    /// </summary>
    public void TrueClose(Element talkRoot, bool push)
    {
        if (talkRoot == null || talkRoot.IsDestroyed || LiveChild(talkRoot, "Speaker") is not { } speaker) return;
        storyTrueFramed = true;
        if (speaker.GetComponent<InhumanFit>() is { } fit) fit.ShadowRoot = endDStage;
        var home = speaker.AnchoredPosition;
        var start = home;
        if (speaker.GetComponent<Slide>() is { } slide)
        {
            start = slide.From;
            home = slide.To;
            slide.Destroy();
            speaker.AnchoredPosition = start;
        }
        speaker.AddComponent<Zoom>().Setup(home, push ? 1 : 1.08f, 1.08f, push ? 2.6f : 0, start, 0.85f);
    }
}

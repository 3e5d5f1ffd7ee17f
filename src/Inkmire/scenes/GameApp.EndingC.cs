using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending C from her domination to her return: her figure kept behind the narration, the red haze
// closing in, its breaking into shards, her shadow streaming into the player's portrait of her,
// the wipe back to her human self and the record in the book.
public sealed partial class GameApp
{
    /// <summary>The colour of the domination haze.</summary>
    public static readonly Color EndCRed = new(0.43f, 0f, 0.08f, 1f);

    /// <summary>The domination haze, until the resistance takes it.</summary>
    public RawImage? endCHaze;

    /// <summary>Her figure layer "End C figure" behind the narration, or none.</summary>
    public Element? endCFigure;

    /// <summary>The stage the figure layer was built for.</summary>
    public Element? endCFigureStage;

    /// <summary>The mood of the narration line being shown.</summary>
    public string? storyBeatMood;

    /// <summary>A shard of the broken haze.</summary>
    public sealed record EndCShard(Image Image, Vector2 From, Vector2 To, float Spin);

    /// <summary>Adapts ending C's beats in place: narration notes its mood over a cleared, lone window; her talk lines with a hook drop the figure first.</summary>
    public Beat[] EndCFrames(Beat[] beats)
    {
        foreach (var beat in beats)
        {
            if (beat.Line == null) continue;
            if (beat.Narrate)
            {
                beat.Clear = true;
                beat.Alone = true;
                beat.Stage = new EndCHook(this, beat.Stage, true, beat.Mood).Run;
            }
            else if (beat.Stage != null)
            {
                beat.Stage = new EndCHook(this, beat.Stage, false, null).Run;
            }
        }
        return beats;
    }

    /// <summary>
    /// The stage hook ending C puts in front of a beat's own: a narration line notes its mood, her
    /// talk lines drop the figure; then the beat's own hook runs, if any.
    /// </summary>
    public sealed record EndCHook(GameApp App, Action<Element>? Own, bool Narration, string? Mood)
    {
        public void Run(Element talkRoot)
        {
            if (Narration) App.storyBeatMood = Mood;
            else App.DropEndCFigure();
            Own?.Invoke(talkRoot);
        }
    }

    /// <summary>Shows her figure with <paramref name="face"/> just in front of the current stage; a known figure of the same stage only changes face.</summary>
    public void ShowEndCFigure(string face)
    {
        if (endDStage is not { IsDestroyed: false } stage) return;
        if (endCFigure is { IsDestroyed: false } known && endCFigureStage == stage)
        {
            if (LiveChild(known, "Speaker")?.GetComponent<RawImage>() is { } image) image.Texture = Face(face);
            return;
        }
        DropEndCFigure();
        var layer = stage.Parent ?? StageLayer;
        var figure = ui.Rect(layer, "End C figure", 0, 0, 1440, 900);
        figure.SetSiblingIndex(stage.SiblingIndex + 1);
        var speaker = PlaceSpeaker(figure, TalkBottom);
        if (speaker == null)
        {
            figure.SetActive(false);
            figure.Destroy();
            return;
        }
        speaker.Texture = Face(face);
        if (speaker.GetComponent<InhumanFit>() is { } fit) fit.ShadowRoot = stage;
        var e = speaker.Element;
        var size = e.SizeDelta;
        e.Scale = new Vector2(1.08f, 1.08f);
        e.AnchoredPosition += new Vector2(-0.5f * 0.08f * size.X, 0.22f * 0.08f * size.Y);
        endCFigure = figure;
        endCFigureStage = stage;
    }

    /// <summary>Destroys her figure layer when there is one and forgets it and its stage.</summary>
    public void DropEndCFigure()
    {
        if (endCFigure is { IsDestroyed: false } figure)
        {
            figure.SetActive(false);
            figure.Destroy();
        }
        endCFigure = null;
        endCFigureStage = null;
    }

    /// <summary>Stage hook of the narration: no plate, her figure behind it with the line's mood.</summary>
    public void EndCBehind(Element talkRoot)
    {
        BareNarration(talkRoot, false);
        ShowEndCFigure(storyBeatMood ?? "true");
    }

    /// <summary>The haze texture: clear in the middle, white toward the edges; a new 160 × 100 texture of the page each call.</summary>
    public Texture EdgeHaze()
    {
        var texture = new Texture(EdgeHazeW, EdgeHazeH, EdgeHazePixels()) { Wrap = TextureWrap.Clamp, Name = "Edge haze" };
        texture.Apply();
        ownedTextures.Add(texture);
        return texture;
    }

    const int EdgeHazeW = 160, EdgeHazeH = 100;

    /// <summary>The haze's pixels: alpha rising by smoothstep from 0.45 of the way to the edge outward.</summary>
    public static Color32[] EdgeHazePixels()
    {
        const int W = EdgeHazeW, H = EdgeHazeH;
        var pixels = new Color32[W * H];
        for (int i = 0; i < H; i++)
            for (int j = 0; j < W; j++)
            {
                float u = 2 * (j + 0.5f) / W - 1, v = 2 * (i + 0.5f) / H - 1;
                float r = MathF.Sqrt(u * u + v * v);
                float s = Math.Clamp((r - 0.45f) / 0.7f, 0f, 1f);
                pixels[i * W + j] = new Color32(255, 255, 255, (byte)(int)(255 * (s * s * (3 - 2 * s))));
            }
        return pixels;
    }

    /// <summary>Stage hook of her order to obey: the close-up with the push and a red haze closing in from beyond the screen's edges.</summary>
    public void EndCDominate(Element talkRoot)
    {
        TrueClose(talkRoot, true);
        if (endDStage is not { IsDestroyed: false } stage) return;
        if (endCHaze is { Element.IsDestroyed: false } old) old.Element.Destroy();
        endCHaze = null;
        var canvas = stage.Canvas?.Element.Rect.Size;
        float w = MathF.Max(1600, canvas is { } c ? c.X + 160 : 1600), h = MathF.Max(1020, canvas is { } d ? d.Y + 120 : 1020);
        var haze = EndingImage(stage, "Dominate haze", EdgeHaze(), 720 - w / 2, 450 - h / 2, w, h);
        haze.Color = EndCRed with { a = 0 };
        endCHaze = haze;
        CoverHaze(haze);
        WarmAbsorbedShadows(LiveChild(talkRoot, "Speaker")?.GetComponent<RawImage>()?.Texture);
        music?.Effect("eye", 0.2f, true, 1f);
        Direct(EndCDominateRun(haze.Element, haze, LiveChild(talkRoot, "Speaker")));
    }

    // The haze's clear middle, as fractions of it (the same for every haze): rectangles of cells of two
    // texels, the small picture's texels being large on the screen, that follow its round edge closely.
    static readonly Rect[] HazeClear = ClearParts.Fractions([.. ClearParts.Reached(EdgeHazePixels(), EdgeHazeW, EdgeHazeH, default, 2, ClearParts.MostReached, 0.002)],
        EdgeHazeW, EdgeHazeH, default);

    /// <summary>
    /// Until the haze goes, just before each frame is drawn: it is drawn around its clear middle and
    /// what is drawn after it opaque, her figure (talking or behind the narration) and the talk window.
    /// </summary>
    void CoverHaze(RawImage haze)
    {
        var host = Host;
        if (host == null) return;
        var bare = new List<Rect>();
        var covered = new List<Rect>();
        void Cover()
        {
            if (haze.Element.IsDestroyed)
            {
                host.PreRender -= Cover;
                return;
            }
            covered.Clear();
            foreach (var root in new[] { talk, endCFigure })
            {
                if (root is not { IsDestroyed: false } || LiveChild(root, "Speaker") is not { } speaker) continue;
                if (speaker.GetComponent<InhumanFit>()?.Overlay is { } figure && Covering.DrawnAfter(figure.Element, haze.Element))
                    Covering.OpaqueParts(figure, clearParts, covered);
                if (LiveChild(root, "Message")?.GetComponent<Image>() is { } window && Covering.DrawnAfter(window.Element, haze.Element))
                    Covering.PaperCentre(window, covered);
            }
            Covering.Cover(haze, HazeClear, covered, bare);
        }
        host.PreRender += Cover;
    }

    /// <summary>The haze closes in and darkens over 1.6 s, then shakes with her portrait.</summary>
    public IEnumerator EndCDominateRun(Element rect, RawImage haze, Element? speaker)
    {
        var home = rect.AnchoredPosition;
        var centre = new Vector2(0.5f, 0.5f);
        double t = 0;
        while (!haze.Element.IsDestroyed)
        {
            float p = Math.Clamp((float)(t / 1.6), 0f, 1f);
            if (GameUI.ReducedMotion) p = 1;
            float s = p * p * (3 - 2 * p);
            haze.Color = EndCRed with { a = 0.95f * s };
            ScaleAbout(rect, home, 1.35f - 0.35f * s, centre);
            if (GameUI.ReducedMotion)
            {
                yield return RealtimeWait(0.4);
                break;
            }
            if (t + TimeSlack >= 1.6) break;
            yield return null;
            t += FrameSeconds;
        }
        if (haze.Element.IsDestroyed) yield break;
        music?.Effect("story-battle", 0.15f, true, 1f);
        ShakeOnce(rect, 10, 0.45f);
        ShakeOnce(speaker is { IsDestroyed: false } ? speaker : null, 8, 0.45f);
    }

    /// <summary>
    /// What the line after the resistance shows, readied ahead (see <see cref="Ahead"/>) while her order
    /// to obey shows: her panicking true form, outlined for the absorbed shadows that later stream from it
    /// (its outlines are read before its upload lets its pixels go). The resistance's own frames, the haze
    /// breaking into shards over her figure behind the narration, fill the most of the ending: a face
    /// decoded beside them takes a core from the rasteriser's threads.
    /// </summary>
    public SceneNeeds EndCResistNeeds => new() { Faces = ["true-panic"], Outlined = [("true-panic", FigureTile, true)] };

    /// <summary>Stage hook of the resisting narration: her figure behind it, and the haze breaking into red shards flying outward.</summary>
    public void EndCResist(Element talkRoot)
    {
        EndCBehind(talkRoot);
        if (endDStage is not { IsDestroyed: false } stage) return;
        var haze = endCHaze is { Element.IsDestroyed: false } h ? h : null;
        endCHaze = null;
        var shards = new List<EndCShard>();
        if (!GameUI.ReducedMotion)
            for (int i = 0; i < 56; i++)
            {
                float a = MathF.Tau * SharedRandom.Value;
                float k = SharedRandom.Range(0.62f, 0.95f), s = SharedRandom.Range(10f, 28f), d = SharedRandom.Range(120f, 360f);
                float aspect = SharedRandom.Range(0.35f, 0.8f), spin = SharedRandom.Range(-240f, 240f);
                var box = ui.Box(stage, "Shard", 0, 0, s, s * aspect, new Color(1f, 0.24f, 0.34f, 0.9f));
                box.RaycastTarget = false;
                box.Element.Pivot = new Vector2(0.5f, 0.5f);
                var from = new Vector2(720 + 720 * k * MathF.Cos(a), -(450 + 450 * k * MathF.Sin(a)));
                box.Element.AnchoredPosition = from;
                shards.Add(new EndCShard(box, from, from + new Vector2(d * MathF.Cos(a), -d * MathF.Sin(a)), spin));
            }
        music?.Effect("story-seal", 0.25f, true, 1f);
        Direct(EndCResistRun(haze, shards));
    }

    /// <summary>Over 1.3 s the haze fades and widens while the shards fly out, spin and fade; then all of them go.</summary>
    public IEnumerator EndCResistRun(RawImage? haze, List<EndCShard> shards)
    {
        float alpha = haze?.Color.a ?? 0;
        var home = haze?.Element.AnchoredPosition ?? Vector2.Zero;
        var centre = new Vector2(0.5f, 0.5f);
        yield return Ease(1.3f, t =>
        {
            if (haze is { Element.IsDestroyed: false })
            {
                haze.Color = EndCRed with { a = (1 - t) * alpha };
                ScaleAbout(haze.Element, home, 1 + 0.25f * t, centre);
            }
            foreach (var shard in shards)
            {
                if (shard.Image.Element.IsDestroyed) continue;
                shard.Image.Element.AnchoredPosition = Vector2.Lerp(shard.From, shard.To, Math.Clamp(t, 0f, 1f));
                shard.Image.Element.Rotation = shard.Spin * t;
                shard.Image.Color = new Color(1f, 0.24f, 0.34f, 0.9f * (1 - t));
            }
        }, false);
        if (haze is { Element.IsDestroyed: false }) haze.Element.Destroy();
        foreach (var shard in shards)
            if (!shard.Image.Element.IsDestroyed) shard.Image.Element.Destroy();
    }

    /// <summary>Stage hook of her line that her power is drawn into the picture: the close-up, and her shadow streaming into the stage's "Portrait".</summary>
    public void EndCAbsorb(Element talkRoot)
    {
        TrueClose(talkRoot, false);
        if (LiveChild(talkRoot, "Speaker") is { } speaker && endDStage is { IsDestroyed: false } stage && LiveChild(stage, "Portrait") is { } frame)
            Direct(EndCAbsorbRun(speaker, frame));
    }

    // A world point in the stage's coordinates, measured from its top-left corner, y upward.
    static Vector2 InStage(Element stage, Vector2 world)
    {
        var local = Vector2.Transform(world, stage.WorldToLocal);
        var r = stage.Rect;
        return new Vector2(local.X - r.XMin, local.Y - r.YMax);
    }

    static (Vector2 centre, Vector2 size) StageBox(Element stage, Element e)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        e.GetWorldCorners(c);
        var bl = InStage(stage, c[0]);
        var tr = InStage(stage, c[2]);
        return ((bl + tr) / 2, new Vector2(MathF.Abs(tr.X - bl.X), MathF.Abs(tr.Y - bl.Y)));
    }

    // The absorbed shadows' drawing readied in the ending's first frame, with a picture sampled as
    // hers is: the rasteriser builds the code of a program for the state it meets it in, tens of
    // milliseconds, which the frame the shadows first stream in could not spare.
    void WarmAbsorbedShadows(Texture? picture)
    {
        if (picture == null || SceneShader("Shaders/Silhouette") is not { } shader) return;
        var material = new Material(shader) { Name = "Absorbed shadow", Stack = SceneShader("Shaders/SilhouetteStack") };
        Host?.Prepare(material, picture);
        material.Destroy();
    }

    /// <summary>Copies of her wall shadow (else her portrait) stream in black into <paramref name="frame"/>, shrinking as they go, the last leading.</summary>
    public IEnumerator EndCAbsorbRun(Element speaker, Element frame)
    {
        Element? shadow = null;
        for (int i = 0; i < 10; i++)
        {
            yield return null;
            if (endDStage is not { IsDestroyed: false } s) break;
            shadow = LiveChild(s, "Wall shadow");
            if (shadow != null) break;
        }
        if (endDStage is not { IsDestroyed: false } stage || frame.IsDestroyed) yield break;
        var source = shadow ?? speaker;
        var picture = source.GetComponent<RawImage>()?.Texture;
        if (picture == null && !speaker.IsDestroyed) picture = speaker.GetComponent<RawImage>()?.Texture;
        if (picture == null || source.IsDestroyed) yield break;

        var (start, size) = StageBox(stage, source);
        var (target, frameSize) = StageBox(stage, frame);
        float targetScale = 0.3f * frameSize.X / MathF.Max(1, size.X);
        if (!speaker.IsDestroyed && speaker.GetComponent<InhumanFit>() is { } fit) fit.Wall = false;

        int n = GameUI.ReducedMotion ? 1 : 9;
        var shader = SceneShader("Shaders/Silhouette");
        // The copies still together at the start are one draw over and over: a window that knows the
        // screen beneath them works them out in one pass.
        var stack = SceneShader("Shaders/SilhouetteStack");
        var copies = new RawImage[n];
        for (int k = 0; k < n; k++)
        {
            var copy = EndingImage(stage, "Absorbed shadow", picture, 0, 0, size.X, size.Y);
            copy.Element.Pivot = new Vector2(0.5f, 0.5f);
            copy.Element.AnchoredPosition = start;
            copy.Element.SetSiblingIndex(frame.SiblingIndex);
            // A copy is a flat shape of her picture's alpha: nothing shows where the picture is clear.
            var mesh = AddContentMesh(copy.Element);
            mesh.Tile = FigureTile;
            mesh.Upright = true;
            if (shader != null)
            {
                var material = new Material(shader) { Name = "Absorbed shadow", Stack = stack };
                copy.Element.AddComponent<EndingMaterialOwner>().Material = material;
                copy.Material = material;
            }
            copy.Color = new Color(0f, 0f, 0f, k == 0 ? 0.55f : 0.22f);
            copies[k] = copy;
        }
        var glow = LiveChild(stage, "Portrait light")?.GetComponent<Graphic>();
        var glowColour = glow?.Color ?? Color.Clear;
        music?.Effect("story-reveal", 0.3f, true, 1f);

        // Each frame, just before it is drawn: the copies are drawn around what her figure and the talk
        // window, drawn after them, paint over opaque (their content meshes leave out most of what is clear).
        var bares = new List<Rect>[n];
        for (int k = 0; k < n; k++)
        {
            bares[k] = [];
            copies[k].BareUnderMaterial = true;
        }
        var covered = new List<Rect>();
        var host = Host;
        void Cover()
        {
            var figure = !speaker.IsDestroyed ? speaker.GetComponent<InhumanFit>()?.Overlay : null;
            var window = speaker.Parent is { IsDestroyed: false } talkRoot ? LiveChild(talkRoot, "Message")?.GetComponent<Image>() : null;
            bool any = false;
            for (int k = 0; k < n; k++)
            {
                var copy = copies[k];
                if (copy.Element.IsDestroyed) continue;
                any = true;
                covered.Clear();
                if (figure != null && Covering.DrawnAfter(figure.Element, copy.Element)) Covering.OpaqueParts(figure, clearParts, covered);
                if (window != null && Covering.DrawnAfter(window.Element, copy.Element)) Covering.PaperCentre(window, covered);
                Covering.Cover(copy, null, covered, bares[k]);
            }
            // The copies gone with the page (their routine left unfinished), it lets go of the host.
            if (!any && host != null) host.PreRender -= Cover;
        }
        if (host != null) host.PreRender += Cover;
        try
        {
            yield return Ease(2.4f, t =>
            {
                for (int k = 0; k < n; k++)
                {
                    var copy = copies[k];
                    if (copy.Element.IsDestroyed) continue;
                    float b = Math.Clamp(1.35f * t - 0.045f * (n - 1 - k), 0f, 1f), e = b * b;
                    copy.Element.AnchoredPosition = Vector2.Lerp(start, target, e);
                    float sy = 1 + e * (targetScale - 1);
                    copy.Element.Scale = new Vector2(sy * (1 - 0.45f * Math.Clamp(MathF.Sin(MathF.PI * e), 0f, 1f)), sy);
                    float smooth = e * e * (3 - 2 * e);
                    copy.Color = new Color(0f, 0f, 0f, (k == 0 ? 0.55f : 0.22f) * 0.25f * (1 - smooth));
                }
                if (glow is { Element.IsDestroyed: false }) glow.Color = glowColour with { a = glowColour.a + (0.65f - glowColour.a) * t };
            }, false);
        }
        finally
        {
            if (host != null) host.PreRender -= Cover;
        }
        foreach (var copy in copies)
            if (!copy.Element.IsDestroyed) copy.Element.Destroy();
        if (!frame.IsDestroyed)
        {
            music?.Effect("story-mark", 0.25f, true, 1f);
            ShakeOnce(frame, 8, 0.4f);
        }
        yield return Ease(0.8f, t =>
        {
            if (glow is { Element.IsDestroyed: false }) glow.Color = glowColour with { a = 0.65f + (glowColour.a - 0.65f) * t };
        }, true);
    }

    /// <summary>Act: her true form is wiped back to her human face and the stage fades away.</summary>
    public void EndCRevert(Action next) => Direct(EndCRevertRun(next));

    /// <summary>The revert: her panicking human portrait where the talk's stood, the true form wiped off it, then the stage fading as she steps back to the middle.</summary>
    public IEnumerator EndCRevertRun(Action next)
    {
        Vector2? notedAt = null;
        var notedScale = Vector2.One;
        if (talk is { IsDestroyed: false } t && LiveChild(t, "Speaker") is { } talking)
        {
            notedAt = talking.AnchoredPosition;
            notedScale = talking.Scale;
        }
        CloseStageTalk();
        if (talkLayer is not { IsDestroyed: false } layer)
        {
            next();
            yield break;
        }
        if (LiveChild(layer, "Ending room") == null)
        {
            var room = Layer(layer, "BackdropTalk").Element;
            room.Name = "Ending room";
            room.SetAsFirstSibling();
        }
        var revert = ui.Rect(layer, "End C revert", 0, 0, 1440, 900);
        var portrait = PlaceSpeaker(revert, TalkBottom);
        if (portrait == null)
        {
            revert.SetActive(false);
            revert.Destroy();
            next();
            yield break;
        }
        portrait.Texture = Face("panic");
        var e = portrait.Element;
        var centre = e.AnchoredPosition;
        e.AnchoredPosition = notedAt ?? centre + new Vector2(290, 0);
        e.Scale = notedAt != null ? notedScale : Vector2.One;
        Unbind(revert, "true-panic");
        yield return Hold(GameUI.ReducedMotion ? 0.4f : 2.4f);

        var stage = endDStage is { IsDestroyed: false } s ? s : null;
        var group = stage != null ? EndingGroup(stage) : null;
        var from = e.AnchoredPosition;
        var fromScale = e.Scale;
        yield return Ease(1.2f, p =>
        {
            if (group != null) group.Alpha = 1 - p;
            if (e.IsDestroyed) return;
            e.AnchoredPosition = Vector2.Lerp(from, centre, p);
            e.Scale = Vector2.Lerp(fromScale, Vector2.One, p);
        }, true);
        if (stage is { IsDestroyed: false })
        {
            stage.SetActive(false);
            stage.Destroy();
        }
        if (endDStage == stage) endDStage = null;
        if (!revert.IsDestroyed) revert.Destroy();
        next();
    }

    /// <summary>Act: ending C's record in the book, with a new contents row and the way out, then the staff roll.</summary>
    public void EndCRecord(Action next) =>
        Direct(EndingRecordRun(ThothPageId, EndCTitle, null, true, next, true, null, null, false));
}

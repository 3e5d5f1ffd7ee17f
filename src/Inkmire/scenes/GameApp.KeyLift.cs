using System.Collections;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The silver key that comes alive: a drawing rising off its paper as inked metal with a shadow and
// rising motes, the key's sheet beside the president, and the key spinning away before a rewind.
public sealed partial class GameApp
{
    /// <summary>The brushed silver the ink turns into.</summary>
    public static readonly Color KeyMetalBase = new(0.9f, 0.92f, 0.96f, 1f);

    /// <summary>The metal's plain colour when its shader is missing.</summary>
    public static readonly Color KeyMetalPlain = new(0.85f, 0.87f, 0.9f, 1f);

    public const int LiftMoteSeed = 5, LiftMotes = 12;

    /// <summary>The sheet the key is laid out on: 334 : 414 at 520 high.</summary>
    public const float KeySheetW = 520f * 334 / 414, KeySheetH = 520;

    /// <summary>A scene shader by resource name, or null when it is missing.</summary>
    public Shader? SceneShader(string name) => (launch?.Shaders ?? Shader.Find)(name);

    /// <summary>
    /// Lifts the drawing <paramref name="flat"/> of <paramref name="source"/> off its paper as inked
    /// metal over a shadow, with motes rising from it. With <paramref name="hold"/> the metal stays
    /// up when the rise ends; without, it hangs for 1.4 s and settles back, restoring the drawing.
    /// </summary>
    public IEnumerator Lift(RawImage? flat, Texture? source, bool hold)
    {
        if (flat == null || flat.Element.IsDestroyed) yield break;
        var mask = SmoothInk(InkMask(source));
        var picture = flat.Element;
        var parent = picture.Parent!;
        var size = picture.Rect.Size;

        RawImage Copy(string name)
        {
            var copy = new Element(name);
            copy.SetParent(parent, false);
            copy.Place(picture.AnchorMin, picture.AnchorMax, picture.Pivot, picture.AnchoredPosition, picture.SizeDelta);
            copy.SetSiblingIndex(picture.SiblingIndex + 1);
            var image = copy.AddComponent<RawImage>();
            image.Texture = mask;
            image.RaycastTarget = false;
            return image;
        }

        var shadows = new List<RawImage> { Copy("Key shadow") };
        var metal = Copy("Key metal");
        metal.Element.SetAsLastSibling();
        var metalColor = Color.White;
        if (SceneShader("Shaders/InkMetal") is { } shader)
        {
            var material = new Material(shader) { Name = "Key metal" };
            material.SetColor("_Base", KeyMetalBase);
            material.SetFloat("_Depth", 0.85f);
            material.SetTexture("_InkColor", source);
            metal.Material = material;
            metal.Element.AddComponent<EndingMaterialOwner>().Material = material;
            metal.Element.AddComponent<MetalSweep>().Material = material;
        }
        else metalColor = KeyMetalPlain;

        float left = picture.AnchoredPosition.X - picture.Pivot.X * size.X;
        float top = -(picture.AnchoredPosition.Y + (1 - picture.Pivot.Y) * size.Y);
        var random = new SceneRandom(LiftMoteSeed);
        var cone = BrushArt.Cone(14, 14);
        var motes = new List<Image>(LiftMotes);
        var homes = new List<Vector2>(LiftMotes);
        for (int i = 0; i < LiftMotes; i++)
        {
            float r1 = random.Value(), r2 = random.Value();
            var mote = ui.Box(parent, "Mote", left + size.X * r1, top + size.Y * (0.2f + 0.7f * r2), 14, 14, new Color(1, 1, 1, 0));
            mote.Sprite = cone;
            motes.Add(mote);
            homes.Add(mote.Element.AnchoredPosition);
        }

        var origin = picture.AnchoredPosition;
        float clock = 0;
        void Pose(float k, float drift)
        {
            metal.Element.AnchoredPosition = origin + new Vector2(-12 * k, 16 * k);
            float s = 1 + 0.03f * k;
            metal.Element.Scale = new Vector2(s, s);
            metal.Color = metalColor with { a = k };
            foreach (var shadow in shadows)
            {
                shadow.Element.AnchoredPosition = origin + new Vector2(8 * k, -10 * k);
                shadow.Color = new Color(0, 0, 0, 0.16f * k);
            }
            flat.Color = new Color(1, 1, 1, 1 - k);
            for (int i = 0; i < motes.Count; i++)
            {
                float phase = drift * 0.5f + (float)i / motes.Count;
                float b = Math.Clamp(phase - MathF.Floor(phase), 0f, 1f);
                motes[i].Element.AnchoredPosition = homes[i] + new Vector2(0, 60 * b);
                motes[i].Color = new Color(1, 1, 1, MathF.Sin(MathF.PI * b) * k * 0.8f);
            }
        }

        yield return Ease(0.7f, k =>
        {
            clock += FrameSeconds;
            Pose(k, clock);
        }, true);
        if (hold)
        {
            foreach (var mote in motes) mote.Element.Destroy();
            yield break;
        }
        float t = 0;
        Pose(1, clock);
        while (true)
        {
            yield return null;
            t += FrameSeconds;
            if (t + TimeSlack >= 1.4f) break;
            clock += FrameSeconds;
            Pose(1, clock);
        }
        yield return Ease(0.9f, e =>
        {
            clock += FrameSeconds;
            Pose(1 - e, clock);
        }, true);
        foreach (var shadow in shadows) shadow.Element.Destroy();
        foreach (var mote in motes) mote.Element.Destroy();
        metal.Element.Destroy();
        flat.Color = Color.White;
    }

    /// <summary>
    /// Lays a drawing out on a paper sheet <paramref name="w"/> × <paramref name="h"/>: the square
    /// picture "Drawn", its caption below and a brush underline under that, centred between the
    /// sheet's margins. Returns the picture.
    /// </summary>
    public RawImage KeySheetContents(Element paper, DrawPrompt? entry, Texture? texture, float w, float h)
    {
        float labelH = GameUI.P(84, 88);
        float m = w * 40 / 334, c = w - 2 * m, d = 0.86f * c, e = d + 16;
        float margin = h * 40 / 414;
        float y0 = margin + (h - 2 * margin - (e + labelH + 14)) / 2;
        var drawn = EndingImage(paper, "Drawn", texture, m + (c - d) / 2, y0, d, d);
        drawn.Color = Color.White;
        string name = entry?.name ?? "";
        var caption = ui.NameLabel(paper, name, m, y0 + e, c, labelH, 56, GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleCenter);
        // Down to 32 as a rule; a name too long for one line even there (her own, on the portrait
        // sheet) shrinks on rather than wrapping its last characters out of the box.
        caption.MinSize = 24;
        float u = KeyUnderlineWidth(caption.PreferredWidth, c);
        ui.Sprite(paper, "Underline", BrushArt.Swoosh(u, 12), w / 2 - u / 2, y0 + e + labelH + 2, u, 12, GameUI.Stamp);
        return drawn;
    }

    /// <summary>The caption underline's width: the caption's width up to <paramref name="inner"/>, rounded up to ten, plus 20.</summary>
    public static float KeyUnderlineWidth(float caption, float inner) =>
        MathF.Ceiling(MathF.Min(caption, inner) / 10) * 10 + 20;

    /// <summary>The key chapter's scene: the fresh silver key on its sheet beside the president lifts off for a moment.</summary>
    public void KeyLift(Action next) => Direct(KeyLiftRun(next));

    /// <inheritdoc cref="KeyLift"/>
    public IEnumerator KeyLiftRun(Action next)
    {
        var stage = EndingStage("Silver key");
        var texture = StoryTexture();
        if (texture == null)
        {
            next();
            yield break;
        }
        if (LiveChild(stage, "Ground")?.GetComponent<Image>() is { } ground) ground.Color = Color.Clear;
        LiveChild(stage, "Book light")?.Destroy();
        var keyPage = ui.Rect(stage, "Key page", 0, 0, 1440, 900);
        var holder = ui.Rect(keyPage, "Portrait", 0, 0, 1440, 900);
        var speakerAt = GameUI.Phone ? new Vector4(110, 600, 1220, 280) : TalkBottom;
        float a = 258;
        if (PlaceSpeaker(holder, speakerAt) is { } portrait)
        {
            portrait.Texture = Face("tentacle");
            var e = portrait.Element;
            float half = e.Rect.Size.X / 2;
            e.AnchoredPosition = new Vector2(1010 - (0.5f - e.Pivot.X) * e.Rect.Size.X, e.AnchoredPosition.Y);
            a = half;
        }
        float sheetY = GameUI.P((TalkBottom.Y - 16 - 20 - KeySheetH) / 2 + 20, 42);
        var sheet = StaffSheet(keyPage, "Key sheet", (1010 - a - KeySheetW) / 2, sheetY, KeySheetH);
        var entry = prompts.FirstOrDefault(p => p.id == SilverKeyId);
        var drawn = KeySheetContents(sheet.Element, entry, texture, KeySheetW, KeySheetH);
        var group = EndingGroup(keyPage);
        group.Alpha = 0;
        yield return Ease(1f, p => group.Alpha = p, true);
        yield return Hold(0.5f);
        music?.Effect("story-discover", 0.2f, true, 1f);
        yield return Lift(drawn, texture, false);
        yield return Hold(0.3f);
        storySpeakerX = 1010;
        next();
    }

    /// <summary>
    /// The scene before a rewind or a timeline switch: the stored silver key lifts, spins away
    /// shrinking and fading, and darkness closes, staying until the caller replaces the page.
    /// </summary>
    public IEnumerator RewindKeyRun()
    {
        var stage = EndingStage("Silver key rewind");
        var texture = EndingLoad(LatestWork(SilverKeyId));
        var keyRoot = ui.Rect(stage, "Rewinding key", 480, 210, 480, 480);
        keyRoot.Pivot = new Vector2(0.5f, 0.5f);
        keyRoot.AnchoredPosition = new Vector2(480 + 240, -(210 + 240));
        var keyGroup = EndingGroup(keyRoot);
        var key = EndingImage(keyRoot, "Silver key", texture, 0, 0, 480, 480);
        key.Color = Color.White;
        if (texture != null) yield return Lift(key, texture, true);
        music?.Effect("story-timeline", 0.45f, true, 1f);
        yield return Ease(2.4f, t =>
        {
            keyRoot.Rotation = -360 * t;
            float s = 1 - 0.9f * t;
            keyRoot.Scale = new Vector2(s, s);
            keyGroup.Alpha = 1 - t;
        }, true);
        music?.StopTimelineEffect();
        music?.Effect("story-discover", 0, true, 1f);
        var darkness = ui.Box(stage, "Rewind darkness", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0));
        darkness.RaycastTarget = true;
        yield return Ease(0.5f, t => darkness.Color = new Color(0, 0, 0, t), true);
        yield return Hold(0.7f);
    }
}

using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending B's ritual behind its long narration: her true form reaching out over three rings of chant
// glyphs, red veins growing in from the screen's edges and, on the last page, the sea. The stage is
// built once; RitualReachDirector follows the narration's page from then on.
public sealed partial class GameApp
{
    static readonly Color RitualGround = new(0.012f, 0.014f, 0.02f, 1f);

    /// <summary>What the ritual's stage shows, readied while the line before it shows (see <see cref="Ahead"/>).</summary>
    public SceneNeeds RitualReachNeeds => new()
    {
        Pictures = ["UI/BackdropBareDim", "UI/EndDBackdrop", "UI/President_InhumanReach"],
        Baked = [("UI/ChantRing", ChantRingSize, ChantRingSize, ChantRingPixels), ("UI/RitualVeinsEdges", 1440, 900, RitualVeinPixels)],
        Cones = [(1600, 1200), (360, 360), (110, 110), (1800, 1300), (720, 720)],
        Shaders = ["Shaders/RitualVeins"],
        Outlined = [("UI/President_InhumanReach", FigureTile, true), ("UI/RitualVeinsEdges", 12, true)],
        Parted = ["UI/President_InhumanReach"],
        // The sea rises over the dark ground under its shade on the last page.
        ShadedBackdrop = true,
    };

    /// <summary>Stage hook of the ritual narration: builds the stage behind the line, lays the narration low on a dark plate and starts the director.</summary>
    public void RitualReachStage(Element? talkRoot)
    {
        // The sea's one pass with its shade, where its line has not readied it (a chapter begun at the ritual):
        // its check costs the stage's next frame, long before the sea rises on the last page.
        Host?.PrepareShadedBackdrops();
        var stage = StageBehind("Ritual reach", RitualGround);
        var room = Layer(stage, "BackdropBareDim");
        room.Color = new Color(0.3f, 0.3f, 0.32f, 1f);
        var sea = Layer(stage, "EndDBackdrop");
        sea.Color = Color.Clear;
        var seaShade = ui.Box(stage, "Sea shade", -1000, -1000, 3440, 2900, Color.Clear);
        seaShade.RaycastTarget = false;
        var haze = Glow(stage, "Red haze", 1600, 1200, -80, -220, new Color(0.36f, 0.04f, 0.1f, 0f));

        var rings = new List<RawImage>(3);
        var ringRects = new Element[3];
        // The three rings show the same glyphs: one texture serves them all.
        var chant = ChantRing();
        for (int k = 0; k < 3; k++)
        {
            var ring = ringRects[k] = ui.Rect(stage, "Chant ring " + k, 430, 180, 580, 580);
            Centered(ring);
            ring.Scale = new Vector2(1.75f + 0.42f * k, 0.42f + 0.16f * k);
            var glyphs = EndingImage(ring, "Glyphs", chant, 0, 0, ChantRingSize, ChantRingSize);
            glyphs.Element.Pivot = new Vector2(0.5f, 0.5f);
            glyphs.Element.AnchoredPosition = new Vector2(290, -290);
            glyphs.Color = new Color(1f, 1f, 1f, 0f);
            // The glyphs are a thin band of the ring's square, which spans the screen once scaled.
            AddContentMesh(glyphs.Element).Tile = 12;
            float speed = (1 + 0.3f * k) * (k % 2 == 1 ? -4f : 6f);
            glyphs.Element.AddComponent<Spin>().Speed = GameUI.ReducedMotion ? 0 : speed;
            rings.Add(glyphs);
        }

        var picture = Picture("UI/President_InhumanReach");
        // Her opaque parts, for the layers under her to be left undrawn there (see RitualReachDirector),
        // worked out on a task unless readied ahead.
        if (picture != null) MeasureParts(picture);
        float width = picture != null ? picture.Width * 1500f / picture.Height : 1290f;
        float left = InhumanFit.CenteredLeft(720, width);
        var thoth = EndingImage(stage, "Thoth reach", picture, left, -120, width, 1500);
        thoth.Color = Color.White;
        var figureMesh = AddContentMesh(thoth.Element);
        figureMesh.Tile = FigureTile;
        figureMesh.Upright = true;
        foreach (var ring in ringRects) ring.SetAsLastSibling();
        const float palmY = -120f + 0.6f * 1500f;
        Span<float> palms = [left + 0.155f * width, left + 0.85f * width];

        var veins = EndingImage(stage, "Veins", BakedTexture("UI/RitualVeinsEdges", 1440, 900, RitualVeinPixels), 0, 0, 1440, 900);
        veins.Color = new Color(1f, 1f, 1f, 0f);
        // The veins shader shows nothing where the picture is clear, so the layer is drawn only over the branches.
        var veinMesh = AddContentMesh(veins.Element);
        veinMesh.Tile = 12;
        veinMesh.Upright = true;
        veins.Element.AddComponent<EdgeBand>();
        if (SceneShader("Shaders/RitualVeins") is { } shader)
        {
            var material = new Material(shader) { Name = "Ritual veins" };
            veins.Element.AddComponent<EndingMaterialOwner>().Material = material;
            veins.Material = material;
        }

        var glows = new List<Image>(4);
        foreach (float x in palms)
        {
            glows.Add(Glow(stage, "Palm light", 360, 360, x - 180, palmY - 180, new Color(0.9f, 0.16f, 0.27f, 0f)));
            glows.Add(Glow(stage, "Palm core", 110, 110, x - 55, palmY - 55, new Color(1f, 0.8f, 0.8f, 0f)));
        }
        var vignette = Glow(stage, "Vignette", 1800, 1300, -180, -200, Color.Clear);
        var pageLight = Glow(stage, "Ritual red light", 720, 720, 360, -20, Color.Clear);

        if (talkRoot is { IsDestroyed: false }) RitualNarration(talkRoot);
        var director = stage.AddComponent<RitualReachDirector>();
        director.Parts = clearParts;
        director.Setup(WindowUnder(talkRoot), room, haze, rings, thoth, veins, glows, vignette, pageLight, sea, seaShade);
    }

    // A soft cone of light that ignores clicks.
    Image Glow(Element parent, string name, int w, int h, float x, float y, Color color)
    {
        var image = ui.Sprite(parent, name, BrushArt.Cone(w, h), x, y, w, h, color);
        image.RaycastTarget = false;
        // The cone is clear beyond its ellipse: under the wide ones the screen's corners are left out
        // (the small ones would save less than their tiles cost to send), and with them, as the pages
        // fade them in and out, the cone's faint far end where their alpha leaves it nothing to show.
        if (w >= 720)
        {
            var mesh = AddContentMesh(image.Element);
            mesh.Upright = true;
            mesh.Faint = true;
        }
        return image;
    }

    // The ritual's narration: a dark plate reaching down to the screen's bottom edge, the next marker hidden.
    void RitualNarration(Element talkRoot)
    {
        BareNarration(talkRoot, true);
        if (talkRoot.FindDeep("Button 次へ")?.GetComponent<Image>() is { } next) next.Color = Color.Clear;
        var message = LiveChild(talkRoot, "Message");
        if (message == null) return;
        if (message.SizeDelta.X >= 1400)
        {
            float shift = -640 - message.AnchoredPosition.Y;
            message.AnchoredPosition = new Vector2(message.AnchoredPosition.X, -640);
            foreach (var name in (ReadOnlySpan<string>)["Button ログ", "Button 隠す"])
                if (LiveChild(talkRoot, name) is { } button)
                    button.AnchoredPosition += new Vector2(0, shift);
        }
        float height = message.SizeDelta.Y;
        var plate = ui.Box(message, "Bottom extension", 0, height, 1440, MathF.Max(0, message.AnchoredPosition.Y + 900 - height), new Color(0f, 0f, 0f, 0.68f));
        plate.RaycastTarget = false;
    }

    /// <summary>
    /// The red veins at the screen's left and right edges, 1440 × 900, bottom row first: three heights
    /// of two red branches and one gold from either side, forking as they go, drawn with a generator
    /// seeded with 21. A new array each call.
    /// </summary>
    public static Color32[] RitualVeinPixels()
    {
        const int W = 1440, H = 900;
        var pixels = new Color32[W * H];
        var rnd = new SceneRandom(21);
        var red = new Color32(225, 36, 66, 210);
        var gold = new Color32(255, 214, 150, 190);

        void Dot(float x, float y, float radius, Color32 colour)
        {
            int y0 = (int)(y - radius - 1), y1 = (int)(y + radius + 1);
            int x0 = (int)(x - radius - 1), x1 = (int)(x + radius + 1);
            for (int py = y0; py <= y1; py++)
            {
                if ((uint)py >= H) continue;
                int row = (H - 1 - py) * W;
                for (int px = x0; px <= x1; px++)
                {
                    if ((uint)px >= W) continue;
                    float dx = px - x, dy = py - y;
                    float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.7f, 0f, 1f);
                    byte a = (byte)(int)(coverage * colour.a);
                    ref var p = ref pixels[row + px];
                    if (p.a < a) p = new Color32(colour.r, colour.g, colour.b, a);
                }
            }
        }

        void Branch(float x, float y, float angle, float length, float width, Color32 colour, int depth)
        {
            while (depth > 0 && width >= 0.5f)
            {
                float childLength = 0.55f * length, childWidth = 0.55f * width;
                depth--;
                for (int i = 0; i < 10; i++)
                {
                    angle += (rnd.Value() - 0.5f) * 0.5f;
                    float ex = x + length / 10 * MathF.Cos(angle), ey = y + length / 10 * MathF.Sin(angle);
                    int n = (int)MathF.Ceiling(length / 10);
                    float radius = width * (1 - i / 20f) * 0.5f;
                    for (int j = 0; j < n; j++)
                    {
                        float t = (float)j / n;
                        Dot(x + (ex - x) * t, y + (ey - y) * t, radius, colour);
                    }
                    if (rnd.Value() < 0.14f)
                    {
                        float side = rnd.Value(), spread = rnd.Value();
                        float turn = 0.4f + 0.6f * spread;
                        Branch(ex, ey, side < 0.5f ? angle - turn : angle + turn, childLength, childWidth, colour, depth);
                    }
                    x = ex;
                    y = ey;
                }
                angle += (rnd.Value() - 0.5f) * 0.6f;
                length *= 0.7f;
                width *= 0.7f;
            }
        }

        foreach (float y in (ReadOnlySpan<float>)[140, 420, 700])
        {
            foreach (float a in (ReadOnlySpan<float>)[-0.2f, 0.3f])
            {
                Branch(-2, y, a, 580, 6, red, 3);
                Branch(1442, y, MathF.PI - a, 580, 6, red, 3);
            }
            Branch(-2, y + 12, 0.15f, 540, 3, gold, 3);
            Branch(1442, y + 12, MathF.PI - 0.15f, 540, 3, gold, 3);
        }
        return pixels;
    }
}

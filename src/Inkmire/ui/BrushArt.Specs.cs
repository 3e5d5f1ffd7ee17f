using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    // The catalogue's sprite-spec makers. A key of null means the maker's own key; the substitute
    // specs pass theirs. Shapes without a colour of their own are white, for builders to tint.

    private static readonly Color White = new(1, 1, 1, 1);

    private static Color WhiteAlpha(float a) => new(1, 1, 1, a);

    private static bool EvenStripe(float v) => ((long)MathF.Floor(v) & 1) == 0;

    /// <summary>A capsule inset 3.5 units: solid cream lighter at the top with a darker rim, or the outline look.</summary>
    public static Spec PillSpec(float w, float h, bool solid, string? key = null) =>
        new(key ?? Key("pill {0}x{1} {2}", w, h, solid), w, h, (x, y, px, py) =>
        {
            float r = h * 0.5f - 2.5f - 1f;
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - 3.5f, r, r);
            if (sd > 3f) return Clear;
            if (sd < -6f && !solid) return GameUI.Shade;
            float m = sd + Edge(x, y, 3) * 2.5f * 0.9f;
            return solid ? SolidFace(m, x, y, px, py, h, 0.90f, 0.84f) : Outline(m, x, y, px, py);
        });

    /// <summary>A rectangle with corners of radius 6, solid cream or the outline look.</summary>
    public static Spec BlockSpec(float w, float h, bool solid, string? key = null) =>
        new(key ?? Key("block {0}x{1} {2}", w, h, solid), w, h, (x, y, px, py) =>
        {
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - 2.2f - 1f, h / 2 - 2.2f - 1f, 6f) + Edge(x, y, 4) * 2.2f * 0.8f;
            return solid ? SolidFace(sd, x, y, px, py, h, 0.92f, 0.86f) : Outline(sd, x, y, px, py);
        });

    /// <summary>
    /// A solid cream face at distance <paramref name="d"/> from its edge: lighter at the top, down
    /// to <paramref name="bottom"/> at the bottom, and darker within 3.5 units of the edge, down
    /// to <paramref name="rim"/> on the edge itself.
    /// </summary>
    private static Color SolidFace(float d, float x, float y, int px, int py, float h, float bottom, float rim)
    {
        float a = Cover(d);
        if (a <= 0f) return Clear;
        float k = Lerp(1.02f, bottom, Clamp01(y / h)) * Streak(x, y) * Grain(px, py, 1);
        if (d > -3.5f) k *= Lerp(rim, 1f, Clamp01(d / -3.5f));
        return WithAlpha(Shade(GameUI.Cream, k), a);
    }

    /// <summary>An input field's rounded rectangle, in the outline look only.</summary>
    public static Spec FieldSpec(float w, float h, float radius, string? key = null) =>
        new(key ?? Key("field {0}x{1} {2}", w, h, radius), w, h, (x, y, px, py) =>
        {
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - 3f, h / 2 - 3f, radius);
            if (sd < -6f) return GameUI.Shade;
            if (sd > 3f) return Clear;
            return Outline(sd + Edge(x, y, 5) * 2.4f, x, y, px, py);
        });

    /// <summary>A white band of the thickness round a rectangle with corners of radius 8.</summary>
    public static Spec BorderSpec(float w, float h, float thickness, string? key = null) =>
        new(key ?? Key("border {0}x{1} {2}", w, h, thickness), w, h, (x, y, px, py) =>
        {
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - thickness - 1f, h / 2 - thickness - 1f, 8f) + Edge(x, y, 18) * 0.9f;
            return WhiteAlpha(Clamp01(0.5f - 2f * (MathF.Abs(sd) - thickness / 2)));
        });

    /// <summary>A thin white outline with corners of radius 6, cut by diagonal hatching every 18 units.</summary>
    public static Spec SlotSpec(float w, float h, string? key = null) =>
        new(key ?? Key("slot {0}x{1}", w, h), w, h, (x, y, px, py) =>
        {
            if (EvenStripe(Diagonal(x, y) / 9f)) return Clear;
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - 3f, h / 2 - 3f, 6f);
            return WhiteAlpha(Clamp01(0.5f - 2f * ((MathF.Abs(sd + 1.2f) - 1.1f) + Edge(x, y, 17) * 0.6f)));
        });

    /// <summary>A broad white brush band round a square.</summary>
    public static Spec FrameSpec(float size, string? key = null) =>
        new(key ?? Key("frame {0}", size), size, size, (x, y, px, py) =>
        {
            float s = size;
            float sd = RoundRect(x, y, s / 2, s / 2, s / 2 - 7f, s / 2 - 7f, 3f);
            return WhiteAlpha(Clamp01(0.5f - 2f * ((MathF.Abs(sd) - 5.5f) + Edge(x, y, 11) * 2.4f)));
        });

    /// <summary>A white flecked outline with corners of radius 7; dashed: diagonal gaps every 16 units.</summary>
    public static Spec StampSpec(float w, float h, bool dashed, string? key = null) =>
        new(key ?? Key("stamp {0}x{1} {2}", w, h, dashed), w, h, (x, y, px, py) =>
        {
            if (dashed && EvenStripe(Diagonal(x, y) * 0.125f)) return Clear;
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - 4f, h / 2 - 4f, 7f);
            float a = Clamp01(0.5f - 2f * ((MathF.Abs(sd) - 1.6f) + Edge(x, y, 12) * 1.4f));
            return WhiteAlpha(a * (PixelHash(px, py, 8) < 0.12f ? 0.6f : 1f));
        });

    /// <summary>A white brush underline, thickest in the middle; never periodic.</summary>
    public static Spec SwooshSpec(float w, float h, string? key = null) =>
        new(key ?? Key("swoosh {0}x{1}", w, h), w, h, (x, y, px, py) =>
        {
            float t = x / w;
            float cy = h * 0.55f + h * MathF.Sin(-MathF.PI * t) * 0.18f;
            float hw = h * 0.36f * MathF.Pow(MathF.Sin(MathF.PI * Clamp01(t)), 0.7f) + 0.3f;
            float a = Cover(MathF.Abs(y - cy) - hw + Edge(x, y, 15) * 1.1f);
            return WhiteAlpha(a * (Hash(px, py, 16) < 0.08f ? 0.55f : 1f));
        });

    /// <summary>White, transparent at the top and opaque at the bottom.</summary>
    public static Spec FadeSpec(float w, float h, string? key = null) =>
        new(key ?? Key("fade {0}x{1}", w, h), w, h, (x, y, px, py) => WhiteAlpha(Smooth(y / h)));

    /// <summary>A white capsule.</summary>
    public static Spec BarSpec(float w, float h) =>
        new(Key("bar {0}x{1}", w, h), w, h, (x, y, px, py) =>
        {
            float sd = RoundRect(x, y, w / 2, h / 2, w / 2 - 1.5f, h / 2 - 1.5f, h / 2 - 1.5f) + Edge(x, y, 19) * 0.8f;
            return WhiteAlpha(Cover(sd));
        });

    /// <summary>A grainy near-white disc with a margin for its rough edge; mottled when rougher than 2.</summary>
    public static Spec DiscSpec(float radius, float roughness)
    {
        float r = radius, q = roughness;
        float size = 2 * r + 4 * q + 4, c = r + 2 * q + 2;
        return new(Key("disc {0} {1}", radius, roughness), size, size, (x, y, px, py) =>
        {
            float a = Cover(Distance(x, y, c, c) - r + Edge(x, y, 6) * q * 2f);
            if (a == 0f) return Clear;
            float b = q > 2f ? Perlin.Noise(x * 0.2f, y * 0.2f) * 0.14f + 0.86f : 1f;
            float g = b * Grain(px, py, 5);
            return new Color(g, g, g, a);
        });
    }

    /// <summary>A circle, solid cream or the outline look.</summary>
    public static Spec RoundSpec(float size, bool solid) =>
        new(Key("round {0} {1}", size, solid), size, size, (x, y, px, py) =>
        {
            float e = RoundEdge(x, y, size);
            if (!solid) return Outline(e, x, y, px, py);
            return WithAlpha(Shade(GameUI.Cream, Streak(x, y) * Grain(px, py, 6)), Cover(e));
        });

    /// <summary>The outline look's cream brush ring without its ground.</summary>
    public static Spec RoundLineSpec(float size) =>
        new(Key("round-line {0}", size), size, size, (x, y, px, py) =>
        {
            float e = RoundEdge(x, y, size);
            if (e < -4f || e > 1f) return Clear;
            float line = Clamp01(0.5f - 2f * ((MathF.Abs(e + 1.4f) - 1.3f) + Fine(x, y) * 0.5f));
            if (line <= 0f) return Clear;
            return WithAlpha(Shade(GameUI.Cream, Streak(x, y) * Grain(px, py, 2)), line * 0.92f);
        });

    /// <summary>A grainy near-white ring of the radius and line thickness.</summary>
    public static Spec RingSpec(float radius, float thickness)
    {
        float r = radius, t = thickness;
        float size = 2 * r + t + 8, c = r + t / 2 + 4;
        return new(Key("ring {0} {1}", radius, thickness), size, size, (x, y, px, py) =>
        {
            float a = Cover((MathF.Abs(Distance(x, y, c, c) - r) - t / 2) + Edge(x, y, 9) * 1.6f);
            float g = Grain(px, py, 7);
            return new Color(g, g, g, a);
        });
    }

    /// <summary>
    /// A white beam from a narrow source at the top, at most 0.2 opaque, painted coarsely so that
    /// its longer side has at most 256 pixels.
    /// </summary>
    public static Spec ConeSpec(float w, float h)
    {
        float half = 0, falloff = 0, start = 0;
        // The beam's sides soften over 36 units, or a quarter of a narrow cone's width, so that a
        // mote-sized cone keeps its beam rather than fading away entirely at its edges.
        float soft = MathF.Min(36f, w / 4);
        var spec = new Spec(Key("cone {0}x{1}", w, h), w, h,
            (x, y, px, py) => WhiteAlpha(Clamp01((half - MathF.Abs(x - w / 2)) / soft) * falloff * start),
            (y, row) =>
            {
                float t = y / h;
                half = Lerp(0.1f * w, 0.5f * w, Clamp01(t));
                falloff = MathF.Pow(1f - t, 1.3f) * 0.2f;
                start = Smooth(t / 0.12f);
            });
        spec.Density = MathF.Min(2f, 256f / MathF.Max(w, h));
        return spec;
    }

    /// <summary>The contract mark's centre: a red disc with a black rim; no noise, no grain.</summary>
    public static Spec ContractGlowSpec() =>
        new("contract glow", 68, 68, (x, y, px, py) =>
        {
            float d = Distance(x, y, 34, 34);
            if (d > 34f) return Clear;
            if (d > 25.3125f) return new Color(0, 0, 0, 1);
            return new Color(210 / 255f, 40 / 255f, 70 / 255f, 1);
        });

    public static Spec PillSliceSpec(float h, bool solid)
    {
        float a = MathF.Ceiling(h / 2) + 3;
        return Strip(PillSpec(2 * a + 96, h, solid, Key("pill-slice {0} {1}", h, solid)), a);
    }

    public static Spec BlockSliceSpec(float h, bool solid) =>
        Strip(BlockSpec(120, h, solid, Key("block-slice {0} {1}", h, solid)), 12);

    public static Spec FieldSliceSpec(float radius)
    {
        float a = MathF.Ceiling(radius) + 6;
        return Slice(FieldSpec(2 * a + 96, 2 * a + 96, radius, Key("field-slice {0}", radius)), a, 96);
    }

    public static Spec BorderSliceSpec(float thickness)
    {
        float a = MathF.Ceiling(1.5f * thickness) + 13;
        return Slice(BorderSpec(2 * a + 96, 2 * a + 96, thickness, Key("border-slice {0}", thickness)), a, 96);
    }

    /// <summary>The slot's tile is 108 units, a multiple of its hatching's period along x + y.</summary>
    public static Spec SlotSliceSpec() => Slice(SlotSpec(132, 132, "slot-slice"), 12, 108);

    public static Spec FrameSliceSpec() => Slice(FrameSpec(140, "frame-slice"), 22, 96);

    public static Spec StampSliceSpec(bool dashed) =>
        Slice(StampSpec(124, 124, dashed, Key("stamp-slice {0}", dashed)), 14, 96);

    private static float Distance(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float RoundEdge(float x, float y, float size) =>
        Distance(x, y, size / 2, size / 2) - (size / 2 - 3f) + Edge(x, y, 8) * 2.4f;
}

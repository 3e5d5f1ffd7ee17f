using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    // Makers with a tileable substitute: their own key, then the pre-rendered substitute (which
    // builders show nine-sliced or as a strip), then painting. Null while the warm-up collects.

    public static Sprite? Pill(float w, float h, bool solid) =>
        WithSubstitute(PillSpec(w, h, solid), Key("pill-slice {0} {1}", StripHeight(h), solid));

    public static Sprite? Block(float w, float h, bool solid) =>
        WithSubstitute(BlockSpec(w, h, solid), Key("block-slice {0} {1}", StripHeight(h), solid));

    public static Sprite? Field(float w, float h, float radius) =>
        WithSubstitute(FieldSpec(w, h, radius), Key("field-slice {0}", radius));

    public static Sprite? Border(float w, float h, float thickness) =>
        WithSubstitute(BorderSpec(w, h, thickness), Key("border-slice {0}", thickness));

    public static Sprite? Slot(float w, float h) => WithSubstitute(SlotSpec(w, h), "slot-slice");

    public static Sprite? Frame(float size) => WithSubstitute(FrameSpec(size), "frame-slice");

    public static Sprite? Stamp(float w, float h, bool dashed) =>
        WithSubstitute(StampSpec(w, h, dashed), Key("stamp-slice {0}", dashed));

    public static Sprite? Swoosh(float w, float h) => WithSubstitute(SwooshSpec(w, h), Key("swoosh-strip {0}", h));

    public static Sprite? Fade(float w, float h) => WithSubstitute(FadeSpec(w, h), "fade-strip");

    /// <summary>A white glyph; one pre-rendered 96-unit base per kind serves every size.</summary>
    public static Sprite? Icon(string kind, float size) => WithSubstitute(IconSpec(kind, size), "icon-base " + kind);

    // Makers without a substitute: painted once per key.

    public static Sprite? Bar(float w, float h) => Build(BarSpec(w, h));

    public static Sprite? Disc(float radius, float roughness = 1.5f) => Build(DiscSpec(radius, roughness));

    public static Sprite? Round(float size, bool solid) => Build(RoundSpec(size, solid));

    public static Sprite? RoundLine(float size) => Build(RoundLineSpec(size));

    public static Sprite? Ring(float radius, float thickness) => Build(RingSpec(radius, thickness));

    public static Sprite? Cone(float w, float h) => Build(ConeSpec(w, h));

    public static Sprite? ContractGlow() => Build(ContractGlowSpec());

    /// <summary>The one tiling paper sprite that backs every panel; its arguments do not matter.</summary>
    public static Sprite? Paper(float w = 0, float h = 0, int seed = 0) => Art.paperSlice ??= Build(PaperSpec(false));

    /// <summary>The white torn-sheet mask of every drawing.</summary>
    public static Sprite? ArtworkPaper() => Art.artworkPaper ??= Build(PaperSpec(true));

    private static Sprite? WithSubstitute(Spec spec, string substitute)
    {
        if (Ready(spec.Key, out var own)) return own;
        return Sliced(substitute) ?? Build(spec);
    }

    /// <summary>The modal dialogs' frame: the field of radius 18 re-cut with a 48-pixel nine-slice border.</summary>
    public static Sprite? ModalFrame()
    {
        var art = Art;
        if (art.modalFrame is not null) return art.modalFrame;
        var field = Build(FieldSpec(144, 144, 18));
        if (field is null) return null;
        return art.modalFrame = new Sprite(field.Texture, field.Rect, new Vector2(0.5f, 0.5f), 200, new Vector4(48));
    }

    /// <summary>The round drawing paper: the disc of radius 256 without its margin, filling its rectangle edge to edge.</summary>
    public static Sprite? DrawingDisc()
    {
        var art = Art;
        if (art.drawingDisc is not null) return art.drawingDisc;
        var disc = Disc(256, 0);
        if (disc is null) return null;
        float m = disc.Rect.Width * 2 / 516;
        var rect = new Rect(disc.Rect.X + m, disc.Rect.Y + m, disc.Rect.Width - 2 * m, disc.Rect.Height - 2 * m);
        return art.drawingDisc = new Sprite(disc.Texture, rect, new Vector2(0.5f, 0.5f), disc.PixelsPerUnit);
    }
}

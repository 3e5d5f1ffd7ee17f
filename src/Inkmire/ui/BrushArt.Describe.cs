/*
 * Rebuilds a spec from the text of its key, so that a pre-rendered picture gets the border, pixels
 * per unit and mipmaps of the spec that would paint it. Fixed keys are matched whole; others are
 * split at spaces, the first word choosing the spec and the later words giving its arguments.
 * LoadPainted treats null and FormatException alike, as no usable picture, so a key form without a
 * case here is never loaded from a picture.
 */
namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>
    /// Reads a sprite key back into the sprite spec that paints it, or null when the key names no known
    /// form. A known head word with a missing part, or a number or flag that does not parse, throws
    /// <see cref="FormatException"/>.
    /// </summary>
    public static Spec? Describe(string key)
    {
        // Whole keys go first: "paper slice" and "contract glow" contain a space, and the split
        // below would find no case for "paper" or "contract".
        switch (key)
        {
            case "contract glow": return ContractGlowSpec();
            case "paper slice": return PaperSpec(false);
            case "artwork paper": return PaperSpec(true);
            case "slot-slice": return SlotSliceSpec();
            case "frame-slice": return FrameSliceSpec();
            case "fade-strip": return FadeSpec(8, 64, key);
        }
        // Parts past those a case reads are ignored, so "frame 64 x" gives the same spec as "frame
        // 64".
        var parts = key.Split(' ');
        string Part(int i) => i < parts.Length ? parts[i] : throw new FormatException($"the sprite key \"{key}\" lacks a part");
        (float W, float H) SizeAt(int i) => Size(Part(i));
        float NumberAt(int i) => F(Part(i));
        bool FlagAt(int i) => bool.TryParse(Part(i), out bool v) ? v : throw new FormatException($"\"{Part(i)}\" is not a flag");
        switch (parts[0])
        {
            case "bar": { var s = SizeAt(1); return BarSpec(s.W, s.H); }
            case "cone": { var s = SizeAt(1); return ConeSpec(s.W, s.H); }
            case "disc": return DiscSpec(NumberAt(1), NumberAt(2));
            case "fade": { var s = SizeAt(1); return FadeSpec(s.W, s.H); }
            case "icon": return IconSpec(Part(1), NumberAt(2));
            case "pill": { var s = SizeAt(1); return PillSpec(s.W, s.H, FlagAt(2)); }
            case "ring": return RingSpec(NumberAt(1), NumberAt(2));
            case "slot": { var s = SizeAt(1); return SlotSpec(s.W, s.H); }
            case "field": { var s = SizeAt(1); return FieldSpec(s.W, s.H, NumberAt(2)); }
            case "block": { var s = SizeAt(1); return BlockSpec(s.W, s.H, FlagAt(2)); }
            case "round": return RoundSpec(NumberAt(1), FlagAt(2));
            case "frame": return FrameSpec(NumberAt(1));
            case "stamp": { var s = SizeAt(1); return StampSpec(s.W, s.H, FlagAt(2)); }
            case "border": { var s = SizeAt(1); return BorderSpec(s.W, s.H, NumberAt(2)); }
            case "swoosh": { var s = SizeAt(1); return SwooshSpec(s.W, s.H); }
            // Passing the key keeps "icon-base star" as the spec's own key and turns its mipmaps
            // on; the kind itself is not checked until a pixel is painted.
            case "icon-base": return IconSpec(Part(1), IconBase, key);
            case "pill-slice": return PillSliceSpec(NumberAt(1), FlagAt(2));
            case "round-line": return RoundLineSpec(NumberAt(1));
            case "field-slice": return FieldSliceSpec(NumberAt(1));
            case "stamp-slice": return StampSliceSpec(FlagAt(1));
            case "block-slice": return BlockSliceSpec(NumberAt(1), FlagAt(2));
            case "border-slice": return BorderSliceSpec(NumberAt(1));
            case "swoosh-strip": return SwooshSpec(SwooshStrip, NumberAt(1), key);
            default: return null;
        }
    }
}

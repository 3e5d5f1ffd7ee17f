using Inkmire.Engine;

namespace Inkmire;

/// <summary>The interface kit's shared palette.</summary>
public partial class GameUI
{
    /// <summary>Text on solid (selected) faces.</summary>
    public static readonly Color Ink = Hex(0x231A1F);
    /// <summary>The default label colour; text on outline faces.</summary>
    public static readonly Color Cream = Hex(0xF4EDDF);
    /// <summary>Secondary text: placeholders, eyebrows, narration.</summary>
    public static readonly Color Muted = Hex(0x9FB3AC);
    public static readonly Color Lumen = Hex(0x8EE0C4);
    public static readonly Color Surface = Hex(0xFAF9F6);
    /// <summary>Text printed on paper; the face of ink buttons.</summary>
    public static readonly Color PaperInk = Hex(0x2C2327);
    /// <summary>Secondary text on paper.</summary>
    public static readonly Color PaperMuted = Hex(0x75665C);
    /// <summary>The sub-line of solid name buttons (the same value as <see cref="PaperMuted"/>).</summary>
    public static readonly Color InkMuted = Hex(0x75665C);
    public static readonly Color Self = Lumen;
    public static readonly Color Sepia = Hex(0x8A6334);
    /// <summary>Accents: speaker badge, next marker, underlines, error toasts.</summary>
    public static readonly Color Stamp = Hex(0xA8314F);
    /// <summary>Dark grounds: the phase call's band, the hide button's ground.</summary>
    public static readonly Color Deep = Hex(0x081416);
    public static readonly Color Shade = new(0.024f, 0.07f, 0.078f, 0.55f);
}

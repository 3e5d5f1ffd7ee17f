/*
 * Holds the colours the painting scripts draw with, some taken from GameUI and the rest built from
 * hex values, plus two helpers that derive shades from them. Channels are floats from 0 to 1, and
 * both helpers clamp so that results stay in that range.
 */
using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>The pictures' colours: the kit's palette and the darker pigments of the club room.</summary>
public static class Palette
{
    /// <summary>
    /// Takes 0xRRGGBB and ignores higher bits: 0x16302F gives red 22 / 255, about 0.086.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static readonly Color Deep = GameUI.Deep, Cream = GameUI.Cream, Lumen = GameUI.Lumen, Stamp = GameUI.Stamp;
    public static readonly Color Sepia = GameUI.Sepia, Ink = GameUI.Ink, Muted = GameUI.Muted, PaperInk = GameUI.PaperInk;

    public static readonly Color Plaster = Hex(0x16302F), PlasterLight = Hex(0x24423D), PlasterDark = Hex(0x0C1C1D);
    public static readonly Color Wood = Hex(0x2A1C16), WoodLight = Hex(0x4A3024), WoodDark = Hex(0x160E0B);
    public static readonly Color Floor = Hex(0x1E1410), Moon = Hex(0xE6F2DA), Sky = Hex(0x1B4A46), SkyDeep = Hex(0x0A2224);
    public static readonly Color Velvet = Hex(0x5A1A2C), VelvetDark = Hex(0x2A0B16), Candle = Hex(0xF0B860), Brass = Hex(0x9C7A3C);
    public static readonly Color Parchment = Hex(0xE4D3B0), ParchmentDark = Hex(0xB89C70), Leather = Hex(0x3A1E1A), Gilt = Hex(0xC8A055);
    public static readonly Color Skin = Hex(0xF1D9C8), SkinShade = Hex(0xC9A3A0), Hair = Hex(0x2A1B3A), HairLight = Hex(0x5B4A7E);
    public static readonly Color Robe = Hex(0x13252A), RobeLight = Hex(0x2B4A4C), Eye = Hex(0x3FB89A), Tentacle = Hex(0x3B2A55);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Scales brightness and leaves alpha alone; a channel of 0.6 times 2 stops at 1, which can
    /// shift the hue.
    /// </summary>
    public static Color Times(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}

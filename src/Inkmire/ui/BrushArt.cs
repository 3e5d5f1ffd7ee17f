using System.Globalization;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The painted interface sprites: every panel, button face, frame, paper, bar, disc, ring, cone
/// and icon is painted in code from a text key, looked up first among the pre-rendered sprites,
/// and cached for the life of the process. Main thread only.
/// </summary>
public static partial class BrushArt
{
    /// <summary>Default texture pixels per unit.</summary>
    public const float D = 2f;
    /// <summary>Tile size, in units, of the slice and strip forms.</summary>
    public const float Tile = 96f;
    /// <summary>Width of the "swoosh-strip" form.</summary>
    public const float SwooshStrip = 240f;
    /// <summary>Size of the "icon-base" form.</summary>
    public const float IconBase = 96f;

    /// <summary>The colour of empty pixels.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The settings screen's exact sizes, shipped pre-rendered under "SettingsSprites/".</summary>
    public static readonly IReadOnlyList<string> SettingsSpriteKeys =
    [
        "field 720x82 10", "swoosh 120x12", "bar 510x10", "disc 14 1.2",
        "pill 165x64 True", "pill 165x64 False", "pill 290x60 True", "pill 290x60 False",
        "pill 120x40 True", "pill 120x40 False", "pill 140x60 True", "pill 140x60 False",
        "pill 370x56 False", "pill 173x44 True", "pill 300x56 False", "pill 138x44 True",
        "pill 290x56 False", "pill 133x44 True",
    ];

    private static readonly HashSet<string> settingsSpriteKeys = new(SettingsSpriteKeys, StringComparer.Ordinal);

    /// <summary>Heights, in units, that pill and block strips snap to.</summary>
    public static readonly IReadOnlyList<float> StripHeights = [24, 30, 36, 44, 54, 64, 78, 94, 112, 136];

    /// <summary>Formats a sprite key with the invariant culture; every key is made this way.</summary>
    public static string Key(string format, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Parses a key's number with the invariant culture.</summary>
    public static float F(string value) => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Reads a size written as width "x" height.</summary>
    public static (float, float) Size(string value)
    {
        int x = value.IndexOf('x');
        if (x < 0) throw new FormatException($"\"{value}\" is not a size");
        return (F(value[..x]), F(value[(x + 1)..]));
    }

    /// <summary>The resource file name of a key: every space becomes "_".</summary>
    public static string FileName(string key) => key.Replace(' ', '_');

    /// <summary>The standard strip height nearest to <paramref name="h"/> by ratio; the first on a tie.</summary>
    public static float StripHeight(float h)
    {
        float best = StripHeights[0];
        float bestGap = MathF.Abs(MathF.Log(best / h));
        for (int i = 1; i < StripHeights.Count; i++)
        {
            float gap = MathF.Abs(MathF.Log(StripHeights[i] / h));
            if (gap < bestGap) { best = StripHeights[i]; bestGap = gap; }
        }
        return best;
    }

    /// <summary>Makes <paramref name="spec"/> a periodic nine-slice whose centre is one tile between rims.</summary>
    public static Spec Slice(Spec spec, float rim, float tile)
    {
        spec.Period = new Period(true, rim, rim, tile);
        spec.Ppu = 200;
        spec.Border = new Vector4(2 * rim);
        return spec;
    }

    /// <summary>
    /// Makes <paramref name="spec"/> a strip that tiles horizontally at a fixed height: only the
    /// middle two pixel rows are not border, so the caps keep the whole height.
    /// </summary>
    public static Spec Strip(Spec spec, float cap)
    {
        spec.Ppu = 200;
        spec.Period = new Period(true, cap, 0, Tile);
        int b = (int)MathF.Ceiling(spec.H * 2) - 2;
        spec.Border = new Vector4(2 * cap, b / 2, 2 * cap, b - b / 2);
        return spec;
    }
}

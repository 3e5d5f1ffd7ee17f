using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Everything the presentation varies by a player's madness level, 0 (sane) to 3: how far paper and
/// backdrop bend, the backdrop's tint, the glitch overlay's grain and bursts, and the texts of the
/// madness call. Every per-level table has four entries indexed by the level and is read without
/// clamping: callers pass a level already limited by <see cref="Clamp"/>.
/// </summary>
public static partial class Madness
{
    /// <summary>Wave amplitude of the drawing paper and its paint surface.</summary>
    public static readonly float[] PaperBend = [0, 0, 12, 26];

    /// <summary>Sway amplitude of the drawing paper, in degrees.</summary>
    public static readonly float[] PaperTilt = [0, 1.5f, 5, 10];

    /// <summary>Wave amplitude of the backdrop.</summary>
    public static readonly float[] BackdropBend = [0, 10, 26, 48];

    /// <summary>The backdrop's tint.</summary>
    public static readonly Color[] BackdropTint =
    [
        new(1f, 1f, 1f, 1f),
        new(0.86f, 0.9f, 0.82f, 1f),
        new(0.72f, 0.78f, 0.7f, 1f),
        new(0.6f, 0.62f, 0.66f, 1f),
    ];

    /// <summary>Strength of the glitch overlay's edge grain.</summary>
    public static readonly float[] EdgeNoise = [0, 0.14f, 0.21f, 0.29f];

    /// <summary>Inner radius of the grain's mask.</summary>
    public static readonly float[] NoiseInner = [0, 0.8f, 0.7f, 0.62f];

    /// <summary>Shortest wait between tear bursts, in seconds; 0 means no bursts.</summary>
    public static readonly float[] BurstEveryMin = [0, 0, 5, 2];

    /// <summary>Longest wait between tear bursts, in seconds.</summary>
    public static readonly float[] BurstEveryMax = [0, 0, 9, 4];

    /// <summary>What the player sees as each level (1 to 3) is reached.</summary>
    public static readonly string[] Sights =
    [
        "紙と筆がかすかに脈打って見える",
        "キャンバスがゆっくりと波打ちはじめた",
        "描いた線がひとりでに動き出した",
    ];

    /// <summary>The realisation line of each tier (levels 1 to 3).</summary>
    public static readonly string[] Lines =
    [
        "この書が何を語ろうとしているのか、少しずつ分かってきた",
        "わかった、正気とは狂気の別名なんだ",
        "目に映る世界の向こうにある別の秩序を理解した",
    ];

    // One generator for every pick of an application; the murmur heard is meant to differ from run to run.
    static Random voiceRandom => ToolkitState.Current.voiceRandom;

    /// <summary>The level limited to 0 … 3.</summary>
    public static int Clamp(int level) => Math.Clamp(level, 0, 3);

    // Levels 0 and 1 share the first tier; above 3 counts as 3.
    static int Tier(int level) => level <= 1 ? 0 : level == 2 ? 1 : 2;

    /// <summary>A new list: the 50 murmurs of the level's tier followed by that tier's realisation line.</summary>
    public static List<string> Candidates(int level)
    {
        int tier = Tier(level);
        var list = new List<string>(VoiceLines[tier].Length + 1);
        list.AddRange(VoiceLines[tier]);
        list.Add(Lines[tier]);
        return list;
    }

    /// <summary>One of the level's candidates, chosen uniformly.</summary>
    public static string PickLine(int level)
    {
        var candidates = Candidates(level);
        int i;
        var random = voiceRandom;
        lock (random) i = random.Next(candidates.Count);
        return candidates[i];
    }
}

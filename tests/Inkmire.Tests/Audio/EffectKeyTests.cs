/*
 * Reads the game's C# sources as text, collects the effect keys written in them and checks each
 * against the MusicPlayer.EffectClips table, the plain-click list and the ambience key. KeysInCode
 * takes literals from lines that match an effect call or a sound argument, and literals returned
 * inside a ClickSound body, which it follows line by line. A second test pins the table's whole
 * key set, so adding or dropping a key means changing that list too.
 */
using System.Text.RegularExpressions;

namespace Inkmire.Tests.Audio;

/// <summary>Every effect key the game's code passes as text plays its own clip, unless it is listed here as meant for the plain click.</summary>
public sealed partial class EffectKeyTests
{
    /// <summary>Keys that are meant to give the plain click.</summary>
    static readonly HashSet<string> PlainClick = ["button"];

    /// <summary>The ambience key, played by the loop voice.</summary>
    const string Ambience = "story-aura";

    [GeneratedRegex(@"\b(?:Effect|EffectLoop)\(")]
    private static partial Regex EffectCall();

    [GeneratedRegex(@"\bsound:\s*""")]
    private static partial Regex SoundArgument();

    [GeneratedRegex(@"""([^""\\]+)""")]
    private static partial Regex Literal();

    [GeneratedRegex(@"return ""([^""]+)"";")]
    private static partial Regex ReturnedLiteral();

    static IEnumerable<(string key, string where)> KeysInCode()
    {
        var root = Path.Combine(ShippedSound.Repository(), "src", "Inkmire");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            bool inClickSound = false;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                // A ClickSound line ending in a semicolon opens no block, so it is passed over.
                // The body ends at a brace indented exactly four spaces; nested braces sit deeper
                // and do not match.
                if (line.Contains(" ClickSound(", StringComparison.Ordinal) && !line.TrimEnd().EndsWith(';')) inClickSound = true;
                else if (inClickSound && line.StartsWith("    }", StringComparison.Ordinal)) inClickSound = false;
                var where = $"{Path.GetRelativePath(root, file)}:{i + 1}";
                if (inClickSound)
                    foreach (Match m in ReturnedLiteral().Matches(line)) yield return (m.Groups[1].Value, where);
                // Each literal on a matching line counts as a key, so both branches of a
                // conditional argument are found.
                if (EffectCall().IsMatch(line) || SoundArgument().IsMatch(line))
                    foreach (Match m in Literal().Matches(line)) yield return (m.Groups[1].Value, where);
            }
        }
    }

    [Fact]
    public void Every_key_in_the_code_has_its_clip_or_is_meant_to_click()
    {
        var keys = KeysInCode().ToList();
        // Two known keys show that the scan still works: an empty list would pass the check below.
        Assert.Contains(keys, k => k.key == "back");
        Assert.Contains(keys, k => k.key == "warning5");
        var unknown = keys.Where(k => !MusicPlayer.EffectClips.ContainsKey(k.key) && !PlainClick.Contains(k.key) && k.key != Ambience).ToList();
        Assert.True(unknown.Count == 0, "effect keys in neither the table nor the click list: " + string.Join(", ", unknown.Select(k => $"\"{k.key}\" ({k.where})")));
    }

    [Fact]
    public void The_table_covers_every_key_the_screens_name()
    {
        string[] named =
        [
            "eye", "back", "order", "shape", "volume", "confirm", "warning5", "warning10", "story-seal", "story-page",
            "story-holy", "story-mark", "story-move", "story-metal", "madness-open", "story-battle", "story-reveal",
            "story-choice", "story-riffle", "story-sketch", "winner-sting", "story-rewrite", "story-discover",
            "story-portrait", "story-timeline", "winner-applause", "story-portrait-d",
        ];
        // Sorting both sides leaves only content to compare; a name listed twice fails, as table
        // keys are unique.
        Assert.Equal(named.Order(), MusicPlayer.EffectClips.Keys.Order());
    }
}

/*
 * Turns colour markup into two arrays that run parallel to the text, so every character keeps its
 * original index and markup is blanked rather than removed. Mark makes one pass with a stack of
 * outer colours, asking TryParse whether a tag's value is a colour and Blank to erase the tags it
 * accepts. Strip runs the same pass and keeps only the characters with a nonzero code, so both
 * agree on what counts as markup.
 */
using System.Globalization;

namespace Inkmire.Engine;

/// <summary>
/// The one markup text elements understand: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or a few
/// colour names, closed by &lt;/color&gt;, nestable. Anything else stays text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Fills <paramref name="codes"/> with the string's units, 0 for characters of markup, and
    /// <paramref name="colors"/> with each character's colour (white outside any tag).
    /// </summary>
    public static void Mark(string text, int[] codes, Color[] colors)
    {
        // Holds the colours to return to, not the current one; a tag left open colours the text to
        // its end.
        var stack = new Stack<Color>();
        var current = Color.White;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // With nothing open, a closing tag falls through and stays visible as text.
                    if (tag.SequenceEqual("/color") && stack.Count > 0)
                    {
                        current = stack.Pop();
                        Blank(codes, colors, i, close, current);
                        i = close;
                        continue;
                    }
                    // Both value="red" and value=red forms pass, since surrounding quotes are
                    // trimmed; the prefix itself must be lower case.
                    if (tag.StartsWith("color=") && TryParse(tag[6..].Trim('"'), out var colour))
                    {
                        stack.Push(current);
                        current = colour;
                        Blank(codes, colors, i, close, current);
                        i = close;
                        continue;
                    }
                }
            }
            // A rejected tag gives up only its '<' here, so scanning resumes right after it: in
            // "<b<color=red>" the inner tag is still found.
            codes[i] = text[i];
            colors[i] = current;
        }
    }

    /// <summary>The string without its markup.</summary>
    public static string Strip(string text)
    {
        var codes = new int[text.Length];
        var colors = new Color[text.Length];
        Mark(text, codes, colors);
        var chars = new char[text.Length];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
            if (codes[i] != 0) chars[n++] = text[i];
        return new string(chars, 0, n);
    }

    static void Blank(int[] codes, Color[] colors, int from, int to, Color colour)
    {
        for (int k = from; k <= to; k++)
        {
            codes[k] = 0;
            colors[k] = colour;
        }
    }

    public static bool TryParse(ReadOnlySpan<char> value, out Color colour)
    {
        colour = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits gain an opaque alpha byte, so both lengths unpack alike: #FF8000
                // becomes 0xFF8000FF, giving 1, 0.502, 0, 1.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                colour = new Color((v >> 24) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
                return true;
            }
            return false;
        }
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": colour = Color.White; return true;
            case "black": colour = Color.Black; return true;
            case "red": colour = new Color(1, 0, 0); return true;
            case "green": colour = new Color(0, 0.5f, 0); return true;
            case "blue": colour = new Color(0, 0, 1); return true;
            case "yellow": colour = new Color(1, 0.92f, 0.016f); return true;
            default: return false;
        }
    }
}

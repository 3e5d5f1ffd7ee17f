using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Builders of labels and of the marks drawn with them.</summary>
public partial class GameUI
{
    /// <summary>A "Text" label of the translated <paramref name="text"/>: wraps, truncates, catches no hits.</summary>
    public TextGraphic Label(Element parent, string text, float x, float y, float w, float h, int size = 24,
        Color? color = null, TextAnchor align = TextAnchor.UpperLeft, Font? font = null)
    {
        var t = Rect(parent, "Text", x, y, w, h).AddComponent<TextGraphic>();
        t.Font = font ?? Hand;
        t.Text = Loc.T(text);
        t.FontSize = size;
        t.Color = color ?? Cream;
        t.Alignment = align;
        t.RichText = false;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Where a name's parenthesised suffix begins ("（" or " ("), or −1 when it has none after its first character.</summary>
    internal static int SuffixAt(string name)
    {
        int i = name.IndexOf('（');
        if (i <= 0) i = name.IndexOf(" (", StringComparison.Ordinal);
        return i > 0 ? i : -1;
    }

    /// <summary>A name with its parenthesised suffix on a second, smaller line; returns the main line.</summary>
    public TextGraphic NameLabel(Element parent, string name, float x, float y, float w, float h, int size, Color color,
        Color subColor, TextAnchor align, float subWidth = 0, Font? font = null)
    {
        int split = SuffixAt(name);
        if (split < 0) return Fit(Label(parent, name, x, y, w, h, size, color, align, font));
        var main = Fit(Label(parent, name[..split], x, y, w, h * 0.54f, size, color, align, font));
        var sub = Fit(Label(parent, name[split..].Trim(), x, y + h * 0.54f, subWidth > 0 ? subWidth : w, h * 0.46f,
            Round(size * 0.62f), subColor, align, font), SubMin);
        BreakRather(sub);
        return main;
    }

    const int SubMin = 12;

    // A reading that does not fit its line even at the smallest size breaks onto the lines it needs,
    // growing its rectangle downward, rather than losing its end (and its closing bracket).
    static void BreakRather(TextGraphic sub)
    {
        var extents = sub.Element.SizeDelta;
        if (sub.Font == null || sub.FontSizeUsed > sub.MinSize) return;
        var settings = sub.GetGenerationSettings(extents);
        settings.bestFit = false;
        settings.fontSize = sub.MinSize;
        float needed = TextLayout.PreferredHeight(sub.Text, settings);
        if (needed <= extents.Y + 0.5f) return;
        sub.BestFit = false;
        sub.FontSize = sub.MinSize;
        // Lines of even length, so that the last is not a lone character or two: as narrow as the
        // same number of lines allows, about the same centre.
        float wide = TextLayout.PreferredWidth(sub.Text, settings);
        int lines = Math.Max(2, (int)MathF.Ceiling(wide / extents.X));
        float even = MathF.Min(extents.X, MathF.Ceiling(wide / lines) + sub.MinSize);
        settings.extents = new Vector2(even, extents.Y);
        if (TextLayout.PreferredHeight(sub.Text, settings) > needed + 0.5f) even = extents.X;
        var e = sub.Element;
        float shift = sub.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => extents.X - even,
            _ => (extents.X - even) / 2,
        };
        e.AnchoredPosition += new Vector2(shift, 0);
        e.SizeDelta = new Vector2(even, MathF.Ceiling(needed));
    }

    /// <summary>Text with extra letter spacing, one label per character, centred in the rectangle.</summary>
    public void Spaced(Element parent, string text, float x, float y, float w, float h, int size, float spacing,
        Font? font = null, Color? color = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var face = font ?? Hand ?? FontLibrary.Fallback;
        face?.RequestCharacters(text, size);
        var advances = new int[text.Length];
        float total = (text.Length - 1) * spacing;
        for (int i = 0; i < text.Length; i++)
        {
            advances[i] = face?.CharacterAdvance(text[i], size) ?? size;
            total += advances[i];
        }
        float left = x + (w - total) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            var t = Label(parent, text[i].ToString(), left - size, y, advances[i] + 2 * size, h, size, color,
                TextAnchor.MiddleCenter, font);
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.VerticalOverflow = VerticalWrapMode.Overflow;
            left += advances[i] + spacing;
        }
    }

    /// <summary>An auto-width label on a light stamp outline; returns the width used.</summary>
    public float Tag(Element parent, string text, float x, float y, float h, int size, Color color, Font? font = null)
    {
        var label = Label(parent, text, x, y, 600, h, size, color, TextAnchor.MiddleCenter, font);
        float width = Tens(h * 0.9f + label.PreferredWidth);
        label.Element.SizeDelta = new(width, h);
        var stamp = Sprite(parent, "Tag", BrushArt.Stamp(width, h, false), x, y, width, h, color.WithAlpha(color.a * 0.7f));
        stamp.Element.SetSiblingIndex(label.Element.SiblingIndex);
        return width;
    }

    /// <summary>An auto-width label on a solid block; returns the width used.</summary>
    public float Badge(Element parent, string text, float x, float y, float h, int size, Color fill, Color ink)
    {
        var label = Label(parent, text, x, y, 600, h, size, ink, TextAnchor.MiddleCenter);
        float width = Tens(h * 0.9f + label.PreferredWidth);
        label.Element.SizeDelta = new(width, h);
        var block = Sprite(parent, "Badge", BrushArt.Block(width, h, true), x, y, width, h, fill);
        block.Element.SetSiblingIndex(label.Element.SiblingIndex);
        return width;
    }

    /// <summary>A brush underline as wide as the heading's text (at most its box) plus 20.</summary>
    public void Underline(Element parent, TextGraphic heading, float x, float y, Color color)
    {
        float width = Tens(MathF.Min(heading.PreferredWidth, heading.Element.Rect.Width)) + 20;
        Sprite(parent, "Underline", BrushArt.Swoosh(width, 12), x, y, width, 12, color);
    }
}

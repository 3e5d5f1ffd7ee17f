/*
 * Creates the small labels that show readings above their base characters. RubyLayer, added by
 * Attach, calls Build on the host's PreRender until it returns a list, then stops listening. Build
 * lays the string out afresh, turns layout units into element units, and parents each label to the
 * text element.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class Ruby
{
    const float ReadingAlpha = 0.7f;
    const float BoxHeight = 1.25f;
    const float Lift = 0.62f;

    /// <summary>
    /// One reading label per span above its base as <paramref name="full"/> is laid out in
    /// <paramref name="text"/>; null when the text cannot be laid out yet. A span past the laid-out
    /// characters gets a null entry.
    /// </summary>
    public static List<Element?>? Build(TextGraphic text, string full, IReadOnlyList<Span> spans)
    {
        var layout = new TextLayout();
        // Leaving before any label exists lets RubyLayer retry on a later render without making
        // duplicates.
        if (!text.Populate(full, layout)) return null;
        var u = text.PixelsPerUnit;
        // Half the base size, but at least 10: 25 gives 12 (12.5 rounds to even), 18 gives 10.
        var size = Math.Max(10, (int)MathF.Round(text.FontSize / 2f, MidpointRounding.ToEven));
        var lift = size * BoxHeight * Lift;
        var rect = text.Element.Rect;
        var top = rect.YMax;
        var left = rect.XMin;
        var labels = new List<Element?>(spans.Count);
        foreach (var span in spans)
        {
            var last = span.start + span.length - 1;
            if (span.start < 0 || last >= layout.characterCount)
            {
                // The null entry keeps the list's indices matched to those of spans.
                labels.Add(null);
                continue;
            }
            var line = 0;
            // The last line starting at or before the span wins, which relies on lines being in
            // ascending order.
            for (var i = 0; i < layout.lines.Count; i++)
                if (layout.lines[i].startCharIdx <= span.start) line = i;
            var x0 = layout.characters[span.start].cursorPos.X;
            var end = layout.characters[last];
            // Holds only while both ends share a line, which Rebreak helps by moving inserted
            // feeds ahead of the base.
            var baseWidth = (end.cursorPos.X + end.charWidth) / u - x0 / u;
            var width = MathF.Max(baseWidth, size * span.reading.Length);

            var label = new Element("Ruby", text.Element);
            label.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(x0 / u - left + (baseWidth - (width + size)) / 2, layout.lines[line].topY / u - top + lift),
                new Vector2(width + size, size * BoxHeight));
            var reading = label.AddComponent<TextGraphic>();
            reading.Font = text.Font;
            reading.FontSize = size;
            reading.Color = text.Color.WithAlpha(text.Color.a * ReadingAlpha);
            reading.Text = span.reading;
            reading.Alignment = TextAnchor.MiddleCenter;
            reading.HorizontalOverflow = HorizontalWrapMode.Overflow;
            reading.VerticalOverflow = VerticalWrapMode.Overflow;
            reading.RichText = false;
            reading.RaycastTarget = false;
            labels.Add(label);
        }
        return labels;
    }

    /// <summary>Places the readings over <paramref name="text"/> once it is laid out; nothing without spans.</summary>
    public static void Attach(TextGraphic text, IReadOnlyList<Span>? spans)
    {
        if (spans == null || spans.Count == 0) return;
        text.Element.AddComponent<RubyLayer>().Setup(spans);
    }
}

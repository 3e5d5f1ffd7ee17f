namespace Inkmire.Engine;

/// <summary>
/// Where a text may break into lines, for wrapping layouts. Given to a host, it breaks every wrapped
/// text of that host, so the application decides once how its languages break.
/// </summary>
public interface ILineBreaks
{
    /// <summary>Fills <paramref name="kinds"/>[i] with how good a break before <paramref name="text"/>[i] is.</summary>
    void Classify(string text, Span<BreakKind> kinds);

    /// <summary>Whether <paramref name="c"/> may hang past the right margin at the end of a line.</summary>
    bool Hangs(char c);
}

namespace Inkmire.Engine;

/// <summary>The width of part of a text laid out on one line, for <see cref="LineFitting"/>.</summary>
public interface ILineWidth
{
    /// <summary>The width of the characters from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    float Width(int from, int to);
}

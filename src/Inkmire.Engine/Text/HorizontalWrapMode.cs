namespace Inkmire.Engine;

/// <summary>What a line longer than the rectangle does: wrap onto the next line or run past the edge.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

namespace Inkmire.Engine;

/// <summary>What lines below the rectangle do: get cut off, or run past the edge.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

namespace Inkmire.Engine;

/// <summary>
/// One line (Enter submits), several wrapped lines where Enter submits, or several lines where
/// Enter starts a new one.
/// </summary>
public enum LineType
{
    SingleLine,
    MultiLineSubmit,
    MultiLineNewline,
}

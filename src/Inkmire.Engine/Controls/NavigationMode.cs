namespace Inkmire.Engine;

/// <summary>Whether arrow keys and the d-pad can move the selection onto a control.</summary>
public enum NavigationMode
{
    None,
    Automatic,
}

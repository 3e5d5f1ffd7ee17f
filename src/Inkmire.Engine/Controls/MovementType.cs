namespace Inkmire.Engine;

/// <summary>How a scroll view's content may move past its ends: freely, or not at all.</summary>
public enum MovementType
{
    Unrestricted,
    Clamped,
}

namespace Inkmire.Engine;

/// <summary>What a field holds, for platforms whose on-screen keyboard adapts to it; desktops type anything.</summary>
public enum ContentType
{
    Standard,
    EmailAddress,
}

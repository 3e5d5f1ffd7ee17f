namespace Inkmire.Engine;

/// <summary>Whether the input method may compose text: as the OS decides, forced on, or off.</summary>
public enum ImeCompositionMode
{
    Auto,
    On,
    Off,
}

namespace Inkmire.Engine;

/// <summary>The operating system the application runs on.</summary>
public enum DevicePlatform
{
    Windows,
    MacOS,
    Linux,
    Android,
    IOS,
    Other,
}

using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The platform's preference store and protected credential store of this installation. Start-up
/// may set them; until then they open in the application's own folders on first use.
/// </summary>
public static class PlatformStores
{
    internal const string AppName = "Inkmire";

    static Preferences? preferences;
    static CredentialStore? credentials;

    public static Preferences Preferences
    {
        get => preferences ??= Preferences.Open(AppFolders.For(AppName));
        set => preferences = value;
    }

    public static CredentialStore Credentials
    {
        get => credentials ??= new CredentialStore(Path.Combine(AppFolders.For(AppName).Data, "Credentials"), AppName);
        set => credentials = value;
    }
}

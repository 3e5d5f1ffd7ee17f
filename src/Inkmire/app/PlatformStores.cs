using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The platform's preference store and protected credential store of this installation. Start-up
/// may set them; until then they open in the application's own folders on first use.
/// </summary>
public static class PlatformStores
{
    internal const string AppName = "Inkmire";

    static AppFolders? folders;
    static Preferences? preferences;
    static CredentialStore? credentials;

    /// <summary>This user's configuration, persistent data and cache folders of the application.</summary>
    public static AppFolders Folders
    {
        get => folders ??= AppFolders.For(AppName);
        set => folders = value;
    }

    public static Preferences Preferences
    {
        get => preferences ??= Preferences.Open(Folders);
        set => preferences = value;
    }

    public static CredentialStore Credentials
    {
        get => credentials ??= new CredentialStore(Path.Combine(Folders.Data, "Credentials"), AppName);
        set => credentials = value;
    }
}

namespace Inkmire.Engine;

/// <summary>
/// The stores of one installation: its folders, its preference store and its protected credential
/// store. The application opens them once at start-up (a test or a tool on folders of its own) and
/// hands them to whatever reads or writes them; nothing opens the user's folders on its own.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(AppFolders folders, Preferences preferences, CredentialStore credentials)
    {
        Folders = folders;
        Preferences = preferences;
        Credentials = credentials;
    }

    public AppFolders Folders { get; }

    public Preferences Preferences { get; }

    public CredentialStore Credentials { get; }

    /// <summary>The stores of application <paramref name="appName"/> for the current user, the desktop keyring included.</summary>
    public static PlatformServices Open(string appName) => In(AppFolders.For(appName), appName, useKeyring: true);

    /// <summary>
    /// The stores kept in <paramref name="folders"/>: preferences in its configuration folder and
    /// credentials in its data folder; <paramref name="useKeyring"/> false keeps the desktop keyring out of it.
    /// </summary>
    public static PlatformServices In(AppFolders folders, string appName, bool useKeyring)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return new PlatformServices(folders, Preferences.Open(folders),
            new CredentialStore(Path.Combine(folders.Data, "Credentials"), appName, useKeyring));
    }

    /// <summary>Folders "config", "data" and "cache" under <paramref name="root"/>, for tests and tools.</summary>
    public static AppFolders FoldersUnder(string root) =>
        new(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "cache"));
}

using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The one place through which the game would use a desktop game store's client: ids and names,
/// the store's language, invitations, achievements, profile pages, the name filter and the gamepad
/// keyboard. No store client is present, so every call gives the neutral answer.
/// </summary>
public sealed class SteamRooms : Component
{
    /// <summary>The store's application number of the product (a build setting of the desktop editions).</summary>
    public const uint AppId = 0;

    /// <summary>The application's one instance, set when the component is created.</summary>
    public static SteamRooms? Instance
    {
        get => ToolkitState.Current.steamRooms;
        private set => ToolkitState.Current.steamRooms = value;
    }

    /// <summary>The answers of the store's client; neutral unless a test gives another.</summary>
    internal IStoreClient Client = new NeutralStoreClient();

    /// <summary>A room code received from the store before start-up finished.</summary>
    public string PendingCode { get; set; } = "";

    /// <summary>Raised with a room code when the store asks to join a room.</summary>
    public event Action<string>? JoinCodeRequested;

    public SteamRooms() => Instance = this;

    /// <summary>The instance; made once on a persistent object "Steam" of the current host, kept for the application's life.</summary>
    public static SteamRooms Boot()
    {
        var state = ToolkitState.Current;
        if (state.steamRooms != null) return state.steamRooms;
        state.steamHolder = Host.Current?.CreateObject("Steam") ?? new Element("Steam");
        return state.steamHolder.AddComponent<SteamRooms>();
    }

    /// <summary>The persistent object that holds the instance, once <see cref="Boot"/> made it.</summary>
    public static Element? Holder => ToolkitState.Current.steamHolder;

    public bool Ready => Client.Ready;
    public string SelfKey => Client.SelfKey;
    public string PersonaName => Client.PersonaName;
    public string? GameLanguage => Client.GameLanguage;
    public bool CanOpenProfile => Client.CanOpenProfile;

    public void SetInviteCode(string code) => Client.SetInviteCode(code);
    public void QueueAchievements(IReadOnlyList<string> ids) => Client.QueueAchievements(ids);
    public void OpenProfile(string steamId) => Client.OpenProfile(steamId);
    public string FilterName(string name) => Client.FilterName(name);

    public bool ShowGamepadKeyboard(string description, string value, uint limit, Action<string> done) =>
        Client.ShowGamepadKeyboard(description, value, limit, done);

    /// <summary>Forgets the instance and its object, so a test can boot again.</summary>
    internal static void Forget()
    {
        var state = ToolkitState.Current;
        state.steamRooms = null;
        state.steamHolder = null;
    }

    /// <summary>Passes a join request of the store's client to the subscribers.</summary>
    internal void RequestJoin(string code) => JoinCodeRequested?.Invoke(code);

    /// <summary>The room code after "+connect" in a launch command line, or the empty text.</summary>
    public static string InviteCode(string? connect)
    {
        var parts = (connect ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int at = Array.IndexOf(parts, "+connect");
        return at >= 0 && at + 1 < parts.Length ? parts[at + 1] : "";
    }
}

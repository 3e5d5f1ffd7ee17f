namespace Inkmire;

/// <summary>What the desktop game store's client would answer; <see cref="SteamRooms"/> asks it.</summary>
public interface IStoreClient
{
    bool Ready { get; }
    string SelfKey { get; }
    string PersonaName { get; }
    string? GameLanguage { get; }
    bool CanOpenProfile { get; }
    void SetInviteCode(string code);
    void QueueAchievements(IReadOnlyList<string> ids);
    void OpenProfile(string steamId);
    string FilterName(string name);
    bool ShowGamepadKeyboard(string description, string value, uint limit, Action<string> done);
}

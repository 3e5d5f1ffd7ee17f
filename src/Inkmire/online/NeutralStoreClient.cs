/*
 * Holds no state and answers with constants or the caller's own input, so code can query it
 * without a null check.
 */
namespace Inkmire;

/// <summary>No store client: every call gives the neutral answer and does nothing.</summary>
public sealed class NeutralStoreClient : IStoreClient
{
    public bool Ready => false;
    public string SelfKey => "";
    public string PersonaName => "";
    public string? GameLanguage => null;
    public bool CanOpenProfile => false;
    public void SetInviteCode(string code) { }
    public void QueueAchievements(IReadOnlyList<string> ids) { }
    public void OpenProfile(string steamId) { }
    public string FilterName(string name) => name;
    /// <summary>
    /// Returns false without ever invoking done, so a caller must not wait for the callback.
    /// </summary>
    public bool ShowGamepadKeyboard(string description, string value, uint limit, Action<string> done) => false;
}

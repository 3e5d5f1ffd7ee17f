using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The add-on of every text input field that opens the store's gamepad keyboard when the field is
/// selected; without a store client the keyboard never opens and the field stays as it was.
/// </summary>
public sealed class SteamGamepadKeyboard : Component, ISelectHandler
{
    InputField? field;
    string description = "";

    public InputField? Field => this.field;
    public string Description => description;

    public void Setup(InputField field, string description)
    {
        this.field = field;
        this.description = description ?? "";
    }

    public void OnSelect(EventData e)
    {
        if (field == null || !GameUI.GamepadConnected) return;
        var store = SteamRooms.Instance;
        if (store == null) return;
        var target = field;
        store.ShowGamepadKeyboard(Loc.T(description), target.Text, (uint)Math.Max(1, target.CharacterLimit), text =>
        {
            target.Text = text;
            target.OnEndEdit.Invoke(target.Text);
        });
    }
}

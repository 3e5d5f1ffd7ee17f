using Inkmire.Engine;

namespace Inkmire;

/// <summary>Opens the store's gamepad keyboard for a text input field when the field is selected.</summary>
public sealed class SteamGamepadKeyboard : Component, ISelectHandler
{
    InputField? field;
    string description = "";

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

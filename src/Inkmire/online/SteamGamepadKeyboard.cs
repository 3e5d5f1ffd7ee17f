using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The add-on of every text input that would open the store's gamepad keyboard when the field is
/// selected. Stand-in: it keeps the field and its description; without a store client it never opens.
/// </summary>
public sealed class SteamGamepadKeyboard : Component
{
    InputField? field;
    string description = "";

    public InputField? Field => this.field;
    public string Description => description;

    public void Setup(InputField field, string description)
    {
        this.field = field;
        this.description = description;
    }
}

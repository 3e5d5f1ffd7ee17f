using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the player name entry lands: the name rules decide, and a refused name is kept as
// the unsaved name with one notice for every reason.
public sealed partial class GameApp
{
    /// <summary>The text of the last save attempt while it has not succeeded; a rebuilt settings page shows it again.</summary>
    public string? unsavedName;

    /// <summary>Saves a valid name, normalised; otherwise shows a notice, keeps the text as unsaved and returns false.</summary>
    public bool SaveName(string? text)
    {
        unsavedName = text;
        if (!NameRules.Valid(text ?? ""))
        {
            Notice("この名前は使えません。", error: true);
            return false;
        }
        unsavedName = null;
        SetPref(NameKey, NameRules.Normalize(text));
        SetPref(OnlineKey, "");
        return true;
    }

    /// <summary>The name field: the saved name, the hint "名前", at most 10 characters.</summary>
    public InputField NameInput(Element parent, float x, float y, float w, float h, int size)
    {
        var field = ui.Input(parent, SavedName(), "名前", x, y, w, NameRules.MaxLength, h, size);
        if (field.TextComponent != null) field.TextComponent.Font = ui.OnlineName;
        return field;
    }
}

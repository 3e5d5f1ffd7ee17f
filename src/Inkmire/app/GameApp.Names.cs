using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The player's name: the one saving rule with its four messages, and the one name field that the
// settings, the tutorial and the online name dialog use.
public sealed partial class GameApp
{
    /// <summary>The text of the last save attempt while it has not succeeded; a rebuilt settings page shows it again.</summary>
    public string? unsavedName;

    // The toast of the last refused name, while it may still be on screen.
    Element? refusalToast;

    public const string NameEmpty = "名前を入力してください。";
    public const string NameCharacters = "名前に使えない文字が含まれています。";
    public const string NameTooLong = "名前は10文字以内にしてください。";
    public const string NameRefused = "この名前は使えません。";

    /// <summary>
    /// Validates <paramref name="text"/> and saves it, normalised, as the player's name (clearing the
    /// older "onlineName"); otherwise shows the first reason as an error notice, changes no
    /// preference and returns false. The reasons in order: empty, characters, length, blocklist.
    /// </summary>
    public bool SaveName(string? text)
    {
        unsavedName = text;
        var n = NameRules.Normalize(text);
        string? refusal = null;
        if (n.Length == 0) refusal = NameEmpty;
        else if (!n.All(NameRules.Allowed)) refusal = NameCharacters;
        else if (new StringInfo(n).LengthInTextElements > NameRules.MaxLength) refusal = NameTooLong;
        else if (!NameRules.Clean(n)) refusal = NameRefused;
        if (refusal != null)
        {
            Notice(refusal, error: true);
            refusalToast = toast;
            return false;
        }
        // A refusal still on screen would speak against the name just saved.
        if (refusalToast != null && refusalToast == toast && !refusalToast.IsDestroyed) refusalToast.Destroy();
        refusalToast = null;
        unsavedName = null;
        SetPref(NameKey, n);
        SetPref(OnlineKey, "");
        return true;
    }

    /// <summary>
    /// The name field at (x, y, w, h): the saved name, the hint "名前", at most 10 characters, in the
    /// online-name face; a typed character the name rules refuse is dropped. Its composition keeper
    /// listens first, so end-of-edit listeners added by the caller see the committed text.
    /// </summary>
    public InputField NameInput(Element parent, float x, float y, float w, float h, int size)
    {
        var field = ui.Input(parent, SavedName(), "名前", x, y, w, NameRules.MaxLength, h, size);
        if (field.TextComponent != null) field.TextComponent.Font = ui.OnlineName;
        if (field.Placeholder is TextGraphic hint) hint.Font = ui.OnlineName;
        field.OnValidateInput = (_, _, c) => NameRules.Allowed(c) ? c : '\0';
        field.Element.AddComponent<NameComposition>().Bind();
        return field;
    }
}

using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the settings screens land: a bare settings page with what the player identity needs
// of it (the name field, the language buttons, the way to the blocked authors and the full reset).
// Its other settings, the in-play settings button and the phone's own page are not built yet.
public sealed partial class GameApp
{
    /// <summary>The name field of the settings page shown, or null.</summary>
    public InputField? settingsName;

    /// <summary>Refreshes the in-play settings button; there is none yet.</summary>
    public void UpdatePlaySettings() { }

    /// <summary>The settings page; <paramref name="back"/> leads back where it was opened from (the title when null).</summary>
    public void ShowSettings(Action? back = null)
    {
        // A name refused on this page comes back after a rebuild; entered from elsewhere, the field starts anew.
        if (screen != "settings") unsavedName = null;
        Begin("settings", "設定", "", true, false, back);
        float rowH = P(70f, 100f);
        int size = P(30, 38);
        ui.Label(page!, "名前", 64, 180, 200, rowH, size, GameUI.Muted, TextAnchor.MiddleLeft);
        var field = NameInput(page!, 280, 180, P(560f, 700f), rowH, size);
        if (unsavedName != null) field.Text = unsavedName;
        settingsName = field;

        float w = P(250f, 300f), y = 180 + rowH + P(50f, 60f);
        for (int i = 0; i < Loc.Languages.Length; i++)
        {
            var code = Loc.Languages[i];
            var button = ui.Button(page!, Loc.LanguageNames[i], 64 + i * (w + 20), y, w, rowH,
                () => ChangeSettingsLanguage(field, code, back), code == Loc.Language, P(30, 40));
            StyleLanguageButton(button, code);
        }

        y += rowH + P(70f, 80f);
        float bw = P(400f, 520f);
        ui.Button(page!, "ブロックした作者", 64, y, bw, rowH, () => ShowBlockedAuthors(() => ShowSettings(back)), false, size);
        ui.Button(page!, "初期化する", 64 + bw + 30, y, bw, rowH, AskReset, false, size);
    }
}

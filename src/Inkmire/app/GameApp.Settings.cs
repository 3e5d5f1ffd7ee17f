using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

// The settings in their three forms: the page (desktop and phone layouts), the gear in the top
// right corner of match and tutorial screens, and the small dialog it opens. Every change applies
// and is stored at once.
public sealed partial class GameApp
{
    public const string BgmKey = "bgm";
    public const string SeKey = "se";
    public const string TrueFormKey = "trueForm";

    public const float GearX = 1322, GearPhoneX = 1286;
    public const float GearSize = 64, GearPhoneSize = 100;
    public const float GearIcon = 50, GearPhoneIcon = 76;
    public const float GearMiddle = 78;

    /// <summary>The dark ground of the in-play settings dialog.</summary>
    public static readonly Color SettingsGround = new(0.04f, 0.10f, 0.11f, 0.98f);

    /// <summary>The in-play gear, made on first need and kept on the interface root; null before.</summary>
    public Element? playSettings;

    /// <summary>The gear icon, a sprite over the whole picture "UI/Gear"; made on first use.</summary>
    public Sprite? gearSprite;

    /// <summary>The name field of the settings page shown, or null.</summary>
    public InputField? settingsName;

    /// <summary>The x just left of the gear's column, beside which the match screens place their controls.</summary>
    public static float GearLeft => P(GearX, GearPhoneX) - P(16f, 20f);

    /// <summary>The desktop platforms offer the window choice; phones and tablets do not.</summary>
    bool WindowChoice => launch is not { Mobile: true };

    /// <summary>The settings page; <paramref name="back"/> runs when it is left (the title when null).</summary>
    public void ShowSettings(Action? back = null)
    {
        if (GameUI.Phone)
        {
            ShowPhoneSettings(back);
            return;
        }
        if (screen != "settings") unsavedName = null;
        InputField? field = null;
        Begin("settings", "設定", "", true, false, () => LeaveSettings(field, back));
        var p = page!;
        ui.Label(p, "名前", 240, 164, 720, 44, 28, GameUI.Muted);
        field = SettingsNameField(p, 240, 210, 720, 82, 38);
        ui.Label(p, "オンラインで表示されます", 240, 296, 720, 36, 22, GameUI.Muted);
        ui.Label(p, "言語", 240, 356, 400, 44, 28, GameUI.Muted);
        LanguageButtons(p, field, back, 240, 402, 185, 165, 64, 26);
        if (WindowChoice)
        {
            ui.Label(p, "画面", 240, 470, 300, 56, 28, GameUI.Cream, TextAnchor.MiddleLeft);
            ui.Segmented(p, ["全画面", "ウィンドウ"], Pref("windowed") == "1" ? 1 : 0, 590, 470, 185, 56, i =>
            {
                SetWindowed(i == 1);
                ShowSettings(back);
            }, 23);
        }
        VolumeRow("BGM", 556, BgmKey);
        VolumeRow("SE", 636, SeKey);
        ui.Label(p, "画面の動き", 240, 706, 340, 56, 28, GameUI.Cream, TextAnchor.MiddleLeft);
        ui.Segmented(p, ["標準", "少なめ"], GameUI.ReducedMotion ? 1 : 0, 590, 706, 185, 56, i => ChooseMotion(field, back, i), 24);
        ui.Label(p, "配信モード", 240, 776, 340, 56, 28, GameUI.Cream, TextAnchor.MiddleLeft);
        ui.Segmented(p, ["オフ", "オン"], StreamerMode ? 1 : 0, 660, 776, 150, 56, i => ChooseStreamer(field, back, i), 24);
        StreamerNote(p, 240, 836, 570, 36, 22);

        ui.Button(p, "ブロックした作者", 1020, 200, 290, 60, () => OpenBlockedAuthors(field, back), false, 24);
        if (TrueFormSelectable)
        {
            ui.Label(p, "部長の姿", 1020, 280, 290, 44, 28, GameUI.Muted);
            ui.Segmented(p, ["標準", "真の姿"], TrueFormChosen ? 1 : 0, 1020, 326, 145, 56, i => ChooseTrueForm(field, back, i), 22);
        }
        ui.Button(p, "お問い合わせ", 1020, 420, 290, 60, () => OpenInquiry(field), false, 22);
        ui.Button(p, "利用規約", 1020, 500, 290, 60, () => ShowLegal("terms"), false, 22);
        ui.Button(p, "プライバシーポリシー", 1020, 580, 290, 60, () => ShowLegal("privacy"), false, 22);
        ui.Label(p, "端末ID", 1020, 660, 160, 40, 22, GameUI.Muted, TextAnchor.MiddleLeft);
        ui.Button(p, "コピー", 1190, 660, 120, 40, CopyDeviceId, false, 18);
        var id = DeviceIdentity.Id(Platform);
        var shown = ui.Label(p, "", 1020, 708, 290, 64, 20, GameUI.Cream, TextAnchor.MiddleLeft, ui.Sans);
        shown.Text = id.Length > 16 ? id[..16] + "\n" + id[16..] : id;
        ui.Button(p, "初期化", 1020, 800, 290, 60, AskReset, false, 22);
    }

    /// <summary>The phone layout of the settings page: one scrolling column that keeps its place across rebuilds.</summary>
    public void ShowPhoneSettings(Action? back)
    {
        if (screen != "settings")
        {
            unsavedName = null;
            galleryScroll.Remove("settings");
        }
        InputField? field = null;
        Begin("settings", "設定", "", true, false, () => LeaveSettings(field, back));
        bool trueForm = TrueFormSelectable;
        var c = ui.Scroll(page!, 100, 160, 1240, 720, trueForm ? 1890 : 1740);
        KeepScroll(c, "settings");

        PhoneHeading(c, "名前", 10);
        field = SettingsNameField(c, 400, 10, 820, 100, 40);
        PhoneHeading(c, "言語", 160);
        LanguageButtons(c, field, back, 400, 160, 207, 197, 100, 34);
        VolumeRow(c, "BGM", 40, 310, BgmKey, 100);
        VolumeRow(c, "SE", 40, 460, SeKey, 100);
        PhoneHeading(c, "画面の動き", 610);
        ui.Segmented(c, ["標準", "少なめ"], GameUI.ReducedMotion ? 1 : 0, 400, 610, 260, 100, i => ChooseMotion(field, back, i), 34);
        PhoneHeading(c, "配信モード", 760);
        ui.Segmented(c, ["オフ", "オン"], StreamerMode ? 1 : 0, 400, 760, 260, 100, i => ChooseStreamer(field, back, i), 34);
        StreamerNote(c, 40, 860, 1180, 44, 26);
        float y = 950;
        if (trueForm)
        {
            PhoneHeading(c, "部長の姿", y);
            ui.Segmented(c, ["標準", "真の姿"], TrueFormChosen ? 1 : 0, 400, y, 260, 100, i => ChooseTrueForm(field, back, i), 34);
            y += 150;
        }
        ui.Button(c, "ブロックした作者", 40, y, 1180, 100, () => OpenBlockedAuthors(field, back), false, 32);
        y += 150;
        ui.Button(c, "お問い合わせ", 40, y, 380, 100, () => OpenInquiry(field), false, 32);
        ui.Button(c, "利用規約", 440, y, 380, 100, () => ShowLegal("terms"), false, 32);
        var privacy = ui.Button(c, "プライバシーポリシー", 840, y, 380, 100, () => ShowLegal("privacy"), false, 32);
        if (ButtonText(privacy) is { } label) ui.Fit(label, 20);
        y += 150;
        PhoneHeading(c, "端末ID", y);
        var shown = ui.Label(c, "", 400, y, 600, 100, 28, GameUI.Cream, TextAnchor.MiddleLeft, ui.Sans);
        shown.Text = DeviceIdentity.Id(Platform);
        ui.Button(c, "コピー", 1020, y, 200, 100, CopyDeviceId, false, 32);
        y += 150;
        ui.Button(c, "初期化", 40, y, 380, 100, AskReset, false, 32);
    }

    /// <summary>The label of a kit button, or null.</summary>
    public static TextGraphic? ButtonText(Button button) => button.Element.Find("Text")?.GetComponent<TextGraphic>();

    void PhoneHeading(Element parent, string text, float y) =>
        ui.Label(parent, text, 40, y, 420, 100, 34, GameUI.Cream, TextAnchor.MiddleLeft);

    InputField SettingsNameField(Element parent, float x, float y, float w, float h, int size)
    {
        var field = NameInput(parent, x, y, w, h, size);
        if (unsavedName != null) field.Text = unsavedName;
        field.OnEndEdit.AddListener(text => SaveName(text));
        settingsName = field;
        return field;
    }

    void LanguageButtons(Element parent, InputField field, Action? back, float x, float y, float step, float w, float h, int size)
    {
        for (int i = 0; i < Loc.Languages.Length; i++)
        {
            var code = Loc.Languages[i];
            var button = ui.Button(parent, Loc.LanguageNames[i], x + step * i, y, w, h,
                () => ChangeSettingsLanguage(field, code, back), code == Loc.Language, size);
            StyleLanguageButton(button, code);
        }
    }

    // Leaving needs a name the rules accept; a refused one keeps the page with its notice.
    void LeaveSettings(InputField? field, Action? back)
    {
        if (SaveName(field?.Text)) (back ?? ShowTitle)();
    }

    void ChooseMotion(InputField field, Action? back, int index)
    {
        SaveName(field.Text);
        SetReducedMotion(index == 1);
        ShowSettings(back);
    }

    void ChooseStreamer(InputField field, Action? back, int index)
    {
        SaveName(field.Text);
        StreamerMode = index == 1;
        ShowSettings(back);
    }

    void ChooseTrueForm(InputField field, Action? back, int index)
    {
        SaveName(field.Text);
        SetPref(TrueFormKey, index == 1 ? "1" : "");
        ShowSettings(back);
    }

    void OpenBlockedAuthors(InputField field, Action? back)
    {
        if (SaveName(field.Text)) ShowBlockedAuthors(() => ShowSettings(back));
    }

    void OpenInquiry(InputField field)
    {
        SaveName(field.Text);
        ShowInquiry("", "");
    }

    /// <summary>Puts the whole device id on the clipboard and says so.</summary>
    public void CopyDeviceId()
    {
        Clipboard.Text = DeviceIdentity.Id(Platform);
        Notice("端末IDをコピーしました。", error: false);
    }

    /// <summary>A volume row on the page at x 240 with the default height and bar.</summary>
    public void VolumeRow(string label, float y, string key) => VolumeRow(page!, label, 240, y, key);

    /// <summary>
    /// A labelled gain slider with its percentage, bound to the preference <paramref name="key"/>.
    /// Building it stores the gain again in its normal form; every press and drag stores and applies
    /// the new gain, and releasing the effect slider plays a sample at it.
    /// </summary>
    public VolumeSlider VolumeRow(Element parent, string label, float x, float y, string key, float h = 40, float? barWidth = null)
    {
        bool large = h > 40;
        float labelWidth = large ? 360 : 110;
        int size = large ? 34 : 28;
        ui.Label(parent, label, x, y, labelWidth - 10, h, size, GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        float bar = barWidth ?? (large ? 680 : 510);
        var percent = large
            ? ui.Label(parent, "", x + 360 + bar + 20, y, 110, h, size, GameUI.Cream, TextAnchor.MiddleRight, ui.Latin)
            : ui.Label(parent, "", x + 640, y, 80, h, size, GameUI.Cream, TextAnchor.MiddleRight, ui.Latin);
        percent.Element.Name = "Percent " + key;
        void Changed(float v)
        {
            SetGainPref(key, v);
            percent.Text = Percent(v);
        }
        float g = GainPref(key);
        Changed(g);
        var slider = ui.Slider(parent, x + labelWidth, y, bar, h, g, Changed);
        if (key == SeKey) slider.Released = () => music?.Effect("volume", 0.1f, true, 1f);
        return slider;
    }

    /// <summary>A gain as a whole per cent without its sign, halves to even.</summary>
    public static string Percent(float gain) =>
        ((int)Math.Round(Math.Clamp((double)gain, 0, 1) * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets reduced motion for every animation from now on and stores it.</summary>
    public void SetReducedMotion(bool reduced)
    {
        GameUI.ReducedMotion = reduced;
        SetPref("reducedMotion", reduced ? "1" : "0");
    }

    /// <summary>The line under the streamer choice: room codes are masked.</summary>
    public TextGraphic StreamerNote(Element parent, float x, float y, float w, float h, int size) =>
        ui.Fit(ui.Label(parent, "部屋コードを伏せ字にします", x, y, w, h, size, GameUI.Muted, TextAnchor.MiddleLeft), Math.Min(size, 18));

    /// <summary>
    /// Once a frame: the gear stands on match and tutorial screens, not while a story scene plays
    /// (except its call after a match) nor under a modal, the backlog or a reader; it is made once
    /// and kept directly after the page, above it and below later overlays.
    /// </summary>
    public void UpdatePlaySettings()
    {
        bool wanted = page != null && Row.Gear
            && (storyPool == MusicPlayer.Pool.None || screen == "results-story")
            && confirmation == null && backlogView == null && reader == null;
        if (playSettings == null)
        {
            if (!wanted) return;
            playSettings = MakeGear();
        }
        if (playSettings.ActiveSelf != wanted) playSettings.SetActive(wanted);
        if (!wanted || playSettings.Parent != page!.Parent) return;
        if (playSettings.SiblingIndex == page.SiblingIndex + 1) return;
        playSettings.SetAsLastSibling();
        playSettings.SetSiblingIndex(page.SiblingIndex + 1);
    }

    Element MakeGear()
    {
        float s = P(GearSize, GearPhoneSize), i = P(GearIcon, GearPhoneIcon);
        var box = ui.Box(root, "Button 設定の歯車", P(GearX, GearPhoneX), GearMiddle - s / 2, s, s, Color.Clear);
        box.RaycastTarget = true;
        if (gearSprite == null && Picture("UI/Gear") is { } texture) gearSprite = Sprite.Create(texture);
        var icon = ui.Sprite(box.Element, "Icon", gearSprite, (s - i) / 2, (s - i) / 2, i, i, GameUI.Cream);
        icon.Enabled = gearSprite != null;
        ui.Wire(box, () => ShowRoomSettings(true));
        box.Element.AddComponent<ButtonLook>().Setup(box, icon, null, null);
        PinTop(box.Element);
        return box.Element;
    }

    /// <summary>The full in-play settings dialog.</summary>
    public void ShowRoomSettings() => ShowRoomSettings(false);

    /// <summary>
    /// The in-play settings dialog, a modal that lasts across pages: the volumes only, or with the
    /// window, motion and streamer choices. Ignored while another modal is open.
    /// </summary>
    public void ShowRoomSettings(bool volumeOnly)
    {
        if (confirmation != null) return;
        var shade = Shade("Confirmation", 0.86f, LastingForm, () => { }, null);
        if (GameUI.Phone)
        {
            PhoneRoomSettings(shade, volumeOnly);
            return;
        }
        float h = volumeOnly ? 400 : 660;
        var dialog = ui.Rect(shade, "Dialog", 1230, volumeOnly ? 1250 : 1110, 980, h);
        ui.Box(dialog, "Ground", 4, 4, 972, h - 8, SettingsGround);
        ui.ModalFrame(dialog, 980, h);
        ui.Label(dialog, "設定", 40, 30, 900, 70, 42, GameUI.Cream, TextAnchor.MiddleCenter);
        if (volumeOnly)
        {
            VolumeRow(dialog, "BGM", 100, 130, BgmKey);
            VolumeRow(dialog, "SE", 100, 210, SeKey);
        }
        else
        {
            if (WindowChoice)
            {
                ui.Label(dialog, "画面", 100, 130, 220, 56, 28, GameUI.Cream, TextAnchor.MiddleLeft);
                ui.Segmented(dialog, ["全画面", "ウィンドウ"], Pref("windowed") == "1" ? 1 : 0, 380, 130, 185, 56, i =>
                {
                    SetWindowed(i == 1);
                    RefreshRoomSettings();
                }, 23);
            }
            VolumeRow(dialog, "BGM", 100, 230, BgmKey);
            VolumeRow(dialog, "SE", 100, 310, SeKey);
            ui.Label(dialog, "画面の動き", 100, 390, 260, 56, 28, GameUI.Cream, TextAnchor.MiddleLeft);
            ui.Segmented(dialog, ["標準", "少なめ"], GameUI.ReducedMotion ? 1 : 0, 380, 390, 185, 56, RoomMotion, 24);
            ui.Label(dialog, "配信モード", 100, 470, 260, 56, 28, GameUI.Cream, TextAnchor.MiddleLeft);
            ui.Segmented(dialog, ["オフ", "オン"], StreamerMode ? 1 : 0, 440, 470, 150, 56, RoomStreamer, 24);
            StreamerNote(dialog, 100, 528, 780, 34, 20);
        }
        ui.Button(dialog, "閉じる", 320, volumeOnly ? 304 : 576, 340, 68, CloseConfirmation, true);
    }

    /// <summary>The phone layout of the in-play dialog inside <paramref name="overlay"/>: larger rows, no heading.</summary>
    public void PhoneRoomSettings(Element overlay, bool volumeOnly)
    {
        float a = volumeOnly ? 470 : 800;
        var dialog = ui.Rect(overlay, "Dialog", 1100, 1450 - a / 2, 1240, a);
        ui.Box(dialog, "Ground", 4, 4, 1232, a - 8, SettingsGround);
        ui.ModalFrame(dialog, 1240, a);
        VolumeRow(dialog, "BGM", 60, 50, BgmKey, 100, 600);
        VolumeRow(dialog, "SE", 60, 180, SeKey, 100, 600);
        if (!volumeOnly)
        {
            ui.Label(dialog, "画面の動き", 60, 310, 350, 100, 34, GameUI.Cream, TextAnchor.MiddleLeft);
            ui.Segmented(dialog, ["標準", "少なめ"], GameUI.ReducedMotion ? 1 : 0, 420, 310, 260, 100, RoomMotion, 34);
            ui.Label(dialog, "配信モード", 60, 440, 350, 100, 34, GameUI.Cream, TextAnchor.MiddleLeft);
            ui.Segmented(dialog, ["オフ", "オン"], StreamerMode ? 1 : 0, 420, 440, 260, 100, RoomStreamer, 34);
            StreamerNote(dialog, 60, 548, 1120, 44, 26);
        }
        ui.Button(dialog, "閉じる", 360, volumeOnly ? 320 : 640, 520, 100, CloseConfirmation, true, 36);
    }

    void RoomMotion(int index)
    {
        SetReducedMotion(index == 1);
        RefreshRoomSettings();
    }

    void RoomStreamer(int index)
    {
        StreamerMode = index == 1;
        RefreshRoomSettings();
    }

    /// <summary>Closes the open modal and opens the full in-play dialog, showing the settings as they are now.</summary>
    public void RefreshRoomSettings()
    {
        CloseConfirmation();
        ShowRoomSettings(false);
    }
}

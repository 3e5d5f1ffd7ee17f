using Inkmire.Engine;

namespace Inkmire;

// The opening a new player meets first: the logo over the picture frames and a breathing START,
// then the language choice with the two volumes, and the black cross-fade between pages.
public sealed partial class GameApp
{
    /// <summary>Seconds of the cross-fade into black and back out of it.</summary>
    public const float CurtainIn = 0.5f, CurtainOut = 0.8f;

    /// <summary>The shadow under the opening's texts.</summary>
    public static readonly Color OpeningShadow = new(0, 0, 0, 0.75f);

    /// <summary>START was taken on the current opening page: the page is left only once.</summary>
    public bool openingLeft;

    /// <summary>The four questions of the language page, each in its own language and face: (y, text, size, font).</summary>
    public static readonly (float y, string text, int size, string font)[] LanguageQuestions =
    [
        (161, "どの言語で遊びますか？", 34, "Fonts/NotoSansJP"),
        (227, "Which language would you like to play in?", 32, "Fonts/NotoSansJP"),
        (293, "您想用哪种语言游玩？", 34, "Fonts/NotoSansSC"),
        (359, "어떤 언어로 플레이하시겠습니까?", 34, "Fonts/NotoSansKR"),
    ];

    /// <summary>The language page's button labels, in the order of <see cref="Loc.Languages"/>.</summary>
    public static readonly string[] OpeningLanguageNames = ["日本語", "English", "中文", "한국어"];

    /// <summary>
    /// The language of the opening's logo: the device's on a phone or tablet, else the store's game
    /// language when a store client gives one, else the preferred one; a self-check run's own.
    /// </summary>
    public string OpeningLanguage()
    {
        if (RuntimeQA.StorePath != null) return RuntimeQA.Language;
        if (launch is { Mobile: true }) return Loc.DeviceLanguage();
        var store = SteamRooms.Instance?.GameLanguage;
        return string.IsNullOrEmpty(store) ? Loc.Preferred(Platform.Preferences) : store;
    }

    /// <summary>The page "opening": the logo, the picture frames and START.</summary>
    public void ShowOpening()
    {
        Begin("opening", back: false, scenic: true);
        openingLeft = false;
        var language = OpeningLanguage();
        logo = Picture("UI/Logo_" + language) ?? Picture("UI/Logo_en");

        var (w, h) = ShownLogoSize();
        var art = LogoImage(720 - w / 2, RoundEven(P(350f, 330f) - h / 2), w, h);
        MarkLogo(art);
        TitleFrames();

        float bw = P(380f, 460f), bh = P(100f, 120f);
        var box = ui.Box(page!, "Button Start", 720 - bw / 2, P(624f, 610f), bw, bh, Color.Clear);
        box.RaycastTarget = true;
        int size = P(54, 64), mark = P(26, 32);
        float spacing = P(6f, 8f);
        ui.Spaced(box.Element, "START", 0, 2, bw, bh, size, spacing, ui.Latin, OpeningShadow);
        ui.Spaced(box.Element, "START", 0, 0, bw, bh, size, spacing, ui.Latin, GameUI.Cream);
        var left = ShadowedMark(box.Element, "▶", 12, bh, mark);
        var right = ShadowedMark(box.Element, "◀", bw - 52, bh, mark);
        ui.Wire(box, () =>
        {
            music?.Effect("confirm", 0.04f, false, 1f);
            LeaveOpening();
        });
        // The cue dims the opacity group that the look adds, so the look comes first.
        box.Element.AddComponent<ButtonLook>().Setup(box, left, null, null);
        box.Element.AddComponent<OpeningStartCue>().Setup(left.Element.Parent!, right.Element.Parent!);
        box.Element.AddComponent<MenuFocus>();
    }

    // A mark with its shadow, both in one holder that the start cue moves.
    TextGraphic ShadowedMark(Element parent, string text, float x, float h, int size)
    {
        var holder = ui.Rect(parent, "Mark " + text, x, 0, 40, h);
        var shadow = ui.Label(holder, text, 0, 2, 40, h, size, OpeningShadow, TextAnchor.MiddleCenter, ui.Sans);
        shadow.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var label = ui.Label(holder, text, 0, 0, 40, h, size, GameUI.Cream, TextAnchor.MiddleCenter, ui.Sans);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    /// <summary>Leaves the opening for the language choice, once per opening page.</summary>
    public void LeaveOpening()
    {
        if (screen != "opening" || openingLeft) return;
        openingLeft = true;
        FadeThrough(ShowLanguageChoice);
    }

    /// <summary>The page "language": the question in four languages, a button per language and the two volumes.</summary>
    public void ShowLanguageChoice()
    {
        Begin("language", back: false, scenic: true);
        foreach (var (y, text, size, font) in LanguageQuestions)
        {
            var q = ui.Label(page!, "", 220, y, 1000, 56, size, GameUI.Cream, TextAnchor.MiddleCenter, FontLibrary.Load(font) ?? ui.Sans);
            // Each question is already in its own language: never translated.
            q.Text = text;
        }
        for (int i = 0; i < Loc.Languages.Length; i++)
        {
            var code = Loc.Languages[i];
            var button = ui.Button(page!, OpeningLanguageNames[i], 155 + 290 * i, 462, 260, P(88f, 110f),
                () => ChooseOpeningLanguage(code), true, P(28, 36));
            StyleLanguageButton(button, code);
        }
        VolumeRow(page!, "BGM", P(380f, 145f), P(640f, 610f), BgmKey, P(40f, 100f));
        VolumeRow(page!, "SE", P(380f, 145f), P(710f, 730f), SeKey, P(40f, 100f));
    }

    /// <summary>Stores and applies the chosen language, then fades into the president's welcome.</summary>
    public void ChooseOpeningLanguage(string language)
    {
        SetPref("lang", language);
        UseLanguage(language);
        FadeThrough(ShowWelcome);
    }

    /// <summary>The curtain of a cross-fade in progress, or null.</summary>
    public Element? curtain;

    /// <summary>
    /// Fades the whole interface to black, builds the next page with <paramref name="show"/> while
    /// it is black, fades back and removes the curtain. The curtain catches the pointer throughout.
    /// </summary>
    public void FadeThrough(Action show)
    {
        var box = ui.Box(root, "Curtain", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0));
        box.RaycastTarget = true;
        var e = box.Element;
        curtain = e;
        var fade = e.AddComponent<Curtain>();
        fade.Run(0, 1, CurtainIn, () =>
        {
            show();
            e.SetAsLastSibling();
            fade.Run(1, 0, CurtainOut, () =>
            {
                if (curtain == e) curtain = null;
                e.SetActive(false);
                e.Destroy();
            });
        });
    }

    /// <summary>A whole number nearest to <paramref name="v"/>, halves to the even one.</summary>
    public static float RoundEven(float v) => (float)Math.Round(v, MidpointRounding.ToEven);
}

using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The way into an online room: the online page, the friends page, the entry conditions (terms of use
// and a saved name), the name dialog, invite codes from the store and copying a room code.
public sealed partial class GameApp
{
    public const string Searching = "対戦相手を探しています…";
    public const string CodeCopied = "部屋コードをコピーしました。";

    /// <summary>The last entry created a room; the lobby copies its code once in streamer mode.</summary>
    public bool copyNewCode;

    /// <summary>The room-code input of the friends page shown, or null.</summary>
    public InputField? codeInput;

    /// <summary>The online page: random matching and play with friends.</summary>
    public void ShowConnection()
    {
        Begin("connect", "オンラインで遊ぶ");
        NameButton();
        Cones();
        var random = EntryCard(110, 71, "ランダムマッチ", "対戦相手を自動で探します", "対戦相手を探す", EnterRandom);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            float cx = 290 + 92 * MathF.Sin(a), cy = 306 - 92 * MathF.Cos(a);
            var dot = ui.Sprite(random, "Seat dot", BrushArt.Disc(11, 2), cx - 14, cy - 14, 28, 28, GameUI.PaperMuted.WithAlpha(0.55f));
            dot.RaycastTarget = false;
        }
        ui.Fit(ui.Label(random, RoundsLabel, 200, 276, 180, 60, 28, GameUI.PaperMuted, TextAnchor.MiddleCenter), 16);
        EntryCard(750, 72, "友達と遊ぶ", "部屋コードで集まります", "友達と遊ぶ", ShowFriendConnection);
    }

    /// <summary>The friends page: make a room, or join one by its six-character code.</summary>
    public void ShowFriendConnection()
    {
        Begin("connect", "友達と遊ぶ", backAction: ShowConnection);
        Cones();
        EntryCard(110, 71, "新しい部屋", Loc.F("2〜{0}人・{1}ラウンド", 8, 5), "部屋をつくる", () => EnterRoom(true, ""));
        var card = EntryCard(750, 72, "部屋に参加", "6文字の部屋コード", "参加する", () => EnterRoom(false, codeInput?.Text ?? ""));
        var join = card.Find("Button 参加する")?.GetComponent<Button>();
        var field = ui.CodeInput(card, "部屋コード", 32, 214, 6, 76, 12, GameUI.PaperInk, GameUI.Stamp);
        if (field.Element.GetComponent<CodeBoxes>() is { } boxes) boxes.Masked = StreamerMode;
        codeInput = field;
        if (join != null) join.Interactable = false;
        field.OnValueChanged.AddListener(text =>
        {
            if (join != null) join.Interactable = text.Length == 6;
        });
        field.OnSubmit.AddListener(text =>
        {
            if (text.Length == 6) EnterRoom(false, text);
        });
        if (!GameUI.GamepadConnected && launch is not { Mobile: true } && Host?.Events is EventSystem events)
        {
            events.SetSelected(field.Element);
            field.ActivateInputField();
        }
    }

    void Cones()
    {
        foreach (var x in (ReadOnlySpan<float>)[50, 690])
            ui.Sprite(page!, "Cone", BrushArt.Cone(700, 700), x, 96, 700, 700, GameUI.Cream).RaycastTarget = false;
    }

    // One entry card: paper with a title, a subtitle and an ink button; returns the card.
    Element EntryCard(float x, int seed, string title, string subtitle, string button, Action click)
    {
        var card = ui.Paper(page!, x, 176, 580, 590, seed);
        card.Name = "Card " + title;
        ui.Fit(ui.Label(card, title, 0, 44, 580, 76, 52, GameUI.PaperInk, TextAnchor.MiddleCenter), 28);
        ui.Fit(ui.Label(card, subtitle, 0, 124, 580, 50, P(28, 34), GameUI.PaperMuted, TextAnchor.MiddleCenter), 22);
        ui.InkButton(card, button, P(60f, 40f), P(440f, 430f), P(460f, 500f), P(96f, 120f), click, P(36, 42));
        return card;
    }

    // The saved name on paper at the top right, opening the name dialog.
    void NameButton()
    {
        var name = SavedName();
        var shown = name.Length > 0 ? name : "名前";
        float w = P(400f, 520f), h = P(68f, 100f);
        var button = ui.PaperButton(page!, shown, P(800f, 640f), P(42f, 34f), w, h, 7, () => ShowNameDialog(ShowConnection), ui.AuthorFont(shown));
        // One line, clear of the paper's torn right edge.
        var change = ui.Label(button.Element, "変更", w - 100, 0, 82, h, P(18, 28), GameUI.PaperMuted, TextAnchor.MiddleRight);
        change.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Fit(change, 12);
    }

    /// <summary>Enters a room by creating it or by joining the room with <paramref name="code"/>.</summary>
    public void EnterRoom(bool create, string code)
    {
        if (!EntryAllowed(() => EnterRoom(create, code))) return;
        copyNewCode = create;
        online.Enter(create, new ActionRequest { name = SavedName(), code = code ?? "", lang = Loc.Language }, false);
    }

    /// <summary>Enters random matching.</summary>
    public void EnterRandom()
    {
        if (!EntryAllowed(EnterRandom)) return;
        Notice(Searching, error: false, hold: true);
        copyNewCode = false;
        online.EnterRandom(new ActionRequest { name = SavedName(), lang = Loc.Language });
    }

    // The terms first (their question continues with the same entry), then a saved name.
    bool EntryAllowed(Action again)
    {
        if (Pref("termsAcceptedV1") != "1")
        {
            AskTerms(again);
            return false;
        }
        if (SavedName().Length == 0)
        {
            ShowNameDialog(ShowConnection);
            Notice(NameEmpty, error: true);
            return false;
        }
        return true;
    }

    /// <summary>The modal online-name dialog; <paramref name="done"/> runs once a name was saved.</summary>
    public void ShowNameDialog(Action? done, string? text = null)
    {
        if (confirmation != null) return;
        InputField? field = null;
        Element? shade = null;
        void Decide()
        {
            var typed = field?.Text ?? "";
            bool open = shade != null && confirmation == shade;
            if (SaveName(typed))
            {
                if (open) CloseConfirmation();
                done?.Invoke();
            }
            else if (!open)
            {
                ShowNameDialog(done, typed);
                if (toast is { IsDestroyed: false }) toast.SetAsLastSibling();
            }
        }
        shade = Shade("Confirmation", 0.78f, PlainQuestion, Decide, null);
        float w = P(800f, 1040f), h = P(380f, 500f);
        float top = GameUI.Phone ? (900 - h) / 2 : 230;
        var dialog = ui.Rect(shade, "Dialog", 1720 - w / 2, 1000 + top, w, h);
        ui.Box(dialog, "Ground", 4, 4, w - 8, h - 8, DialogGround);
        ui.ModalFrame(dialog, w, h);
        float inner = w - 96, inputH = P(80f, 100f);
        ui.Label(dialog, "名前", 48, P(42f, 34f), inner, P(40f, 48f), P(24, 30), GameUI.Muted);
        field = NameInput(dialog, 48, 86, inner, inputH, P(34, 40));
        if (text != null) field.Text = text;
        ui.Label(dialog, "オンラインで表示されます", 48, 86 + inputH + 8, inner, P(40f, 46f), P(22, 28), GameUI.Muted);
        float bw = P(320f, 440f), bh = P(76f, 100f), by = h - 40 - bh;
        ui.Button(dialog, "キャンセル", 48, by, bw, bh, CloseConfirmation, false, P(28, 36));
        ui.Button(dialog, "決定", w - 48 - bw, by, bw, bh, Decide, true, P(30, 36));
        field.OnSubmit.AddListener(_ => Decide());
        if (!GameUI.GamepadConnected && Host?.Events is EventSystem events)
        {
            events.SetSelected(field.Element);
            field.ActivateInputField();
        }
    }

    /// <summary>A room code handed over by the store's invitation: joins it unless already in a room.</summary>
    public void AcceptInviteCode(string code)
    {
        if (steam != null) steam.PendingCode = "";
        else if (SteamRooms.Instance != null) SteamRooms.Instance.PendingCode = "";
        if (online == null || online.Connected || string.IsNullOrEmpty(code)) return;
        ShowConnection();
        EnterRoom(false, code);
    }

    /// <summary>Copies a room code to the clipboard and says so.</summary>
    public void CopyCode(string code)
    {
        Clipboard.Text = code ?? "";
        Notice(CodeCopied, error: false);
    }
}

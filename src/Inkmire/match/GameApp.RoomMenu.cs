using Inkmire.Engine;

namespace Inkmire;

// The room menu the cancel key opens while in a room, and the one confirmation every way out of a
// room goes through.
public sealed partial class GameApp
{
    /// <summary>The in-room menu: close, the in-play settings and, in the lobby and on the waiting page, leave.</summary>
    public void ShowRoomMenu()
    {
        if (confirmation != null) return;
        var shade = Shade("Confirmation", 0.78f, RoomMenu, () => { }, null);
        confirmationReopen = ShowRoomMenu;
        bool leave = screen is "lobby" or "waiting";
        int n = leave ? 3 : 2;
        float bw = P(340f, 520f), bh = P(68f, 100f), pitch = P(88f, 124f);
        float w = P(720f, 820f), h = GameUI.Phone ? 124 * n + 64 : n == 3 ? 336 : 248;
        float top = GameUI.Phone ? (900 - h) / 2 : 269;
        var box = ui.Rect(shade, "Dialog", 1720 - w / 2, 1000 + top, w, h);
        ui.Box(box, "Ground", 4, 4, w - 8, h - 8, DialogGround);
        ui.ModalFrame(box, w, h);
        int size = P(0, 36);
        float x = (w - bw) / 2;
        ui.Button(box, "閉じる", x, 44, bw, bh, CloseConfirmation, true, size);
        ui.Button(box, "設定", x, 44 + pitch, bw, bh, () =>
        {
            CloseConfirmation();
            ShowRoomSettings(false);
        }, false, size);
        if (leave)
            ui.Button(box, "退出", x, 44 + 2 * pitch, bw, bh, () =>
            {
                CloseConfirmation();
                ShowExitConfirmation();
            }, false, size);
    }

    /// <summary>Asks whether to leave the room; yes leaves it and shows the title.</summary>
    public void ShowExitConfirmation() => Confirm("部屋を退出しますか？", "はい", () =>
    {
        online.Leave();
        phase = "";
        round = 0;
        ShowTitle();
    }, cancelLabel: "いいえ");
}

using Inkmire.Engine;

namespace Inkmire;

// The one modal slot: the confirmation dialog, the connection notice, or a modal a screen builds
// itself and registers here. Kinds: 0 plain question, 1 room menu, 2 form that lasts across pages,
// 3 connection notice.
public sealed partial class GameApp
{
    public const int PlainQuestion = 0;
    public const int RoomMenu = 1;
    public const int LastingForm = 2;
    public const int ConnectionNotice = 3;

    /// <summary>The dark ground of dialogs.</summary>
    public static readonly Color DialogGround = new(0.04f, 0.10f, 0.11f, 0.96f);

    /// <summary>The dark ground of the connection notice.</summary>
    public static readonly Color NoticeGround = new(0.04f, 0.10f, 0.11f, 0.98f);

    /// <summary>The open modal, or null.</summary>
    public Element? confirmation;

    public int confirmationKind;

    /// <summary>What the last connection notice said, as the client raised it.</summary>
    string connectionNoticeMessage = "";
    public Action? confirmationYes;
    public Action? confirmationCancel;

    /// <summary>Builds the open modal again over a new page (the room menu); null for a modal a new page closes or keeps.</summary>
    public Action? confirmationReopen;

    /// <summary>
    /// A full-screen shade on <see cref="root"/> that catches the pointer and covers every screen
    /// shape, registered as the open modal of <paramref name="kind"/>; dialogs inside it are centred
    /// on the reference area by placing them at (1720, 1440) − half their size.
    /// </summary>
    public Element Shade(string name, float alpha, int kind, Action? yes, Action? cancel)
    {
        var shade = ui.Box(root, name, -1000, -1000, 3440, 2900, new Color(0, 0, 0, alpha));
        shade.RaycastTarget = true;
        confirmation = shade.Element;
        confirmationKind = kind;
        confirmationYes = yes;
        confirmationCancel = cancel;
        confirmationReopen = null;
        return shade.Element;
    }

    /// <summary>
    /// The confirmation dialog: a message, a cancel and a confirm button, and optionally a link
    /// button that runs its action and leaves the dialog open. Ignored while any modal is open.
    /// </summary>
    public void Confirm(string message, string confirmLabel, Action? yes, string? linkLabel = null, Action? link = null,
        string cancelLabel = "キャンセル", Action? cancelAction = null)
    {
        if (confirmation != null) return;
        var shade = Shade("Confirmation", 0.78f, PlainQuestion, yes, cancelAction);
        talking?.AddVisibilityTarget(shade);

        float w = P(720f, 1000f), h = P(342f, 500f), bh = P(68f, 100f);
        int size = P(28, 38);
        var dialog = ui.Rect(shade, "Dialog", 1720 - w / 2, 1440 - h / 2, w, h);
        ui.Box(dialog, "Ground", 4, 4, w - 8, h - 8, DialogGround);
        ui.ModalFrame(dialog, w, h);
        if (link != null)
        {
            ui.Label(dialog, message, 40, 30, w - 80, P(110f, 140f), size, GameUI.Cream, TextAnchor.MiddleCenter);
            float lw = P(300f, 440f);
            ui.Button(dialog, linkLabel ?? "", (w - lw) / 2, P(150f, 190f), lw, P(60f, 100f), link, false, P(22, 34));
        }
        else ui.Label(dialog, message, 40, 30, w - 80, h - bh - 90, size, GameUI.Cream, TextAnchor.MiddleCenter);

        float bw = (w - 120) / 2, by = h - bh - 30;
        ui.Button(dialog, cancelLabel, 40, by, bw, bh, CloseConfirmation, false, P(0, 36));
        ui.Button(dialog, confirmLabel, w - 40 - bw, by, bw, bh, ConfirmCurrent, true, P(0, 36));
    }

    /// <summary>Closes the open modal, then runs its cancel action.</summary>
    public void CloseConfirmation()
    {
        var cancel = confirmationCancel;
        confirmationCancel = null;
        if (confirmation != null)
        {
            confirmation.SetActive(false);
            confirmation.Destroy();
        }
        confirmation = null;
        confirmationYes = null;
        confirmationReopen = null;
        confirmationKind = 0;
        cancel?.Invoke();
    }

    /// <summary>Closes the open modal without its cancel action, then runs its yes action.</summary>
    public void ConfirmCurrent()
    {
        var yes = confirmationYes;
        confirmationCancel = null;
        CloseConfirmation();
        yes?.Invoke();
    }

    /// <summary>
    /// The connection notice, the online client's error hook: a message and one close button. While
    /// one is open further messages are dropped; any other modal is closed first.
    /// </summary>
    public void ShowOnlineError(string message)
    {
        if (confirmation != null && confirmationKind == ConnectionNotice) return;
        CloseConfirmation();
        connectionNoticeMessage = message;
        var shade = Shade("Connection notice", 0.86f, ConnectionNotice, CloseConfirmation, null);

        float w = P(880f, 1040f), h = P(400f, 520f), bh = P(76f, 100f), bw = P(380f, 520f);
        var dialog = ui.Rect(shade, "Dialog", 1720 - w / 2, 1450 - h / 2, w, h);
        ui.Box(dialog, "Ground", 4, 4, w - 8, h - 8, NoticeGround);
        ui.ModalFrame(dialog, w, h);
        // The label translates a plain message; a message with a value arrives formatted already.
        ui.Fit(ui.Label(dialog, Unpack(message) ?? "", 48, 40, w - 96, h - bh - 112, P(34, 42), GameUI.Cream, TextAnchor.MiddleCenter), P(26, 34));
        ui.Button(dialog, "閉じる", (w - bw) / 2, h - bh - 40, bw, bh, CloseConfirmation, true, P(30, 36));
    }
}

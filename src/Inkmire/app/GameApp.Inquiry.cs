using System.Collections;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The contact form: a lasting modal in which the player writes to us and may leave an address for
// the answer. The text typed is kept nowhere; cancelling or leaving loses it.
public sealed partial class GameApp
{
    /// <summary>The body of "/inquiry"; its keys go out in this order.</summary>
    public sealed class InquiryForm
    {
        public string deviceId = "";
        public string platform = "";
        public string appVersion = "";
        public string lang = "";
        public string body = "";
        public string reply = "";
    }

    public const int InquiryLimit = 2000;
    public const int ReplyLimit = 254;

    /// <summary>Opens the contact dialog with both fields prefilled; nothing while another modal is open.</summary>
    public void ShowInquiry(string body, string reply)
    {
        if (confirmation != null) return;
        var shade = Shade("Confirmation", 0.86f, LastingForm, null, null);
        float dw = P(980f, 1300f), dh = P(720f, 860f);
        var dialog = ui.Rect(shade, "Dialog", 1720 - dw / 2, 1450 - dh / 2, dw, dh);
        ui.Box(dialog, "Ground", 4, 4, dw - 8, dh - 8, new Color(0.04f, 0.1f, 0.11f, 0.98f));
        ui.ModalFrame(dialog, dw, dh);
        ui.Label(dialog, "お問い合わせ", 60, 30, dw - 120, 56, P(34, 38), GameUI.Cream, TextAnchor.MiddleLeft);

        float m = P(70f, 100f), g = P(40f, 48f), b = P(72f, 100f);
        float f = dh - 108 - (m + g + 20) - (b + 40) - 40;
        var message = ui.Input(dialog, body ?? "", "お問い合わせ内容", 60, 104, dw - 120, InquiryLimit, f, P(24, 32), sliced: true);
        message.LineType = LineType.MultiLineNewline;
        foreach (var text in new[] { message.TextComponent, message.Placeholder as TextGraphic })
        {
            if (text == null) continue;
            text.Element.Place(new(0, 1), new(0, 1), new(0, 1), new(24, -20), new(dw - 168, f - 40));
            text.Alignment = TextAnchor.UpperLeft;
            text.Font = ui.Hand;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.VerticalOverflow = VerticalWrapMode.Truncate;
        }

        ui.Label(dialog, "返信先のメールアドレス（任意）", 60, 124 + f, dw - 120, P(36f, 44f), P(22, 28), GameUI.Muted, TextAnchor.UpperLeft);
        var address = ui.Input(dialog, reply ?? "", "メールアドレス", 60, 124 + f + g, dw - 120, ReplyLimit, m, P(26, 34), sliced: true);
        address.ContentType = ContentType.EmailAddress;

        float bw = P(400f, 520f), by = dh - b - 34;
        int size = P(0, 36);
        ui.Button(dialog, "キャンセル", 60, by, bw, b, CloseConfirmation, false, size);
        Button? send = null;
        send = ui.Button(dialog, "送信", dw - 60 - bw, by, bw, b, () =>
        {
            var typed = message.Text ?? "";
            if (string.IsNullOrWhiteSpace(typed))
            {
                Notice("お問い合わせ内容を入力してください。");
                return;
            }
            send!.Interactable = false;
            StartRoutine(SendInquiry(typed, (address.Text ?? "").Trim(), () =>
            {
                // Another modal may have taken the slot meanwhile (a question, a connection notice): leave it open.
                if (confirmation == shade && !shade.IsDestroyed) CloseConfirmation();
                Notice("送信しました。", error: false);
            }, () =>
            {
                if (!send.Element.IsDestroyed) send.Interactable = true;
            }));
        }, true, size);

        if (!GameUI.GamepadConnected)
        {
            message.Select();
            message.ActivateInputField();
        }
    }

    /// <summary>Sends a message to us; calls exactly one of <paramref name="sent"/> and <paramref name="failed"/>.</summary>
    public IEnumerator SendInquiry(string body, string reply, Action sent, Action failed)
    {
        var form = new InquiryForm
        {
            deviceId = DeviceIdentity.Id(Platform),
            platform = ServerLink.PlatformName(AppInfo.Platform),
            appVersion = AppInfo.Version,
            lang = Loc.Language,
            body = body ?? "",
            reply = reply ?? "",
        };
        yield return PostForm("/inquiry", RecordJson.Write(form), 20, refusal =>
        {
            if (refusal == null)
            {
                sent();
                return;
            }
            Notice(refusal);
            failed();
        });
    }
}

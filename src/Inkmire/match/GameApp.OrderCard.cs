using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

// The president's order on the drawing screen: the sentence on a card at the top right, the six
// colour slots of the order "colorful" and the ink gauge of the order "ink". Their refresh runs once
// a frame through orderRefresh and changes nothing while nothing it shows has changed.
public sealed partial class GameApp
{
    /// <summary>The colour of an empty colour slot: cream at alpha 0.35.</summary>
    public static readonly Color EmptySlot = GameUI.Cream.WithAlpha(0.35f);

    /// <summary>Seconds a refused stroke keeps the ink gauge alarmed and blinking.</summary>
    public const float DryAlarmSeconds = 0.6f;

    static readonly string[] Percents = MakePercents();

    static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    /// <summary>The order card "Order" with the order's sentence, at the top right beside the heading.</summary>
    public Element OrderReminder(string order)
    {
        float x = P(694f, 470f), y = P(32f, 14f);
        float w = GearLeft - 106 - x, h = P(104f, 136f);
        var card = ui.Rect(page!, "Order", x, y, w, h);
        var text = Ruby.Plain(TalkLines.Text(OrderText(order), "order"), out var spans);
        float labelH = order == "colorful" ? P(56f, 92f) : P(84f, 136f);
        var label = ui.Label(card, "", 0, P(8f, 0f), w, labelH, P(22, 34), GameUI.Cream, TextAnchor.UpperLeft);
        label.Text = text;
        ui.Fit(label, P(13, 26));
        label.LineSpacing = spans.Count > 0 ? Ruby.LineSpacing : P(1.25f, 1.05f);
        Ruby.Attach(label, spans);
        return card;
    }

    /// <summary>The key of the colours used, in order of first use, wrapping in 32 bits.</summary>
    public static int ColorKey(IReadOnlyList<Color32> used)
    {
        int key = used.Count;
        for (int i = 0; i < used.Count; i++)
        {
            var c = used[i];
            key = unchecked(key * 31 + (c.r * 65536 + c.g * 256 + c.b));
        }
        return key;
    }

    /// <summary>Under the order "colorful" the card's six colour slots and check mark; nothing for any other order.</summary>
    public void OrderStatus(Element card, string order)
    {
        if (order != "colorful") return;
        float y = P(84f, 112f);
        var rings = new Image[6];
        var dots = new Image[6];
        var ringSprite = BrushArt.Ring(10, 2);
        var dotSprite = BrushArt.Disc(7, 1);
        float rs = ringSprite != null ? ringSprite.Rect.Width / 2 : 15, ds = dotSprite != null ? dotSprite.Rect.Width / 2 : 10;
        for (int i = 0; i < 6; i++)
        {
            float cx = 11 + 29 * i;
            rings[i] = ui.Sprite(card, "Color slot", ringSprite, cx - rs / 2, y - rs / 2, rs, rs, EmptySlot);
            dots[i] = ui.Sprite(card, "Color", dotSprite, cx - ds / 2, y - ds / 2, ds, ds);
            dots[i].Element.SetActive(false);
        }
        var check = ui.Sprite(card, "Enough", BrushArt.Icon("check", 30), 6 * 29 + 2, y - 15, 30, 30, GameUI.Stamp);
        check.Element.SetActive(false);
        int shownKey = -1;
        orderRefresh = () =>
        {
            if (paint == null) return;
            var used = paint.UsedColors;
            int key = ColorKey(used);
            if (key == shownKey) return;
            shownKey = key;
            for (int i = 0; i < 6; i++)
            {
                bool on = i < used.Count;
                dots[i].Element.SetActive(on);
                if (on)
                {
                    var c = used[i];
                    dots[i].Color = new Color(c.r / 255f, c.g / 255f, c.b / 255f, 1);
                }
                rings[i].Color = on ? GameUI.Cream : EmptySlot;
            }
            check.Element.SetActive(used.Count > 5);
        };
    }

    /// <summary>The ink percentage shown for <paramref name="left"/> of the budget: rounded up to a whole number.</summary>
    public static string InkLabel(float left)
    {
        // A hair of float error must not turn an exact 29 % into 30 %.
        int percent = (int)MathF.Ceiling(Math.Clamp(left, 0, 1) * 100 - 1e-4f);
        return Percents[Math.Clamp(percent, 0, 100)];
    }

    /// <summary>The ink gauge with its left edge at <paramref name="x"/>, its top at <paramref name="y"/>, <paramref name="w"/> wide.</summary>
    public void InkGauge(float x, float y, float w)
    {
        var icon = ui.Sprite(page!, "Ink icon", BrushArt.Icon("drop", 34), x, y, 34, 34, GameUI.Cream);
        var bar = BrushArt.Bar(w - 148, 20);
        var idle = GameUI.Cream.WithAlpha(0.22f);
        var blink = GameUI.Stamp.WithAlpha(0.7f);
        var track = ui.Sprite(page!, "Ink track", bar, x + 46, y + 7, w - 148, 20, idle);
        var fill = ui.Sprite(page!, "Ink", bar, x + 46, y + 7, w - 148, 20, GameUI.Cream);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        var label = ui.Label(page!, "100%", x + w - 92, y - 6, 92, 46, 34, GameUI.Cream, TextAnchor.MiddleRight, ui.Latin);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float refused = -10;
        if (paint != null) paint.Dry += () => refused = Now;
        orderRefresh = () =>
        {
            if (paint == null) return;
            float left = paint.InkLeft, now = Now;
            bool dried = now - refused < DryAlarmSeconds;
            var tone = left < 0.25f || dried ? GameUI.Stamp : GameUI.Cream;
            icon.Color = tone;
            fill.Color = tone;
            fill.FillAmount = left;
            bool lit = dried && (now * 6 - MathF.Floor(now * 6)) < 0.5f;
            track.Color = lit ? blink : idle;
            label.Text = InkLabel(left);
        };
    }
}

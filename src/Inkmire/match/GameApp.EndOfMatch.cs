using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The president's full-page call card, the one-line shrink its labels use, and the two ways out of
// the end of a match: playing again and leaving.
public sealed partial class GameApp
{
    /// <summary>The president's portrait and a call card with a big line and up to two sub lines, on the current page.</summary>
    public void PresidentPage(string mood, string line, string? sub, bool animateSpeaker = true)
    {
        if (Face(mood) is { } face)
        {
            var speaker = ui.Rect(page!, "Call speaker", 40, 90, 920f * face.Width / face.Height, 920).AddComponent<RawImage>();
            speaker.Texture = face;
            speaker.RaycastTarget = false;
            if (animateSpeaker) speaker.Element.AddComponent<OrderIntro>().Setup(new Vector2(-80, 0), 0);
        }
        var subs = SubLines(Loc.T(sub ?? ""));
        float lineH = P(50f, 56f);
        float cardH = 184 + subs.Count * lineH + (subs.Count > 0 ? 40 : 10);
        float top = MathF.Round((900 - cardH) / 2, MidpointRounding.ToEven);
        var card = ui.Paper(page!, 650, top + 20, 684, cardH, 51);
        card.Name = "Call card";
        ui.Badge(card, Speaker, 34, -18, 42, 22, GameUI.Stamp, GameUI.Cream);
        var big = ui.Label(card, line, 44, 50, 596, 120, 80, GameUI.PaperInk, TextAnchor.MiddleLeft);
        OneLine(big, 30);
        for (int i = 0; i < subs.Count; i++)
        {
            var label = ui.Label(card, "", 44, 180 + i * lineH, 596, lineH, P(32, 38), GameUI.PaperInk, TextAnchor.MiddleLeft);
            label.Text = subs[i];
            ui.Fit(label, 16);
        }
        card.AddComponent<OrderIntro>().Setup(new Vector2(90, 0), 0.08f);
    }

    /// <summary>A sub text split after its first "！" or "!" into two lines, unless the mark ends it.</summary>
    public static List<string> SubLines(string text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        int at = text.IndexOfAny(['！', '!']);
        if (at < 0 || at == text.Length - 1) return [text];
        return [text[..(at + 1)], text[(at + 1)..].Trim()];
    }

    /// <summary>Shrinks a label to one line: lowers its size by 1 while above <paramref name="min"/> and wider than its box.</summary>
    public static void OneLine(TextGraphic label, int min)
    {
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        while (label.FontSize > min && label.PreferredWidth > label.Element.Rect.Width) label.FontSize--;
    }

    /// <summary>Play again: a new random match, the room's "replay", or the lobby it has returned to.</summary>
    public void Replay()
    {
        replayVoted = true;
        var s = online.State;
        if (s == null) return;
        if (s.random)
        {
            online.Leave();
            phase = "";
            round = 0;
            roster = null;
            EnterRandom();
        }
        else if (s.phase == "results") online.Act("replay");
        else if (s.phase == "lobby")
        {
            lobbyRevision = s.revision;
            ShowLobby(s);
        }
    }

    /// <summary>Leaves the room for the title.</summary>
    public void LeaveResults()
    {
        online.Leave();
        phase = "";
        ShowTitle();
    }

    /// <summary>The president's sentence for an order; the empty text for none or an unknown one.</summary>
    public static string OrderText(string? order) => order switch
    {
        "ink" => "予算の兼ね合いで今回はインクをあまり使えないの。インク残量に気をつけて描いてね！",
        "mono" => "予算の兼ね合いでカラー印刷できないから、今回は白黒で描いて！",
        "colorful" => "今回はカラフルなのがいいわ！ 必ず6色以上使って描いてね！",
        "square" => "図形スタンプが壊れちゃったの〜！ 四角スタンプだけは無事だから、四角だけを使って描いてちょうだい！",
        "triangle" => "図形スタンプが壊れちゃったの〜！ 三角スタンプだけは無事だから、三角だけを使って描いてちょうだい！",
        "circle" => "図形スタンプが壊れちゃったの〜！ 丸スタンプだけは無事だから、丸だけを使って描いてちょうだい！",
        "star" => "図形スタンプが壊れちゃったの〜！ 星スタンプだけは無事だから、星だけを使って描いてちょうだい！",
        _ => "",
    };
}

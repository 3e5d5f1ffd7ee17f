using System.Collections;
using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The last page of a match: what it earned for the gallery (taking part, the match total, the
// outstanding-member bonus), credited once per match as the page is built, the points held counted
// up to the new total, and the ways to play again or leave.
public sealed partial class GameApp
{
    public const int ClubPoints = 10, WinnerPoints = 10;
    public const string PointsGameKey = "pointsGame";

    /// <summary>The match key of the last points page built in this run; empty at first.</summary>
    public string earnedGame = "";

    /// <summary>The points held before this match's credit, where the count-up starts.</summary>
    public int earnedBefore;

    /// <summary>The room code, "/", and the ids of the state's drawings joined by ","; empty without a state.</summary>
    public static string MatchKey(RoomState? s) =>
        s == null ? "" : s.code + "/" + string.Join(",", (s.arts ?? []).Select(a => a.id));

    /// <summary>What the match earned the player: the match total (not below 0) and the outstanding-member bonus.</summary>
    public static (int match, int bonus, int earned) MatchPoints(RoomState? s)
    {
        PlayerView? me = null;
        foreach (var p in s?.players ?? [])
            if (p.id == s!.selfId)
            {
                me = p;
                break;
            }
        if (me == null) return (0, 0, ClubPoints);
        int match = Math.Max(0, me.total);
        int bonus = Array.Exists(Winners(s), w => w.id == me.id) ? WinnerPoints : 0;
        return (match, bonus, ClubPoints + match + bonus);
    }

    /// <summary>Credits the match of <paramref name="s"/> once: nothing for a key already shown in this run or already stored; sets <see cref="earnedBefore"/>.</summary>
    public void CreditMatch(RoomState? s, int earned)
    {
        var key = MatchKey(s);
        if (key == earnedGame && earnedGame.Length > 0) return;
        earnedGame = key;
        if (key.Length == 0 || Pref(PointsGameKey) == key)
        {
            earnedBefore = Math.Max(0, Points - earned);
            return;
        }
        earnedBefore = Points;
        SetPref(PointsGameKey, key);
        Points = earnedBefore + earned;
    }

    /// <summary>The story's call after a match, then the earned points.</summary>
    public void EarnedPointsAfterStory() => StoryCall(ShowEarnedPoints);

    static string PlusPoints(int value) => "+" + value.ToString(CultureInfo.InvariantCulture) + " Pt";

    static string HeldPoints(int value) => value.ToString(CultureInfo.InvariantCulture) + " Pt";

    /// <summary>The top of the points page's play-again and leave buttons.</summary>
    public static float EarnedButtonsTop => P(764f, 774f);

    /// <summary>The earned-points page: credits the match once, then counts the points held up.</summary>
    public void ShowEarnedPoints()
    {
        Begin("results-points", "獲得ポイント", back: false);
        var s = resultsState;
        var (match, bonus, earned) = MatchPoints(s);
        CreditMatch(s, earned);

        var rows = new List<(string text, int value)> { ("部活に参加した", ClubPoints), ("対戦で獲得したポイント", match) };
        if (bonus > 0) rows.Add(("優秀部員になった", bonus));
        float w = P(760f, 960f), h = P(70f, 100f), top = P(250f, 210f), left = 720 - w / 2;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = ui.Rect(page!, "Earned " + i.ToString(CultureInfo.InvariantCulture), left, top + h * i, w, h);
            var text = ui.Label(row, rows[i].text, 0, 0, w - P(220f, 260f), h, P(32, 38), GameUI.Cream, TextAnchor.MiddleLeft);
            ui.Fit(text, 18);
            var value = ui.Label(row, "", w - P(240f, 280f), 0, P(240f, 280f), h, P(40, 46), GameUI.Cream, TextAnchor.MiddleRight, ui.Latin);
            value.Text = PlusPoints(rows[i].value);
            value.Element.Name = "Value";
            row.AddComponent<ItemIntro>().Setup(0.35f * i + 0.25f, 0.22f);
        }
        float ruleY = top + h * rows.Count + P(14f, 10f);
        ui.Box(page!, "Rule", left, ruleY, w, 2, GameUI.Muted.WithAlpha(0.6f));
        var held = ui.Rect(page!, "Held points", left, ruleY + P(18f, 14f), w, h);
        ui.Fit(ui.Label(held, "所持ポイント", 0, 0, w - P(360f, 420f), h, P(32, 38), GameUI.Cream, TextAnchor.MiddleLeft), 18);
        var points = ui.Label(held, "", w - P(360f, 420f), 0, P(360f, 420f), h, P(46, 52), GameUI.Cream, TextAnchor.MiddleRight, ui.Latin);
        points.Element.Name = "Points";
        points.Text = HeldPoints(earnedBefore);
        float delay = 0.35f * rows.Count + 0.25f;
        held.AddComponent<ItemIntro>().Setup(delay, 0.22f);
        StartRoutine(CountUp(points, earnedBefore, earnedBefore + earned, delay + 0.3f, pageVersion));

        Button? again = null;
        again = ui.Button(page!, "もう一度遊ぶ", 240, EarnedButtonsTop, 460, P(74f, 100f), () =>
        {
            again!.Interactable = false;
            Replay();
        }, true);
        again.Interactable = !replayVoted;
        ui.Button(page!, "退出", 740, EarnedButtonsTop, 460, P(74f, 100f), LeaveResults, false, P(0, 34));
    }

    /// <summary>The count's value <paramref name="elapsed"/> seconds into its 0.8-second run from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static int CountValue(int from, int to, float elapsed) =>
        (int)Math.Round(from + (to - from) * (double)Math.Clamp(elapsed / 0.8f, 0, 1), MidpointRounding.ToEven);

    /// <summary>Counts a points label up from <paramref name="from"/> to <paramref name="to"/> over 0.8 s after <paramref name="delay"/>, while its page lasts.</summary>
    public IEnumerator CountUp(TextGraphic label, int from, int to, float delay, int version)
    {
        if (GameUI.ReducedMotion || from == to)
        {
            label.Text = HeldPoints(to);
            yield break;
        }
        yield return Wait.Seconds(delay);
        float elapsed = 0;
        while (!label.IsDestroyed && version == pageVersion && elapsed < 0.8f)
        {
            label.Text = HeldPoints(CountValue(from, to, elapsed));
            yield return null;
            elapsed += Dt;
        }
        if (!label.IsDestroyed) label.Text = HeldPoints(to);
    }
}

using System.Globalization;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The end of a match up to the results board: the president's closing call, the healing of a mad
// player, the outstanding members with confetti, and the board of the last round's drawings with
// the standings. Every page keeps showing the state that entered the results.
public sealed partial class GameApp
{
    public const float LastCallSeconds = 2.4f;
    public const float WinnerNamesSeconds = 3.5f;
    public const string WinnerCall = "今日の優秀部員は！";
    public const string LastCallLine = "今日の活動はここまで！";
    public const string WinnerBadge = "優秀部員";

    /// <summary>The president's closing call; it moves on after 2.4 s or a click.</summary>
    public void ShowLastCall()
    {
        Begin("results-last", back: false);
        PresidentPage("open", LastCallLine, "");
        OnceOnClickOrAfter(LastCallSeconds, () =>
        {
            if (madness > 0) ShowHeal();
            else ShowWinner(resultsState);
        });
    }

    // A full-screen transparent "Button 次へ" and a timer leading to the same step, which runs once and
    // only while the page is the one that set it.
    void OnceOnClickOrAfter(float seconds, Action next, Func<bool>? still = null)
    {
        int version = pageVersion;
        bool done = false;
        void Go()
        {
            if (done || (still != null ? !still() : version != pageVersion)) return;
            done = true;
            next();
        }
        var catcher = ui.Box(page!, "Button 次へ", -1000, -1000, 3440, 2900, Color.Clear);
        catcher.RaycastTarget = true;
        ui.Wire(catcher, Go);
        StartRoutine(After(seconds, Go));
    }

    static System.Collections.IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>The players with the best total when it is above 0, in the state's order; empty otherwise.</summary>
    public static PlayerView[] Winners(RoomState? s)
    {
        var players = s?.players;
        if (players == null || players.Length == 0) return [];
        int best = players.Max(p => p.total);
        return best > 0 ? [.. players.Where(p => p.total == best)] : [];
    }

    /// <summary>The outstanding-member call, or the results board when no one stands out.</summary>
    public void ShowWinner(RoomState? s)
    {
        if (Winners(s).Length == 0)
        {
            ShowResults(s);
            return;
        }
        Begin("results-call", back: false, scenic: true);
        Talk([WinnerCall], () => ShowWinnerNames(resultsState), TalkBottom, 32, moods: ["open"]);
    }

    /// <summary>The names grid of the outstanding members: columns, rows, row height and name size for <paramref name="n"/> names.</summary>
    public static (int columns, int rows, float rowHeight, int size) WinnerGrid(int n)
    {
        int columns = n < 5 ? 1 : n <= 8 ? 2 : 3;
        int rows = (n + columns - 1) / columns;
        float h = MathF.Min(150, 440f / Math.Max(rows, 1));
        return (columns, rows, h, (int)MathF.Round(0.6f * h, MidpointRounding.ToEven));
    }

    /// <summary>The rectangle of name <paramref name="i"/> of <paramref name="n"/> on the names page.</summary>
    public static Vector4 WinnerCell(int i, int n)
    {
        var (columns, rows, h, _) = WinnerGrid(n);
        int j = i % columns, r = i / columns, k = Math.Min(columns, n - columns * r);
        float w = 1240f / columns;
        return new Vector4(100 + (1240 - w * k) / 2 + w * j + 10, 330 + (440 - h * rows) / 2 + h * r, w - 20, h);
    }

    /// <summary>The outstanding members' names with confetti; 3.5 s or a click lead to the board.</summary>
    public void ShowWinnerNames(RoomState? s)
    {
        Begin("results-winner", back: false, scenic: true);
        music?.Effect("winner-sting", 0.04f, overJingle: true);
        music?.Effect("winner-applause", 0.04f, overJingle: true);
        var winners = Winners(s);
        int n = winners.Length;
        var size = WinnerGrid(n).size;
        var holder = ui.Rect(page!, "Winners", 0, 0, 1440, 900);
        var badgeRow = ui.Rect(holder, "Winner badge", 0, 220, 1440, P(64f, 76f));
        float badgeW = ui.Badge(badgeRow, WinnerBadge, 0, 0, P(64f, 76f), P(36, 42), GameUI.Stamp, GameUI.Cream);
        foreach (var child in badgeRow.Children) child.AnchoredPosition += new System.Numerics.Vector2((1440 - badgeW) / 2, 0);
        for (int i = 0; i < n; i++)
        {
            var c = WinnerCell(i, n);
            var label = ui.Label(holder, "", c.X, c.Y, c.Z, c.W, size, GameUI.Cream, TextAnchor.MiddleCenter, ui.AuthorFont(winners[i].name) ?? ui.OnlineName);
            label.Text = winners[i].name;
            label.Element.Name = "Winner " + i;
            ui.Fit(label, 24);
        }
        holder.AddComponent<PopIn>();
        ui.Rect(page!, "Confetti", 0, 0, 1440, 900).AddComponent<Confetti>().Burst(70);
        OnceOnClickOrAfter(WinnerNamesSeconds, () => ShowResults(resultsState), () => screen == "results-winner");
    }

    /// <summary>The board's drawing grid for <paramref name="n"/> drawings: columns, rows, cell height, cell width and drawing size.</summary>
    public static (int columns, int rows, float d, float f, float z) BoardGrid(int n)
    {
        int columns = n < 2 ? 1 : Math.Min(n, 4);
        int rows = (n + columns - 1) / columns;
        float d = 530f / Math.Max(rows, 1), f = 700f / columns;
        float z = MathF.Min(Math.Clamp(d - 44, 112, P(170f, 230f)), f - 14);
        return (columns, rows, d, f, z);
    }

    /// <summary>The top-left corner of drawing <paramref name="i"/> of <paramref name="n"/> on the board.</summary>
    public static System.Numerics.Vector2 BoardCell(int i, int n)
    {
        var (columns, _, d, f, z) = BoardGrid(n);
        int r = i / columns, j = i % columns, k = Math.Min(columns, n - columns * r);
        return new(54 + (700 - f * k) / 2 + f * j + (f - z) / 2, 158 + d * r + (d - z - 38) / 2);
    }

    /// <summary>The standings: players by total, highest first (ties in the state's order), each with its rank (ties share one).</summary>
    public static List<(PlayerView player, int rank)> Standings(RoomState? s)
    {
        var players = s?.players ?? [];
        var ordered = players.Select((p, i) => (p, i)).OrderByDescending(x => x.p.total).ThenBy(x => x.i).Select(x => x.p).ToList();
        return [.. ordered.Select(p => (p, 1 + players.Count(o => o.total > p.total)))];
    }

    /// <summary>The results board: the final round's drawings with names and marks, and the standings.</summary>
    public void ShowResults(RoomState? s)
    {
        if (s != null) CheckMatchAchievements(s);
        Begin("results", "結果", s == null ? "" : Loc.F("ROUND {0} / {1}", s.round, s.rounds), back: false);
        int version = pageVersion;

        var arts = s?.arts ?? [];
        int n = arts.Length;
        var (_, _, _, f, z) = BoardGrid(n);
        for (int i = 0; i < n; i++)
        {
            var a = arts[i];
            var at = BoardCell(i, n);
            var art = ui.Artwork(page!, null, at.X, at.Y, z, framed: false, paperEdge: true);
            art.Element.Name = "Result artwork";
            var frame = art.Element.Parent!;
            frame.AddComponent<ItemIntro>().Setup(0.045f * i, 0.22f);
            if (a.hidden)
                ui.Label(frame, "ブロック中", 0, 0, z, z, P(20, 26), GameUI.PaperInk, TextAnchor.MiddleCenter);
            else
            {
                var id = a.id;
                StartRoutine(online.Image(id, texture =>
                {
                    if (version != pageVersion || art.IsDestroyed)
                    {
                        texture.Destroy();
                        return;
                    }
                    ownedTextures.Add(texture);
                    art.Texture = texture;
                }));
            }
            // Inside the frame, so the stamp lies over the drawing once it arrives; the place is the page's (x + z − 62, y + 8).
            if (a.adopted) AdoptedStamp(frame, z - 62, 8, 56);
            // A name with a parenthesised reading sets the reading smaller under it rather than cutting it.
            var name = ui.NameLabel(page!, a.creatureName, at.X + z / 2 - (f - 10) / 2, at.Y + z + 2, f - 10, P(34f, 40f), P(17, 26),
                GameUI.Cream, GameUI.Muted, TextAnchor.MiddleCenter);
            name.Element.Name = "Result name";
        }

        var standings = Standings(s);
        int count = standings.Count;
        Element list;
        float h, top, x;
        if (GameUI.Phone)
        {
            h = 112;
            list = ui.Scroll(page!, 780, 150, 620, 600, h * count + 20);
            top = 16;
            x = 10;
        }
        else
        {
            h = MathF.Min(58, 530f / Math.Max(count, 1));
            list = page!;
            top = 158 + MathF.Max(0, (530 - h * count) / 2);
            x = 790;
        }
        float q = GameUI.Phone ? h - 12 : h - 4;
        float e = P(24f, 32f);
        for (int i = 0; i < count; i++)
        {
            var (player, rank) = standings[i];
            float rowTop = top + h * i;
            var row = ui.Paper(list, x, rowTop, 596, q, 30 + i);
            row.Name = "Standing " + i;
            row.AddComponent<ItemIntro>().Setup(0.035f * i, 0.22f);
            if (rank == 1)
            {
                var crown = ui.Sprite(row, "Top", BrushArt.Icon("crown", 30), 18, (q - 30) / 2, 30, 30, GameUI.Stamp);
                crown.RaycastTarget = false;
                if (player.total > 0)
                    ui.Badge(list, WinnerBadge, x + 112, rowTop - P(10f, 14f), P(23f, 30f), P(14, 20), GameUI.Stamp, GameUI.Cream);
            }
            var rankLabel = ui.Label(row, "", 52, 0, 54, q, P(28, 38), GameUI.PaperInk, TextAnchor.MiddleCenter, ui.Latin);
            rankLabel.Text = rank.ToString(CultureInfo.InvariantCulture);
            rankLabel.Element.Name = "Rank";
            int m = Madness.Clamp(player.madness);
            float eyes = (e + 2) * m;
            var nameLabel = ui.Label(row, "", 116, 0, 316 - eyes, q, P(24, 32), GameUI.PaperInk, TextAnchor.MiddleLeft, ui.AuthorFont(player.name) ?? ui.OnlineName);
            nameLabel.Text = player.name;
            nameLabel.Element.Name = "Name";
            OneLine(nameLabel, 14);
            Eyes(row, m, 432 - eyes + 2, (q - e) / 2, e);
            var total = ui.Label(row, "", 438, 0, 100, q, P(30, 40), GameUI.PaperInk, TextAnchor.MiddleRight, ui.Latin);
            total.Text = player.total.ToString(CultureInfo.InvariantCulture);
            total.Element.Name = "Total";
            ui.Label(row, "Pt", 544, 0, 44, q, P(19, 28), GameUI.PaperMuted, TextAnchor.MiddleLeft, ui.Latin);
        }

        ui.Button(page!, "次へ", 490, P(752f, 774f), 460, P(74f, 100f), () =>
        {
            if (book.Count > 0) ShowBookCall();
            else EarnedPointsAfterStory();
        }, primary: true, P(0, 34));
    }
}

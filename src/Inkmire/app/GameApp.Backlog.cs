using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The backlog: every page said so far and the player's own answers, kept across pages and talks,
// and its modal view that holds the message windows while open.
public sealed partial class GameApp
{
    /// <summary>The backlog keeps at most this many entries, dropping the oldest.</summary>
    public const int BacklogLimit = 300;

    /// <summary>The colour of the player's own answers in the backlog view.</summary>
    public static readonly Color OwnAnswer = new(0.95f, 0.72f, 0.38f, 1f);

    /// <summary>The ground of the backlog view's dialog.</summary>
    public static readonly Color BacklogGround = new(0.04f, 0.10f, 0.11f, 0.98f);

    /// <summary>Lines said so far, oldest first; mine is set for the player's own answers.</summary>
    public readonly List<(string text, bool mine)> backlog = [];

    /// <summary>The open backlog view, or null.</summary>
    public Element? backlogView;

    /// <summary>Moves the current window's pages, up to the one shown, into the backlog and forgets the window.</summary>
    public void KeepBacklog()
    {
        if (talking == null) return;
        var pages = talking.pages;
        for (int i = 0; i <= talking.page && i < pages.Length; i++)
            if (!string.IsNullOrEmpty(pages[i])) backlog.Add((pages[i], false));
        if (backlog.Count > BacklogLimit) backlog.RemoveRange(0, backlog.Count - BacklogLimit);
        talking = null;
    }

    /// <summary>Empties the backlog and forgets the current window.</summary>
    public void ClearBacklog()
    {
        backlog.Clear();
        talking = null;
    }

    /// <summary>The action of a choice button in a talk: keeps the talk, logs the translated label as the player's, then runs next.</summary>
    public Action Answer(string label, Action? next) => () =>
    {
        KeepBacklog();
        backlog.Add((Loc.T(label), true));
        if (backlog.Count > BacklogLimit) backlog.RemoveRange(0, backlog.Count - BacklogLimit);
        next?.Invoke();
    };

    /// <summary>
    /// Opens the backlog view over everything: the backlog and the open window's pages so far, scrolled
    /// to the end. Nothing while it is open, while the player has hidden the window, or with nothing to show.
    /// </summary>
    public void ShowBacklog()
    {
        if (backlogView != null || talking is { hidden: true }) return;
        var entries = new List<(string text, bool mine)>(backlog);
        if (talking is { IsDestroyed: false } window)
            for (int i = 0; i <= window.page && i < window.pages.Length; i++)
                if (!string.IsNullOrEmpty(window.pages[i])) entries.Add((window.pages[i], false));
        if (entries.Count == 0) return;

        var shade = ui.Box(root, "Backlog", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.86f));
        shade.RaycastTarget = true;
        backlogView = shade.Element;
        MessageWindow.Held = true;

        float w = P(1100f, 1300f), h = P(800f, 860f), bh = P(68f, 100f), bw = P(340f, 520f), g = P(28f, 32f);
        int s = P(24, 32);
        var dialog = ui.Rect(shade.Element, "Dialog", 1720 - w / 2, 1450 - h / 2, w, h);
        ui.Box(dialog, "Ground", 4, 4, w - 8, h - 8, BacklogGround);
        ui.ModalFrame(dialog, w, h);

        var measure = new TextSettings
        {
            font = ui.Hand,
            fontSize = s,
            lineSpacing = 1.15f,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow,
            extents = new Vector2(w - 160, 100000),
            pivot = new Vector2(0, 1),
        };
        var heights = new float[entries.Count];
        float content = 20;
        for (int i = 0; i < entries.Count; i++)
        {
            heights[i] = MathF.Ceiling(TextLayout.PreferredHeight(entries[i].text, measure)) + 8;
            content += heights[i] + g;
        }

        float visible = h - bh - 120;
        var rows = ui.Scroll(dialog, 40, 40, w - 80, visible, content);
        float y = 10;
        for (int i = 0; i < entries.Count; i++)
        {
            var label = ui.Label(rows, "", 30, y, w - 160, heights[i], s, entries[i].mine ? OwnAnswer : GameUI.Cream, TextAnchor.UpperLeft);
            label.Text = entries[i].text;
            label.LineSpacing = 1.15f;
            y += heights[i] + g;
        }
        if (content > visible) rows.AnchoredPosition = new Vector2(rows.AnchoredPosition.X, rows.AnchoredPosition.Y + content - visible);

        ui.Button(dialog, "閉じる", (w - bw) / 2, h - bh - 30, bw, bh, CloseBacklog, true, P(0, 36));
    }
}

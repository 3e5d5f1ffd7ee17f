/*
 * Builds a modal panel of the chapters already seen and starts a replay of the one picked. The
 * shade, the close button and each row share one local closer, which is also published in
 * closeOverlay and must clear it again. Picking a row closes the list first, then puts a talk
 * layer on a fresh gallery page and hands control to StartStory in replay mode, where the closing
 * beat runs the callback instead of recording progress.
 */
using Inkmire.Engine;

namespace Inkmire;

// The list of seen chapters, from which the president's talks are heard again.
public sealed partial class GameApp
{
    /// <summary>The seen chapters in story order on a paper panel; a row replays its chapter.</summary>
    public Element ShowStoryList()
    {
        var seen = StorySeen;
        // Filtering StoryTitles rather than walking the set gives the rows story order; with
        // nothing seen the panel opens empty.
        var rows = StoryTitles.Where(t => seen.Contains(t.id)).ToList();
        var overlay = ui.Box(root, "Story list", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.78f));
        overlay.RaycastTarget = true;
        void Close()
        {
            overlay.Element.SetActive(false);
            overlay.Element.Destroy();
            closeOverlay = null;
        }
        closeOverlay = Close;
        overlay.Element.AddComponent<OverlayClose>().Close = Close;

        float w = P(700f, 900f), h = P(700f, 820f), r = P(80f, 100f), gap = 16, top = P(110f, 120f), k = P(56f, 76f);
        // The overlay starts at -1000, so the centre of the 1440 by 900 page, (720, 450), is
        // (1720, 1450) in its coordinates.
        var panel = ui.Paper(overlay.Element, 1720 - w / 2, 1450 - h / 2, w, h, 61);
        panel.Name = "Story list panel";
        if (panel.GetComponent<Graphic>() is { } ground) ground.RaycastTarget = true;
        ui.Label(panel, "部長の話をもう一度聞く", 52, P(34f, 30f), w - 120 - k, P(64f, 76f), P(38, 44), GameUI.PaperInk, TextAnchor.MiddleLeft);
        var close = ui.Box(panel, "Button 閉じる", w - k - 28, P(36f, 30f), k, k, Color.Clear);
        close.RaycastTarget = true;
        ui.Wire(close, Close);
        ui.Sprite(close.Element, "Icon", BrushArt.Icon("close", 0.6f * k), 0.2f * k, 0.2f * k, 0.6f * k, 0.6f * k, GameUI.PaperInk);

        float l = w - 80, m = MathF.Ceiling(0.03f * l);
        // With w 700 and r 80, l is 620 and m is 19: three rows start at 19, 115 and 211, and the
        // content is 326 high.
        var content = ui.Scroll(panel, 40, top, l, h - top - 40, 2 * m + (r + gap) * rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var (id, title) = rows[i];
            var display = EndingDisplayTitle(title);
            var row = ui.Paper(content, m, m + (r + gap) * i, l - 2 * m, r, 62 + i);
            row.Name = "Button " + display;
            ui.Label(row, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", 28, 0, P(70f, 90f), r, P(30, 36),
                GameUI.PaperInk, TextAnchor.MiddleLeft, ui.Latin);
            var label = ui.Label(row, "", P(100f, 120f), 0, l - 2 * m - P(130f, 150f), r, P(30, 36), GameUI.PaperInk, TextAnchor.MiddleLeft);
            label.Text = display;
            // One line: a title longer than its row shrinks rather than wrapping onto the row's edge.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            ui.Fit(label, 18);
            if (row.GetComponent<Image>() is { } face)
            {
                face.RaycastTarget = true;
                ui.Wire(face, () =>
                {
                    Close();
                    ReplayStory(id);
                });
                row.AddComponent<ButtonLook>().Setup(face, label, null, null);
            }
        }
        return overlay.Element;
    }

    /// <summary>Replays a seen chapter on a quiet gallery entrance; its end, or a skip, returns there.</summary>
    public void ReplayStory(string id)
    {
        ShowGalleryHub(null, true);
        // StartStory keeps a live talk layer, so this one must be made after the gallery page is
        // replaced.
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        StartStory(id, true, () =>
        {
            // Cleared before the gallery reopens, because its pages go on playing this pool.
            storyPool = MusicPlayer.Pool.None;
            ClearStoryScene();
            ShowGalleryHub(null, true);
        });
    }
}

using Inkmire.Engine;

namespace Inkmire;

/// <summary>The dialogue and narration box.</summary>
public partial class GameUI
{
    /// <summary>
    /// The typewriter box "Message": on paper at (x, y, w, h) with a speaker badge over its top
    /// edge, or for narration a transparent band (0, 330, 1440, 240) with centred muted text; a
    /// bobbing "Next" marker; a "隠す" button when hiding is allowed. A click on the box advances it.
    /// </summary>
    public MessageWindow Message(Element parent, float x, float y, float w, float h, string speaker, string[] pages, int size,
        Action? finished, bool narration = false, bool canHide = false)
    {
        Element box;
        if (narration)
        {
            (x, y, w, h) = (0, 330, 1440, 240);
            box = Rect(parent, "Message", x, y, w, h);
            box.AddComponent<Image>().Color = Color.Clear;
        }
        else
        {
            box = Paper(parent, x, y, w, h);
            box.Name = "Message";
        }
        var image = box.GetComponent<Image>()!;
        image.RaycastTarget = true;
        int c = Round(size * 1.4f);
        int before = parent.Children.Count;
        if (!string.IsNullOrEmpty(speaker)) Badge(parent, speaker, x + 28, y - c / 2f, c, Round(size * 0.8f), Stamp, Cream);
        int d = Round(size * 1.3f);
        var label = narration
            ? Label(box, "", 60, 0, 1320, 240, size, Muted, TextAnchor.MiddleCenter)
            : Label(box, "", d, d - 4, w - 2 * d - 30, h - 2 * d, size, PaperInk, TextAnchor.UpperLeft);
        label.LineSpacing = 1.25f;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        var next = Sprite(box, "Next", BrushArt.Icon("next", 36), w - 62, h - 54, 36, 36, narration ? Muted : Stamp);
        var window = box.AddComponent<MessageWindow>();
        window.Setup(label, next.Element, pages, finished);
        window.CanHide = canHide;
        Wire(image, window.Advance);
        window.AddVisibilityTarget(box);
        var added = parent.Children.Skip(before).Where(e => e != box).ToList();
        foreach (var e in added) window.AddVisibilityTarget(e);
        if (canHide)
        {
            float bw = P(110f, 160f), bh = P(48f, 90f);
            var hide = Button(parent, "隠す", x + w - P(250f, 340f), y - bh / 2, bw, bh, window.ToggleVisibility, false, P(22, 30));
            var ground = Sprite(hide.Element, "Ground", BrushArt.Pill(bw, bh, true), 0, 0, bw, bh, Deep);
            ground.Element.SetSiblingIndex(1);
            window.AddVisibilityTarget(hide.Element);
        }
        return window;
    }
}

using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The book's paper: a rebuilt book page holds the previous one back for a moment and cuts both into
// pieces of the spread picture that fold over the spine, or swings the cover open when the book is
// opened from the entrance. Also the page arrows.
public sealed partial class GameApp
{
    public const float SpreadX = 60, SpreadY = 118, SpreadW = 1300, SpreadH = 760;
    public const float LeftPage = 84, RightPage = 714, PageW = 622, PageTop = 134, PageBottom = 862, Spine = 710;

    /// <summary>Fold time of one half of a page turn, and of the cover opening.</summary>
    public const float TurnFold = 0.22f, OpenFold = 0.3f;

    /// <summary>Motion wanted for the next book build: 0 none, −1 back, +1 forward, 2 open the cover; the build resets it.</summary>
    public int bookMotion;

    /// <summary>Set by a build that turns a page: the next page begins while this one is kept, hidden.</summary>
    public bool keepTurned
    {
        get => ActivePage.keepTurned;
        set => ActivePage.keepTurned = value;
    }

    /// <summary>The previous page, kept hidden for the turn, and the textures it owned.</summary>
    public Element? turnedPage
    {
        get => ActivePage.turnedPage;
        set => ActivePage.turnedPage = value;
    }

    public List<Texture> turnedTextures
    {
        get => ActivePage.turnedTextures;
        set => ActivePage.turnedTextures = value;
    }

    // The old page a running turn still shows pieces of, with its textures: the turn's end destroys
    // them, and so does the next page when it is no book turn.
    Element? turningPage
    {
        get => ActivePage.turningPage;
        set => ActivePage.turningPage = value;
    }

    List<Texture> turningTextures
    {
        get => ActivePage.turningTextures;
        set => ActivePage.turningTextures = value;
    }

    // A book page's leaf: kept by the next page for its turn, and dropped by the one after.
    public partial class Page
    {
        public bool keepTurned;
        public Element? turnedPage;
        public List<Texture> turnedTextures = [];
        internal Element? turningPage;
        internal List<Texture> turningTextures = [];

        partial void Leaving() => app.DropTurned();

        partial void Keeping(Page next, ref bool kept)
        {
            if (!keepTurned || element == null) return;
            FinishTurns(element);
            element.SetActive(false);
            next.turnedPage = element;
            next.turnedTextures = [.. ownedTextures];
            ownedTextures.Clear();
            kept = true;
        }
    }

    /// <summary>Destroys the kept page and its textures, and any old page a turn was still showing.</summary>
    public void DropTurned()
    {
        if (turnedPage != null)
        {
            turnedPage.Destroy();
            turnedPage = null;
        }
        foreach (var t in turnedTextures) t.Destroy();
        turnedTextures = [];
        DropTurning();
    }

    void DropTurning()
    {
        if (turningPage is { IsDestroyed: false }) turningPage.Destroy();
        turningPage = null;
        foreach (var t in turningTextures) t.Destroy();
        turningTextures = [];
    }

    /// <summary>Ends every page turn still running on <paramref name="on"/>, restoring what it moved.</summary>
    public static void FinishTurns(Element on)
    {
        var turns = new List<PageTurn>();
        on.GetComponentsInChildren(turns, true);
        foreach (var t in turns)
            if (t.Enabled && !t.Element.IsDestroyed) t.Finish();
    }

    /// <summary>
    /// The direct children of <paramref name="from"/> whose four corners, in its own space, lie on the
    /// left or the right page (x0 − 4 to x0 + 626 across, 130 to 866 down).
    /// </summary>
    public static List<Element> OnPage(Element from, bool left)
    {
        float x0 = left ? LeftPage : RightPage;
        var found = new List<Element>();
        var toRoot = from.WorldToLocal;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed) continue;
            child.GetWorldCorners(corners);
            bool inside = true;
            for (int i = 0; i < 4 && inside; i++)
            {
                var p = Vector2.Transform(corners[i], toRoot);
                float x = p.X, y = -p.Y;
                inside = x >= x0 - 4 && x <= x0 + PageW + 4 && y >= 130 && y <= 866;
            }
            if (inside) found.Add(child);
        }
        return found;
    }

    /// <summary>The side of a page arrow's box.</summary>
    public static float BookArrowSide => P(44f, 56f);

    /// <summary>The top of the page arrows' boxes, vertically centred on the spread.</summary>
    public static float BookArrowTop => (SpreadH - BookArrowSide) / 2 + SpreadY;

    /// <summary>A transparent page arrow "Button 前のページ" or "Button 次のページ" on its page, vertically centred on the spread.</summary>
    public Button BookArrow(bool left, Action click)
    {
        float a = BookArrowSide, icon = P(40f, 48f);
        var box = ui.Box(page!, "Button " + (left ? "前のページ" : "次のページ"), left ? LeftPage : 1336 - a, BookArrowTop, a, a,
            new Color(0, 0, 0, 0));
        box.RaycastTarget = true;
        var glyph = ui.Sprite(box.Element, "Icon", BrushArt.Icon(left ? "left" : "right", icon), (a - icon) / 2, (a - icon) / 2, icon, icon, GameUI.PaperInk);
        var button = ui.Wire(box, click);
        box.Element.AddComponent<ButtonLook>().Setup(box, glyph, null, null);
        return button;
    }

    /// <summary>Runs the motion of the book page just built: none, a turn of the leaf, or the cover opening.</summary>
    public void BookMotion(int motion)
    {
        var oldPage = turnedPage;
        var oldTextures = turnedTextures;
        turnedPage = null;
        turnedTextures = [];
        var spread = gallerySpread;
        if (motion == 0 || GameUI.ReducedMotion || spread == null || page == null)
        {
            oldPage?.Destroy();
            foreach (var t in oldTextures) t.Destroy();
            return;
        }
        if (motion == 2)
        {
            oldPage?.Destroy();
            foreach (var t in oldTextures) t.Destroy();
            OpenCover(page, spread);
        }
        else TurnLeaf(page, oldPage, oldTextures, motion, spread);
    }

    // Moved children with where they stood and which of their graphics caught input, so the end of a
    // motion can put back exactly what it took.
    sealed record Moved(Element element, int index, List<Graphic> catching);

    static List<Moved> Remember(List<Element> children)
    {
        var moved = new List<Moved>(children.Count);
        var graphics = new List<Graphic>();
        foreach (var c in children)
        {
            graphics.Clear();
            c.GetComponentsInChildren(graphics, true);
            moved.Add(new Moved(c, c.SiblingIndex, graphics.FindAll(g => g.RaycastTarget)));
        }
        return moved;
    }

    static void Restore(List<Moved> moved, Element parent)
    {
        foreach (var m in moved.OrderBy(m => m.index))
        {
            if (m.element.IsDestroyed) continue;
            m.element.SetParent(parent, true);
            m.element.SetSiblingIndex(m.index);
            foreach (var g in m.catching)
                if (!g.Element.IsDestroyed) g.RaycastTarget = true;
        }
    }

    void TurnLeaf(Element current, Element? oldPage, List<Texture> oldTextures, int motion, Texture spread)
    {
        bool forward = motion > 0;
        float rest = forward ? LeftPage : RightPage, leaf = forward ? RightPage : LeftPage, h = PageBottom - PageTop;
        var landing = OnPage(current, forward);
        var turn = ui.Rect(current, "Page turn", 0, 0, 1440, 900);
        var restPiece = SpreadPiece(turn, "Rest", rest, PageTop, PageW, h, !forward, spread);
        var leafPiece = SpreadPiece(turn, "Leaf", leaf, PageTop, PageW, h, !forward, spread);
        var backPiece = SpreadPiece(turn, "Leaf back", rest, PageTop, PageW, h, forward, spread);
        if (oldPage != null)
        {
            foreach (var c in OnPage(oldPage, forward)) c.SetParent(restPiece.Element, true);
            foreach (var c in OnPage(oldPage, !forward)) c.SetParent(leafPiece.Element, true);
        }
        var arriving = Remember(landing);
        foreach (var m in arriving) m.element.SetParent(backPiece.Element, true);

        turningPage = oldPage;
        turningTextures = oldTextures;
        var turning = turn.AddComponent<PageTurn>();
        // The new page's side that the leaf turns over, and the old page's side that stays, lie still
        // under it from the first frame.
        turning.HoldStill([.. current.Children.Where(c => c != turn), restPiece.Element]);
        turning.Setup(leafPiece.Element, backPiece.Element, [], null, Spine, TurnFold, () =>
        {
            Restore(arriving, current);
            if (turningPage == oldPage) DropTurning();
        });
    }

    void OpenCover(Element current, Texture spread)
    {
        var left = OnPage(current, true);
        var body = ui.Rect(current, "Book body", 0, 0, 1440, 900);
        var placed = new List<Moved>();
        foreach (var c in current.Children.ToList())
        {
            if (c == body || c.IsDestroyed || LowestY(c, current) <= 138) continue;
            placed.Add(new Moved(c, c.SiblingIndex, []));
        }
        foreach (var m in placed) m.element.SetParent(body, true);

        var cover = Picture(MarkActive ? "UI/GalleryBookPlain" : "UI/GalleryBook");
        if (cover == null)
        {
            foreach (var m in placed.OrderBy(m => m.index))
            {
                m.element.SetParent(current, true);
                m.element.SetSiblingIndex(m.index);
            }
            body.Destroy();
            return;
        }
        var mask = body.AddComponent<RectMask>();
        var open = ui.Rect(current, "Book open", 0, 0, 1440, 900);
        var coverPiece = SpreadPiece(open, "Cover", Spine, SpreadY, 650, SpreadH, false, cover, new Engine.Rect(0, 2f / 23, 0.825f, 21f / 23));
        var inside = SpreadPiece(open, "Inside", SpreadX, SpreadY, 650, SpreadH, true, spread);
        var inner = Remember(left);
        foreach (var m in inner) m.element.SetParent(inside.Element, true);

        open.AddComponent<PageTurn>().Setup(coverPiece.Element, inside.Element, [], mask, Spine, OpenFold, () =>
        {
            Restore(inner, body);
            foreach (var m in placed.OrderBy(m => m.index))
            {
                if (m.element.IsDestroyed) continue;
                m.element.SetParent(current, true);
                m.element.SetSiblingIndex(m.index);
            }
            body.Destroy();
        });
    }

    // The lowest y (downward, in the page's space) of an element's corners.
    static float LowestY(Element e, Element root)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        e.GetWorldCorners(corners);
        var toRoot = root.WorldToLocal;
        float lowest = float.MinValue;
        foreach (var c in corners) lowest = MathF.Max(lowest, -Vector2.Transform(c, toRoot).Y);
        return lowest;
    }
}

using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The first chapter: the president tours the gallery. Each beat puts the page it speaks of on
// screen, then cuts a spotlight over the element the line is about; the holes, windows and arrows
// measure the page that is live when the beat plays, so they follow the layout on every device.
public sealed partial class GameApp
{
    /// <summary>The spotlight over the entrance's book tile (the tile grown by 8).</summary>
    public static readonly Vector4 BookHole = Around(new Vector4(254, 175, 440, 550), 8);

    /// <summary>The talk window at the top of the screen while the tour shows a creature page.</summary>
    public static Vector4 GuideTop => GameUI.Phone ? new Vector4(110, 100, 1220, 280) : new Vector4(150, 100, 1140, 230);

    /// <summary>The entrance's page-count row when it is missing from the page.</summary>
    static readonly Vector4 HubCountFallback = new(254, 175, 440, 44);

    /// <summary>Chapter "invite": the gallery tour, fifteen beats, none of whose windows can be hidden.</summary>
    public Beat[] InviteBeats
    {
        get
        {
            bool replay = storyReplay;
            var sample = TourSample();
            var guideTop = GuideTop;
            var side = TalkSide;
            float sideX = side.X + side.Z / 2;

            void BookView() => ShowGalleryHub(null, true);
            void ContentsView()
            {
                var prompt = sample == null ? null : prompts.FirstOrDefault(p => p.id == sample.creatureId);
                if (prompt == null)
                {
                    BookView();
                    return;
                }
                var kind = GalleryKindOf(prompt);
                galleryKind = Math.Max(0, Array.IndexOf(GalleryKinds, kind));
                galleryToc = true;
                var order = GalleryOrder.Where(p => GalleryKindOf(p) == kind).ToList();
                int i = Math.Max(0, order.FindIndex(p => p.id == prompt.id));
                galleryTocPage = ~i;
                bookMotion = 0;
                ShowPracticeList();
            }
            void CreatureView()
            {
                if (sample == null) BookView();
                else OpenCreature(sample.creatureId, ArtworkStore.VariantOf(sample));
            }
            string sampleRow = sample == null ? "あなたのネクロノミコン"
                : prompts.FirstOrDefault(p => p.id == sample.creatureId)?.name ?? "あなたのネクロノミコン";
            Vector4 ContentsWindow() => Target(sampleRow).Y >= guideTop.Y + guideTop.W + 20 ? guideTop : TalkBottom;
            Vector4 TabsWindow()
            {
                var h = TabsHole();
                float w = P(1140f, 1220f), height = P(250f, 280f), a = P(64f, 80f);
                float y = Math.Clamp(h.Y + h.W / 2 - height / 2, 40, 860 - height);
                return new Vector4(h.X - 12 - a - 12 - w, y, w, height);
            }

            Beat Tour(Beat b)
            {
                b.NoHide = true;
                return b;
            }

            var beats = new[]
            {
                Tour(new Beat
                {
                    Line = replay ? "じゃあ、ギャラリーについて説明するわね！" : "あ、{0}、来てくれたのね！\n最初にギャラリーの使い方を説明するわね。",
                    Mood = "open", KeepBackground = true, View = BookView,
                }),
                Tour(new Beat
                {
                    Line = "これが、{0}のネクロノミコン！　これまでに描いて採用された挿絵が、この本に綴じられているわ。",
                    Mood = "open", SpeakerX = sideX, View = BookView, Window = () => side, Hole = () => BookHole,
                    Stage = t => PointAt(t, BookHole, new Vector2(-1, 0)),
                }),
                Tour(new Beat
                {
                    Line = "本を開くと、まずは目次が出てくるの。お題がずらりと並んでいるでしょう？",
                    Alone = true, View = ContentsView, Hole = () => Around(new Vector4(60, 118, 1300, 760), 4),
                }),
                Tour(new Beat
                {
                    Line = "右端のしおりを押すと、その種類の目次へひとっ飛びできるわ。",
                    Alone = true, Window = TabsWindow, Hole = TabsHole,
                    Stage = t => PointAt(t, TabsHole(), new Vector2(1, 0)),
                }),
                Tour(new Beat
                {
                    Line = "描いたお題を押せば、そのページが開くの。眺めるのも、描き直すのも自由よ。",
                    Alone = true, KeepBackground = true, Window = ContentsWindow, Hole = () => Target(sampleRow),
                }),
                Tour(new Beat
                {
                    Line = "描き直したいときは、この「描く」を押してちょうだい。",
                    Alone = true, View = CreatureView, Window = () => guideTop, Hole = () => Target("描く"),
                }),
                Tour(new Beat
                {
                    Line = "ここでは時間制限はないわ。みんなと描くときと違って、心ゆくまで描いていいのよ。",
                    Alone = true, Window = () => guideTop, Hole = () => Target("描く"),
                }),
                Tour(new Beat
                {
                    Line = "ハートを押しておくと、「お気に入りのページ」でまとめて眺められるわ。",
                    Alone = true, View = CreatureView, Window = () => guideTop, Hole = () => Target("お気に入り"),
                }),
                Tour(new Beat
                {
                    Line = "みんなと遊んで稼いだポイントは、ここに貯まっていくの。100ポイントで、まだ描いていないページをひとつ開けられるわ。",
                    View = BookView, Hole = () => Around(hubPoints, 10),
                    Stage = t => PointUpAt(t, Around(hubPoints, 10)),
                }),
                Tour(new Beat { Line = "挿絵が一枚増えるたびに、この本は完成に近づいていくのよ。", Mood = "open", KeepBackground = true }),
                Tour(new Beat { Line = "それでね……実は、私にはひとつ願いがあるの。そのために、{0}の力を貸してほしいのよ。", KeepBackground = true }),
                Tour(new Beat
                {
                    Line = "まずは25種類の挿絵を描いて、またここに来てちょうだい。お願いできるかしら？",
                    KeepBackground = true, Hole = () => Around(HubCount, 8), Stage = CountCopy,
                    Then = YesButton,
                }),
                Tour(Do(next =>
                {
                    var before = storyCommit;
                    storyCommit = () =>
                    {
                        before?.Invoke();
                        SetPref("galleryGuide", "1");
                        SetPref("galleryDrawGuide", "1");
                    };
                    next();
                })),
                Tour(new Beat
                {
                    Line = replay ? "あなたなら、きっとできると思うわ。" : "ありがとう！　あなたなら、きっとできると思うわ。",
                    Mood = "open", KeepBackground = true,
                }),
                Tour(End("invite")),
            };
            return beats;
        }
    }

    // The creature page the tour opens: the newest saved drawing of a book creature other than the story's own pages.
    ArtworkRecord? TourSample()
    {
        var visible = new HashSet<string>(GalleryOrder.Select(p => p.id), StringComparer.Ordinal);
        return GalleryWorks().FirstOrDefault(r => !StoryPages.Contains(r.creatureId) && visible.Contains(r.creatureId));
    }

    /// <summary>
    /// The last question's follow-up: the speaker greys out and one primary "はい" is the only way on;
    /// it logs the answer as the player's line and runs <paramref name="next"/>.
    /// </summary>
    public void YesButton(Action next)
    {
        DimSpeaker();
        if (talk is not { IsDestroyed: false } root) return;
        float w = P(500f, 620f), h = P(84f, 100f);
        ui.Button(root, "はい", 720 - w / 2, P(353f, 310f), w, h, Answer("はい", next), true, P(30, 36));
    }

    /// <summary>The page-count row of the entrance's book tile, top-down on the page; a fixed row when it is missing.</summary>
    public Vector4 HubCount =>
        page?.Find("Button あなたのネクロノミコン/Counts") is { IsDestroyed: false } row ? OnPageRect(row) : HubCountFallback;

    /// <summary>The stage hook of the count beat: an arrow under the count row, pointing up at it.</summary>
    public void CountCopy(Element parent) => PointUpAt(parent, HubCount);

    /// <summary>
    /// The button labelled <paramref name="name"/> on the live page, grown by 10, top-down in the
    /// page's space; the entrance's book picture grown by 10 when there is none.
    /// </summary>
    public Vector4 Target(string name)
    {
        var found = page == null ? null : FindNamed(page, "Button " + name);
        return Around(found == null ? HubBook : OnPageRect(found), 10);
    }

    /// <summary>
    /// The kind tabs at the book's right edge, top-down, cut at the canvas's right edge and grown by 8;
    /// a fixed strip when no tab is on the page.
    /// </summary>
    public Vector4 TabsHole()
    {
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        bool any = false;
        foreach (var kind in GalleryKinds)
        {
            if (page == null || FindNamed(page, "Button " + kind) is not { } tab) continue;
            var size = tab.Size;
            float x = tab.AnchoredPosition.X, y = -tab.AnchoredPosition.Y;
            l = MathF.Min(l, x);
            t = MathF.Min(t, y);
            r = MathF.Max(r, x + size.X);
            b = MathF.Max(b, y + size.Y);
            any = true;
        }
        if (!any) return Around(new Vector4(1356, 170, P(76f, 86f), 300), 8);
        r = MathF.Min(r, 1440);
        return Around(new Vector4(l, t, r - l, b - t), 8);
    }

    // The element's world corners in the page's space, as a top-down rectangle from the page's top-left.
    Vector4 OnPageRect(Element e)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        e.GetWorldCorners(corners);
        var toPage = page!.WorldToLocal;
        var pageRect = page.Rect;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toPage);
            float x = p.X - pageRect.XMin, y = p.Y - pageRect.YMax;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        return new Vector4(minX, -maxY, maxX - minX, maxY - minY);
    }
}

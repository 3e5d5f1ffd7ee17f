using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The book cover with the player's contract sign pressed into the leather and gilded, lit from a
// height map, and the measure of how much ink each pixel of a drawing holds. The cover pictures
// are addressed from the top, as their rows read on screen; our texture arrays keep the bottom row
// first, so cover row y is array row (height − 1 − y).
public sealed partial class GameApp
{
    static readonly Vector3 ReliefLight = new(-0.5512694f, -0.65150017f, 0.5212001f);
    static readonly Vector3 ReliefHalf = Vector3.Normalize(ReliefLight + Vector3.UnitZ);

    /// <summary>
    /// How much ink each pixel of <paramref name="source"/> holds, 0..1, in its own bottom-first order:
    /// darker and more opaque paint counts more; the red centre of the contract mark never counts.
    /// </summary>
    public static float[] InkAlpha(Texture source)
    {
        int w = source.Width, h = source.Height;
        var px = source.Pixels;
        var ink = new float[w * h];
        float disc = ContractRadius - ContractRingWidth;
        float disc2 = disc * disc;
        for (int i = 0; i < h; i++)
        {
            float v = (i + 0.5f) / h - 0.5f;
            for (int j = 0; j < w; j++)
            {
                int at = i * w + j;
                var p = px[at];
                if (p.a == 0) continue;
                float u = (j + 0.5f) / w - 0.5f;
                if (u * u + v * v <= disc2) continue;
                int m = Math.Min(p.r, Math.Min(p.g, p.b));
                float t = Clamp01((1 - m / 255f) * 1.6f);
                ink[at] = p.a / 255f * (t * t * (3 - 2 * t));
            }
        }
        return ink;
    }

    /// <summary>
    /// A new cover texture: the plain book with the sign's ink pressed in and gilded, lit by the
    /// cover's height map and material. Null when one of the three cover pictures is missing or they
    /// differ in size. The caller owns the texture.
    /// </summary>
    public Texture? EmbossedBook(Texture sign)
    {
        var height = Picture("UI/BookReliefHeight");
        var material = Picture("UI/BookReliefMaterial");
        var plain = Picture("UI/GalleryBookPlain");
        if (height == null || material == null || plain == null) return null;
        return EmbossedBook(sign, plain, height, material);
    }

    /// <summary>The embossing over given cover pictures of one size (see <see cref="EmbossedBook(Texture)"/>).</summary>
    public static Texture? EmbossedBook(Texture sign, Texture plain, Texture height, Texture material)
    {
        int W = plain.Width, H = plain.Height;
        if (height.Width != W || height.Height != H || material.Width != W || material.Height != H) return null;

        float bx = BookMark.X - 42, by = BookMark.Y, bw = BookMark.Z, bh = BookMark.W;
        int x0 = Math.Max(1, (int)MathF.Floor((bx - 24) * 2)), x1 = Math.Min(W - 2, (int)MathF.Ceiling((bx + bw + 24) * 2));
        int y0 = Math.Max(1, (int)MathF.Floor((by - 24) * 2)), y1 = Math.Min(H - 2, (int)MathF.Ceiling((by + bh + 24) * 2));

        var cover = new Texture(W, H, (Color32[])plain.Pixels.Clone()) { Name = "Embossed book" };
        if (sign.Width < 2 || sign.Height < 2 || x1 < x0 || y1 < y0)
        {
            cover.Wrap = TextureWrap.Clamp;
            return cover;
        }
        var ink = InkAlpha(sign);
        int sw = sign.Width, sh = sign.Height;
        var hp = height.Pixels;
        var mp = material.Pixels;
        var cp = cover.Pixels;

        for (int y = y0; y <= y1; y++)
        {
            float sv = (1 - (y / 2f - by) / bh) * sh - 0.5f;
            if (sv < 0 || sv >= sh - 1) continue;
            int r0 = (int)sv;
            float wy = sv - r0;
            int row = (H - 1 - y) * W;
            for (int x = x0; x <= x1; x++)
            {
                float su = (x / 2f - bx) / bw * sw - 0.5f;
                if (su < 0 || su >= sw - 1) continue;
                int c0 = (int)su;
                float wx = su - c0;
                int a = r0 * sw + c0, b = a + sw;
                float lower = ink[a] + (ink[a + 1] - ink[a]) * wx;
                float upper = ink[b] + (ink[b + 1] - ink[b]) * wx;
                float relief = lower + (upper - lower) * wy;
                if (relief < 0.0001f) continue;

                float hl = Height(hp, W, H, x - 1, y), hr = Height(hp, W, H, x + 1, y);
                float hu = Height(hp, W, H, x, y - 1), hd = Height(hp, W, H, x, y + 1);
                float hc = Height(hp, W, H, x, y);
                var n = Vector3.Normalize(new Vector3(-2.2f * (hr - hl), -2.2f * (hd - hu), 1));
                int at = row + x;
                float o = Math.Clamp(1 - 0.16f * (hp[at].b / 4f - hc), 0.3f, 1.1f);
                float s = MathF.Pow(MathF.Max(0, Vector3.Dot(n, ReliefHalf)), 18) * 0.35f * o;
                float d = (MathF.Max(0, Vector3.Dot(n, ReliefLight)) * 1.25f + 0.22f) * o * (mp[at].b / 255f);
                float gilt = mp[at].r / 255f * 1.2f;
                float tr = s + 214 / 255f * gilt * d;
                float tg = 235 / 255f * s + 199 / 255f * gilt * d;
                float tb = 210 / 255f * s + 172 / 255f * gilt * d;
                float k = Clamp01(relief);
                var c = cp[at];
                cp[at] = new Color32(
                    Byte(c.r / 255f + (tr - c.r / 255f) * k),
                    Byte(c.g / 255f + (tg - c.g / 255f) * k),
                    Byte(c.b / 255f + (tb - c.b / 255f) * k),
                    c.a);
            }
        }
        cover.Apply();
        cover.Wrap = TextureWrap.Clamp;
        return cover;
    }

    // The height map's height at column x, row y from the top: red and green hold ten bits.
    static float Height(Color32[] px, int w, int h, int x, int y)
    {
        var p = px[(h - 1 - y) * w + x];
        return (p.r * 256 + p.g) / 1023f;
    }

    /// <summary>The heading of a story page on the current page: number, name and summary (the president's message instead on timeline B).</summary>
    public void SpecialHeading(DrawPrompt entry, float lx, float lw, float top) => SpecialHeading(page!, entry, lx, lw, top);

    /// <summary>The heading of a story page in a column from <paramref name="lx"/>, <paramref name="lw"/> wide, from <paramref name="top"/> down.</summary>
    public void SpecialHeading(Element parent, DrawPrompt entry, float lx, float lw, float top)
    {
        float numberH = P(30f, 36f);
        var number = ui.Label(parent, "", lx, top, 200, numberH, P(24, 28), GameUI.PaperMuted, TextAnchor.MiddleLeft, ui.Latin);
        number.Text = GalleryNumber(entry).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        number.Element.Name = "Number";

        float nameTop = top + numberH, nameH = P(64f, 76f);
        var name = ui.NameLabel(parent, entry.name ?? "", lx, nameTop, lw, nameH, P(44, 46), GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleLeft);
        ui.Fit(name, 36);
        float nb = nameTop + nameH;
        ui.Box(parent, "Name underline", lx - 6, nb + 2, MathF.Min(lw, MathF.Ceiling(name.PreferredWidth) + 12), 3, GameUI.Stamp);

        if (entry.id == ThothId && Timeline == "B")
        {
            ThothMessage(parent, lx, lw);
            return;
        }
        var summary = RoomDirectory.Summary(entry.id, Loc.Language);
        if (string.IsNullOrEmpty(summary)) return;
        int size = P(20, 26);
        var text = Book(summary, lw, size, out var spans, out _);
        float y = nb + P(22f, 18f);
        var label = ui.Label(parent, "", lx, y, lw, MathF.Max(0, 862 - y), size, GameUI.PaperMuted, TextAnchor.UpperLeft, ui.Book);
        label.Element.Name = "Summary";
        label.LineSpacing = 1.1f;
        label.Text = text;
        Ruby.Attach(label, spans);
        ui.Box(parent, "Summary rule", lx, y + MathF.Ceiling(label.PreferredHeight) + P(20f, 16f), lw, 2, GameUI.PaperMuted.WithAlpha(0.45f));
    }

    /// <summary>The president's message picture in the interface language (else English), <paramref name="lw"/> wide, centred on y 528; nothing without one.</summary>
    public void ThothMessage(Element parent, float lx, float lw)
    {
        var picture = Picture("UI/EndDMessage_" + Loc.Language) ?? Picture("UI/EndDMessage_en");
        if (picture == null) return;
        float h = lw * picture.Height / picture.Width;
        var image = ui.Rect(parent, "Thoth message", lx, 528 - h / 2, lw, h).AddComponent<RawImage>();
        image.Texture = picture;
        image.Color = GameUI.PaperInk;
        image.RaycastTarget = false;
    }
}

using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The oil-pastel brush: a square grid of bristles, each with its own colour, that reload pigment,
// lay it down mixed with the canvas by Kubelka–Munk in linear light, and pick the canvas colour up
// again, so that a stroke drags and smears what it crosses.
public sealed partial class PaintSurface
{
    /// <summary>
    /// Distances are fractions of the dab radius. A bristle within 0.15 is pure core, and RimSpan
    /// carries the blend on to 0.95, where it is pure rim.
    /// </summary>
    const float Core = 0.15f;
    /// <summary>
    /// Core bristles are renewed strongly at each dab and pick up little, so they hold the pigment;
    /// rim bristles do the reverse and carry the canvas colour along.
    /// </summary>
    const float CoreReload = 0.4f;
    const float RimReload = 0.05f;
    const float CorePickup = 0.02f;
    const float RimPickup = 0.4f;
    const float CoreOpacity = 0.75f;
    const float RimOpacity = 0.4f;

    // (0.95 − Core) in single precision.
    const float RimSpan = 0.79999995f;

    /// <summary>
    /// Half the bristle grid in whole pixels. The bristle arrays and dabFlags hold (2 * reach + 1)
    /// squared cells, row by row, and share one index.
    /// </summary>
    int reach;
    float[] bristleR = [], bristleG = [], bristleB = [];
    float[] bristleDistance = [];
    float pigmentKsR, pigmentKsG, pigmentKsB;
    float pigmentWeight;
    float streakSeed;
    Vector2 heading = Vector2.UnitX;
    Vector2 previous;
    bool hasPrevious;
    bool colored;

    /// <summary>The ink of a stroke's first dab: the disc of the brush.</summary>
    float Cap => MathF.PI * (Radius * Radius);

    internal int Reach => reach;
    internal Vector2 Heading => heading;
    internal Vector2 PreviousDab => previous;

    /// <summary>A scripted straight stroke; takes no checkpoint and raises no <see cref="Changed"/>.</summary>
    public void Stroke(Vector2 from, Vector2 to, Color color, float radius)
    {
        Pigment = color;
        Radius = radius;
        LoadBrush();
        NextStroke();
        float d = Vector2.Distance(to, from);
        // A stroke of no length still gets n = 1, which keeps the divisions by n defined; its
        // second dab then costs 0.
        int n = Math.Max(DabCount(d, radius), 1);
        float cost = d / n * radius * 2;
        for (int i = 0; i <= n; i++)
            if (!Dab(from + (to - from) * Math.Clamp(i / (float)n, 0f, 1f), i == 0 ? Cap : cost)) return;
    }

    /// <summary>A scripted stroke through a list of points; takes no checkpoint and raises no <see cref="Changed"/>.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, Color color, float radius)
    {
        Pigment = color;
        Radius = radius;
        LoadBrush();
        NextStroke();
        if (points.Count == 0) return;
        if (!Dab(points[0], Cap)) return;
        for (int p = 1; p < points.Count; p++)
        {
            Vector2 from = points[p - 1], to = points[p];
            float d = Vector2.Distance(to, from);
            int n = Math.Max(DabCount(d, radius), 1);
            float cost = d / n * radius * 2;
            // Starts at 1 because the opening dab or the previous segment has already painted this
            // segment's start.
            for (int i = 1; i <= n; i++)
                if (!Dab(from + (to - from) * Math.Clamp(i / (float)n, 0f, 1f), cost)) return;
        }
    }

    /// <summary>
    /// The spacing limit is 0.22 of the radius, but not below one pixel. For radius 10 and distance
    /// 21 the limit is 2.2, giving 10 dabs; the callers then charge 21 / 10 * 10 * 2 = 42 for each,
    /// 420 in all, which is length times brush width.
    /// </summary>
    static int DabCount(float distance, float radius) => (int)MathF.Ceiling(distance / MathF.Max(radius * 0.22f, 1f));

    /// <summary>Cuts a pointer move from <c>last</c> to <paramref name="end"/> into dabs; <c>last</c> always advances.</summary>
    bool DragDabs(Vector2 end)
    {
        bool painted = false;
        float d = Vector2.Distance(end, last);
        int n = DabCount(d, Radius);
        if (n > 0)
        {
            float cost = d / n * Radius * 2;
            for (int k = 1; k <= n; k++)
            {
                // An off-canvas dab also returns true and so counts as painted; a refused one ends
                // the move.
                if (!Dab(last + (end - last) * Math.Clamp(k / (float)n, 0f, 1f), cost)) break;
                painted = true;
            }
        }
        last = end;
        return painted;
    }

    void LoadBrush()
    {
        float pr = PigmentMix.ToLinear(Pigment.r), pg = PigmentMix.ToLinear(Pigment.g), pb = PigmentMix.ToLinear(Pigment.b);
        pigmentKsR = PigmentMix.Ks(pr);
        pigmentKsG = PigmentMix.Ks(pg);
        pigmentKsB = PigmentMix.Ks(pb);
        pigmentWeight = PigmentMix.Weight(pr, pg, pb);
        // Leaves room for the pulse amount of this madness. PaintBristles still caps its box at
        // reach, so a bristle index cannot leave the grid.
        reach = Math.Max(0, (int)MathF.Ceiling(Radius * (1 + PulseAmount[Math.Clamp(Madness, 0, 3)])));
        int side = 2 * reach + 1;
        if (bristleDistance.Length != side * side)
        {
            bristleR = new float[side * side];
            bristleG = new float[side * side];
            bristleB = new float[side * side];
            bristleDistance = new float[side * side];
            for (int i = -reach; i <= reach; i++)
                for (int k = -reach; k <= reach; k++)
                    bristleDistance[(i + reach) * side + k + reach] = MathF.Sqrt(i * i + k * k);
        }
        Array.Fill(bristleR, pr);
        Array.Fill(bristleG, pg);
        Array.Fill(bristleB, pb);
        hasPrevious = false;
        heading = Vector2.UnitX;
        streakSeed = (streakSeed + 97.3f) % 10000f;
        colored = false;
    }

    void NextStroke()
    {
        layer = null;
        // Ids run from 1 to 65535 and wrap to 1, so the step never yields 0.
        strokeId = strokeId == ushort.MaxValue ? (ushort)1 : (ushort)(strokeId + 1);
        wantLayer = Madness > 1;
    }

    /// <summary>Lays one dab costing <paramref name="ink"/>; false when the ink budget refuses it.</summary>
    bool Dab(Vector2 center, float ink)
    {
        float r = Radius;
        // A dab wholly off the canvas costs no ink and is no refusal: the stroke goes on, and Turn
        // keeps the heading current for its return.
        if (center.X + r <= 0 || center.Y + r <= 0 || center.X - r >= width || center.Y - r >= height)
        {
            Turn(center);
            return true;
        }
        // A budget of zero or less means unlimited ink. The test comes before the sum, so a
        // refused dab leaves inkUsed as it was.
        if (InkBudget > 0)
        {
            if (inkUsed + ink > InkBudget)
            {
                Dry?.Invoke();
                return false;
            }
            inkUsed += ink;
        }
        if (!colored)
        {
            Use(Pigment);
            colored = true;
        }
        EnsureLayer();
        // Must be read before Turn, which overwrites previous with this centre.
        Vector2 from = hasPrevious ? previous : center;
        Turn(center);
        if (Pen) PenStroke(from, center);
        else PaintBristles(center);
        HasMarks = true;
        Touch();
        return true;
    }

    void Turn(Vector2 center)
    {
        // Moves of 0.01 pixel or less keep the old heading, since normalizing a zero vector would
        // give NaN and spoil the streaks.
        if (hasPrevious && Vector2.DistanceSquared(center, previous) > 0.0001f)
            heading = Vector2.Normalize(center - previous);
        previous = center;
        hasPrevious = true;
    }

    // Marks and wetness go to shared lists; the row kernels only flag the cells they painted and
    // this pass applies them in row order.
    const byte Painted = 1, PaintedWet = 2;
    byte[] dabFlags = [];

    /// <summary>Paint eight pixels at a time where the processor allows; tests compare both ways.</summary>
    internal bool WideBrush = PigmentMix.Wide;
    int dabCx, dabCy, dabE;
    float dabRp;
    /// <summary>Per row of the bristle grid, the first and last pixel of the last dab's disc.</summary>
    int[] chordFrom = [], chordTo = [];
    // Per row of the bristle grid, how far the disc reaches either side of its centre column for the
    // dab radius of that row's entry (NaN until a dab works it out): a stroke's dabs share one radius
    // while the madness holds still, so each row's edge is searched for once, not at every dab.
    int[] chordHalf = [];
    float[] chordRadius = [];

    void PaintBristles(Vector2 center)
    {
        dabCx = (int)MathF.Round(center.X, MidpointRounding.ToEven);
        dabCy = (int)MathF.Round(center.Y, MidpointRounding.ToEven);
        dabRp = Radius * Pulse;
        if (!(dabRp > 0)) return;
        dabE = Math.Min(reach, (int)MathF.Ceiling(dabRp));
        if (dabFlags.Length != bristleDistance.Length) dabFlags = new byte[bristleDistance.Length];

        int y0 = Math.Max(dabCy - dabE, 0), y1 = Math.Min(dabCy + dabE, height - 1);
        int x0 = Math.Max(dabCx - dabE, 0), x1 = Math.Min(dabCx + dabE, width - 1);
        if (y0 > y1 || x0 > x1) return;
        PaintedRows(y0, y1 + 1);
        bool wide = WideBrush;
        int side = 2 * reach + 1;
        if (chordFrom.Length != side)
        {
            chordFrom = new int[side];
            chordTo = new int[side];
            chordHalf = new int[side];
            chordRadius = new float[side];
            Array.Fill(chordRadius, float.NaN);
        }
        for (int y = y0; y <= y1; y++)
        {
            // The pixels of the row inside the disc: the bristles' distances are the same either
            // side of the centre, and a pixel at the disc's edge or beyond takes no paint.
            int dy = y - dabCy, row = dy + reach;
            int k = chordHalf[row];
            if (chordRadius[row] != dabRp)
            {
                int rowBase = row * side + reach;
                k = dabE;
                while (k >= 0 && bristleDistance[rowBase + k] / dabRp >= 1) k--;
                chordHalf[row] = k;
                chordRadius[row] = dabRp;
            }
            int from = Math.Max(x0, dabCx - k), to = Math.Min(x1, dabCx + k);
            chordFrom[dy + reach] = from;
            chordTo[dy + reach] = to;
            if (from > to) continue;
            int x = from;
            if (wide) x = PaintRowWide(y, from, to);
            if (x <= to) PaintRow(y, x, to);
        }

        var wetLayer = layer;
        for (int y = y0; y <= y1; y++)
        {
            int rowBase = (y - dabCy + reach) * side + reach - dabCx;
            for (int x = chordFrom[y - dabCy + reach], to = chordTo[y - dabCy + reach]; x <= to; x++)
            {
                int m = rowBase + x;
                byte flag = dabFlags[m];
                if (flag == 0) continue;
                dabFlags[m] = 0;
                int pos = y * width + x;
                wetLayer?.Mark(pos);
                if (flag != PaintedWet) continue;
                if (wetLayer is not null) WetLayer(wetLayer, pos, 255);
                else Wet(pos, 255);
            }
        }
    }

    /// <summary>One bristle on one pixel, for the pixels of a row from <paramref name="xFrom"/> to <paramref name="xTo"/>.</summary>
    void PaintRow(int y, int xFrom, int xTo)
    {
        int cx = dabCx, cy = dabCy;
        float rp = dabRp;
        int side = 2 * reach + 1;
        var target = layer?.Pixels ?? pixels;
        var canvas = pixels;
        bool onLayer = layer is not null;
        var lin = PigmentMix.Linear;
        var absorb = PigmentMix.Absorb;
        float hx = heading.X, hy = heading.Y, seed = streakSeed;
        float kpR = pigmentKsR, kpG = pigmentKsG, kpB = pigmentKsB, wp = pigmentWeight;
        byte wetFlag = Madness >= 1 ? PaintedWet : Painted;
        int dy = y - cy;
        int rowBase = (dy + reach) * side + reach - cx;
        for (int x = xFrom; x <= xTo; x++)
        {
            int dx = x - cx;
            int m = rowBase + x;
            float o = bristleDistance[m] / rp;
            if (o >= 1) continue;
            int pos = y * width + x;

            float u = Math.Clamp((o - Core) / RimSpan, 0f, 1f);
            // Smoothstep from core to rim: o = 0.55 gives u = 0.5 and rim = 0.5.
            float rim = u * u * (3 - 2 * u);
            float h = Math.Clamp((1 - o) * 3, 0f, 1f);
            float streakShare = 0.25f + 0.25f * rim;
            // The cross product is the pixel's distance sideways from the line of travel, so the
            // noise is constant along the heading and forms streaks.
            float s = PigmentMix.Streak(seed + (hx * dy - hy * dx) / 2.2f);
            float j = (CoreOpacity + (RimOpacity - CoreOpacity) * rim) * h * ((1 - streakShare) + streakShare * s);
            if (o > 0.7f) j *= Math.Clamp(grain[pos] / 255f * 2.2f, 0f, 1f);
            if (j <= 0) continue;

            float reload = CoreReload + (RimReload - CoreReload) * rim;
            float pickup = CorePickup + (RimPickup - CorePickup) * rim;

            float br = bristleR[m], bg = bristleG[m], bb = bristleB[m];
            float kbR = PigmentMix.Ks(br), kbG = PigmentMix.Ks(bg), kbB = PigmentMix.Ks(bb);
            // The pigment's share of the reloaded bristle. Equal weights give g = reload; a
            // pigment heavier than the bristle's colour gets more.
            float g = reload * wp / ((1 - reload) * PigmentMix.Weight(br, bg, bb) + reload * wp);
            float kR = kbR + (kpR - kbR) * g, kG = kbG + (kpG - kbG) * g, kB = kbB + (kpB - kbB) * g;
            float lR = PigmentMix.Unks(kR), lG = PigmentMix.Unks(kG), lB = PigmentMix.Unks(kB);
            float wc = PigmentMix.Weight(lR, lG, lB);

            var t = target[pos];
            var v = !onLayer ? t : t.a == 0 ? canvas[pos] : Over(t, canvas[pos]);
            float kvR = absorb[v.r], kvG = absorb[v.g], kvB = absorb[v.b];
            float wv = MathF.Sqrt(0.2126f * lin[v.r] + 0.7152f * lin[v.g] + 0.0722f * lin[v.b] + 0.002f) * v.a / 255f;
            // The bristle's share of the new pixel. wv scales with alpha, so over a fully
            // transparent pixel it is 0 and q is 1, the bristle's own colour.
            float q = wc * j / (wc * j + (1 - j) * wv);

            // The ceiling makes each dab add at least 1 until 255: alpha 100 with j = 0.5 gains 78
            // and becomes 178. It builds on the target's own alpha, not the composite's.
            int alpha = Math.Min(t.a + (int)MathF.Ceiling(j * (255 - t.a)), 255);
            target[pos] = new Color32(
                PigmentMix.Encoded(PigmentMix.Unks(kvR + (kR - kvR) * q)),
                PigmentMix.Encoded(PigmentMix.Unks(kvG + (kG - kvG) * q)),
                PigmentMix.Encoded(PigmentMix.Unks(kvB + (kB - kvB) * q)),
                (byte)alpha);

            // Read before this dab adds to it, so the first touch on bare paper picks nothing up.
            int laid = paint[pos];
            float take = pickup * laid / 255f;
            if (take > 0)
            {
                float p = wv * take / (wv * take + wc * (1 - take));
                bristleR[m] = PigmentMix.Unks(kR + (kvR - kR) * p);
                bristleG[m] = PigmentMix.Unks(kG + (kvG - kG) * p);
                bristleB[m] = PigmentMix.Unks(kB + (kvB - kB) * p);
            }
            else
            {
                bristleR[m] = lR;
                bristleG[m] = lG;
                bristleB[m] = lB;
            }
            paint[pos] = (byte)Math.Min(laid + (int)MathF.Ceiling(j * (255 - laid)), 255);
            dabFlags[m] = j > 0.05f ? wetFlag : Painted;
        }
    }
}

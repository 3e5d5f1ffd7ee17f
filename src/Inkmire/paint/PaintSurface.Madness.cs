using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Inkmire.Engine;

namespace Inkmire;

// What madness does to the canvas: the brush and shapes pulse, fresh paint bleeds into its
// neighbours, and from level 2 every stroke floats on a layer of its own that wobbles while it
// drifts to a small offset and then lands.
public sealed partial class PaintSurface
{
    /// <summary>
    /// Indexed by madness level 0 to 3, like the tables below. At level 3 Pulse swings between 0.5
    /// and 1.5.
    /// </summary>
    internal static readonly float[] PulseAmount = [0f, 0.18f, 0.32f, 0.5f];
    internal static readonly float[] BleedChance = [0f, 0.3f, 0.5f, 0.75f];
    /// <summary>
    /// The share of a cell's wetness handed to a neighbour; being below 1, it makes each step
    /// outward drier until the bleeding dies out.
    /// </summary>
    internal static readonly float[] BleedReach = [0f, 0.62f, 0.70f, 0.78f];
    /// <summary>
    /// Largest wobble in pixels. SwayRows is built from the biggest entries here and in LandReach;
    /// raise it with them, or Flush works out too few rows.
    /// </summary>
    internal static readonly float[] SwayReach = [0f, 0f, 2f, 5f];
    internal static readonly float[] SwayWave = [0f, 0f, 50f, 30f];
    internal static readonly float[] LandReach = [0f, 0f, 2f, 3f];

    // How many rows above and below its own a floating layer can reach as it sways and drifts to where
    // it lands (the most of both, and the row its splats spill into).
    const int SwayRows = 5 + 3 + 2;

    const float SwayPeriod = 0.7f;
    /// <summary>
    /// Seconds from the last touch to landing. Sway fades the wobble over the same span, so the
    /// layer is at rest when it lands.
    /// </summary>
    const float SwaySeconds = 1.4f;
    const float BleedEvery = 0.12f;

    float nextBleed;
    /// <summary>Draws the bleeding; unseeded in play, seeded by tests.</summary>
    internal Random madnessRandom = new();
    int[] bleedBuffer = [];
    float swayClock;
    Color32[]? swayed;
    // What the floating layers' splats gather at each pixel: red, green and blue weighted, then the weight.
    float[] swayGathered = [];
    int[] swayMin = null!, swayMax = null!;
    readonly float[] rowSin = new float[Size], rowCos = new float[Size], colSin = new float[Size], colCos = new float[Size];
    float swayTableWave;
    bool previousReducedMotion;

    /// <summary>The size factor of brush, shapes and cursor: 1 when sane, swinging with madness.</summary>
    internal float Pulse => Madness <= 0 ? 1f : 1f + PulseAmount[Math.Min(Madness, 3)] * MathF.Sin(Now() * 2 * MathF.PI / 2.2f);

    /// <summary>
    /// Levels below 2 also use entry 2, so a layer still floating after madness drops keeps a
    /// nonzero SwayWave to divide by.
    /// </summary>
    int SwayIndex => Madness > 2 ? 3 : 2;

    void Derange()
    {
        if (shapeBase is not null)
        {
            // Pulse changes with time, so a held shape is stamped again each frame even when the
            // pointer rests.
            if (activePointer != NoPointer)
            {
                Replace();
                Changed?.Invoke();
            }
            // No bleeding while a shape is being placed: Replace copies the old canvas back and
            // would wipe it.
            return;
        }
        float now = Now();
        if (now < nextBleed) return;
        // Counted from now, not from the missed time, so a long frame gives one tick instead of a
        // burst.
        nextBleed = now + BleedEvery;
        int level = Math.Min(Madness, 3);
        bool bled = Bleed(level, pixels, wet, wetList, null);
        // The |= does not short-circuit, so each layer gets its tick even when the canvas has
        // already changed.
        foreach (var f in floating) bled |= Bleed(level, f.Pixels, f.Wet, f.WetList, f);
        if (bled) Changed?.Invoke();
    }

    /// <summary>One bleed tick over a wet list; true when a pixel changed.</summary>
    bool Bleed(int level, Color32[] px, byte[] w, List<int> list, Floating? f)
    {
        if (list.Count == 0) return false;
        if (bleedBuffer.Length < list.Count) bleedBuffer = new int[Math.Max(bleedBuffer.Length * 2, list.Count)];
        int count = list.Count;
        // The list is refilled during the loop, by Wet or WetLayer for new cells and at the end
        // for cells still wet, so the loop walks a copy.
        list.CopyTo(bleedBuffer);
        list.Clear();
        bool changed = false;
        float chance = BleedChance[level], passOn = BleedReach[level];
        for (int n = 0; n < count; n++)
        {
            int i = bleedBuffer[n];
            int a = w[i];
            if (a == 0) continue;
            // Wetter cells bleed more often: at level 3 the chance is 0.75 at wetness 255 and
            // about 0.38 at 128.
            if (madnessRandom.NextDouble() < chance * a / 255f)
            {
                int x = i & (Size - 1), y = i >> 9;
                // A direction that leaves the canvas gives -1 and the bleed is skipped, so paint
                // does not wrap to the next row.
                int t = madnessRandom.Next(4) switch
                {
                    0 when x > 0 => i - 1,
                    1 when x < Size - 1 => i + 1,
                    2 when y > 0 => i - Size,
                    3 when y < Size - 1 => i + Size,
                    _ => -1,
                };
                // At level 1 a cell of wetness 255 passes on 158. Only a neighbour drier than that
                // takes paint, so colour does not flow back into wetter cells.
                int lv = (int)MathF.Floor(passOn * a);
                if (t >= 0 && w[t] < lv)
                {
                    var src = px[i];
                    var dst = px[t];
                    px[t] = dst.a > 0
                        ? new Color32(Toward(dst.r, src.r), Toward(dst.g, src.g), Toward(dst.b, src.b), Toward(dst.a, src.a))
                        : new Color32(src.r, src.g, src.b, (byte)MathF.Floor(src.a * 0.6f));
                    if (f is not null)
                    {
                        f.Mark(t);
                        WetLayer(f, t, (byte)lv);
                        // Flush finds a layer's rows itself, so the flag is enough here; canvas
                        // cells must report their row.
                        dirty = true;
                    }
                    else
                    {
                        paint[t] = Math.Max(paint[t], (byte)(paint[i] / 2));
                        Wet(t, (byte)lv);
                        RowsChanged(t >> 9, (t >> 9) + 1);
                    }
                    HasMarks = true;
                    changed = true;
                }
            }
            // Drying costs 10 per tick, so a cell at 255 that is not wetted again is dry after 26
            // ticks, about 3 seconds.
            w[i] = (byte)(a > 10 ? a - 10 : 0);
            if (w[i] > 0) list.Add(i);
        }
        return changed;
    }

    /// <summary>
    /// Moves 60 % of the way, rounding down: 100 toward 200 gives 160. A rise of 1 is lost, so 10
    /// toward 11 stays 10.
    /// </summary>
    static byte Toward(byte dst, byte src) => (byte)MathF.Floor(dst + (src - dst) * 0.6f);

    void LandingStep()
    {
        // Returning before swayClock is set freezes the wobble while the surface is locked.
        if (Locked || floating.Count == 0) return;
        swayClock = Now();
        // Floating layers need a redraw each frame, except under reduced motion, where they stand
        // still. The previous value forces one more redraw when the setting is switched on.
        if (!(GameUI.ReducedMotion && previousReducedMotion)) dirty = true;
        // Backwards, because Land removes the layer from the list.
        for (int k = floating.Count - 1; k >= 0; k--)
        {
            var f = floating[k];
            if ((f != layer || activePointer == NoPointer) && swayClock - f.Touched >= SwaySeconds) Land(f);
        }
    }

    /// <summary>Where the layer of stroke <paramref name="id"/> lands, in whole pixels.</summary>
    internal (int X, int Y) LandOffset(int id)
    {
        float r = LandReach[SwayIndex];
        // Depends only on the id and the level, so repeated calls agree. At level 3 an angle of
        // 45° gives 2.12 on both axes, rounded to (2, 2).
        float theta = PigmentMix.Hash(id + 31) * 6.283f;
        return (RoundToInt(MathF.Cos(theta) * r), RoundToInt(MathF.Sin(theta) * r));
    }

    static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    void Land(Floating f)
    {
        var (ox, oy) = LandOffset(f.Id);
        // Where it swayed and where it lands.
        if (f.MaxY >= 0) RowsChanged(f.MinY - SwayRows, f.MaxY + SwayRows + 1);
        for (int y = Math.Max(f.MinY, 0); y <= Math.Min(f.MaxY, Size - 1); y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= Size) continue;
            for (int x = f.RowMin[y]; x <= f.RowMax[y]; x++)
            {
                int i = y * Size + x;
                var c = f.Pixels[i];
                if (c.a == 0) continue;
                int tx = x + ox;
                // Paint pushed over the edge by the offset is lost.
                if (tx < 0 || tx >= Size) continue;
                int target = ty * Size + tx;
                pixels[target] = Over(c, pixels[target]);
                paint[target] = Math.Max(paint[target], c.a);
                // Wetness moves along, so the stroke goes on bleeding on the canvas.
                if (f.Wet[i] != 0) Wet(target, f.Wet[i]);
            }
        }
        floating.Remove(f);
        spareLayers.Push(f);
        if (layer == f) layer = null;
        HasMarks = true;
        Changed?.Invoke();
    }

    /// <summary>The composite shown and exported: the canvas itself when no layer floats.</summary>
    Color32[] Sway() => Sway(0, Size);

    /// <summary>
    /// As <see cref="Sway()"/>, right in rows <paramref name="from"/> … <paramref name="to"/> − 1 at least,
    /// which hold every row the floating layers reach.
    /// </summary>
    Color32[] Sway(int from, int to)
    {
        if (floating.Count == 0) return pixels;
        int index = SwayIndex;
        float amp0 = SwayReach[index], wave = SwayWave[index];
        if (swayed is null)
        {
            swayed = new Color32[Count];
            swayGathered = new float[Count * 4];
            Array.Fill(swayMin, Size);
            Array.Fill(swayMax, -1);
        }
        Array.Copy(pixels, from * Size, swayed, from * Size, (to - from) * Size);
        for (int y = 0; y < Size; y++)
        {
            if (swayMax[y] >= swayMin[y])
            {
                int start = y * Size + swayMin[y], length = swayMax[y] - swayMin[y] + 1;
                Array.Clear(swayGathered, start * 4, length * 4);
            }
            swayMin[y] = Size;
            swayMax[y] = -1;
        }
        if (wave != swayTableWave)
        {
            for (int i = 0; i < Size; i++)
            {
                rowSin[i] = MathF.Sin(i / wave);
                rowCos[i] = MathF.Cos(i / wave);
                colSin[i] = MathF.Sin(i / (wave * 1.2f));
                colCos[i] = MathF.Cos(i / (wave * 1.2f));
            }
            swayTableWave = wave;
        }

        float phi = swayClock * 2 * MathF.PI / SwayPeriod;
        int minX = Size, minY = Size, maxX = -1, maxY = -1;
        bool reduced = GameUI.ReducedMotion;
        ref float gatheredBase = ref MemoryMarshal.GetArrayDataReference(swayGathered);
        ref int minBase = ref MemoryMarshal.GetArrayDataReference(swayMin);
        ref int maxBase = ref MemoryMarshal.GetArrayDataReference(swayMax);
        foreach (var f in floating)
        {
            if (f.MaxX < 0) continue;
            float g = reduced ? 1f : Math.Clamp((swayClock - f.Touched) / SwaySeconds, 0f, 1f);
            var (ox, oy) = LandOffset(f.Id);
            float m = g * g * (3 - 2 * g);
            float lx = m * ox, ly = m * oy;
            float a = (1 - g) * (1 - g) * amp0;
            float theta1 = phi + PigmentMix.Hash(f.Id) * 6.283f;
            float theta2 = 0.8f * phi + PigmentMix.Hash(f.Id + 7919) * 6.283f;
            float rowA = a * MathF.Cos(theta1), rowB = a * MathF.Sin(theta1);
            float colA = a * MathF.Cos(theta2), colB = a * MathF.Sin(theta2);
            for (int y = Math.Max(f.MinY, 0); y <= Math.Min(f.MaxY, Size - 1); y++)
            {
                // The row's own terms, each the same product and sum as worked out at every pixel.
                float rowSway1 = rowA * rowSin[y], rowSway2 = rowB * rowCos[y], rowAt = y + ly;
                for (int x = f.RowMin[y]; x <= f.RowMax[y]; x++)
                {
                    var q = f.Pixels[y * Size + x];
                    if (q.a == 0) continue;
                    float px = x + lx + rowSway1 + rowSway2;
                    float py = rowAt + colA * colSin[x] + colB * colCos[x];
                    float fx0 = MathF.Floor(px), fy0 = MathF.Floor(py);
                    int x0 = (int)fx0, y0 = (int)fy0;
                    float fx = px - fx0, fy = py - fy0, alpha = q.a / 255f;
                    var colour = Vector128.Create((float)q.r, q.g, q.b, 1f);
                    float w00 = alpha * (1 - fx) * (1 - fy), w10 = alpha * fx * (1 - fy);
                    float w01 = alpha * (1 - fx) * fy, w11 = alpha * fx * fy;
                    if ((uint)x0 < Size - 1 && (uint)y0 < Size - 1)
                    {
                        // All four pixels on the canvas: the rows' bounds and the sums without a check each.
                        ref float at = ref Unsafe.Add(ref gatheredBase, (y0 * Size + x0) * 4);
                        SplatPair(ref at, ref Unsafe.Add(ref minBase, y0), ref Unsafe.Add(ref maxBase, y0), x0, w00, w10, colour);
                        SplatPair(ref Unsafe.Add(ref at, Size * 4), ref Unsafe.Add(ref minBase, y0 + 1), ref Unsafe.Add(ref maxBase, y0 + 1), x0, w01, w11, colour);
                    }
                    else
                    {
                        Splat(x0, y0, w00, colour);
                        Splat(x0 + 1, y0, w10, colour);
                        Splat(x0, y0 + 1, w01, colour);
                        Splat(x0 + 1, y0 + 1, w11, colour);
                    }
                    if (x0 < minX) minX = x0;
                    if (x0 + 1 > maxX) maxX = x0 + 1;
                    if (y0 < minY) minY = y0;
                    if (y0 + 1 > maxY) maxY = y0 + 1;
                }
            }
        }

        minX = Math.Clamp(minX, 0, Size - 1);
        maxX = Math.Clamp(maxX, 0, Size - 1);
        minY = Math.Clamp(minY, 0, Size - 1);
        maxY = Math.Clamp(maxY, 0, Size - 1);
        if (minY > maxY) return swayed;
        // Only where a splat fell: elsewhere in the rows nothing was gathered.
        for (int y = minY; y <= maxY; y++)
        {
            int last = Math.Min(swayMax[y], maxX);
            for (int x = Math.Max(swayMin[y], minX); x <= last; x++)
            {
                int i = y * Size + x;
                var gathered = Vector128.LoadUnsafe(ref swayGathered[i * 4]);
                float s = gathered.GetElement(3);
                if (s <= 0.002f) continue;
                swayed[i] = Over(Gathered(gathered, s), swayed[i]);
            }
        }
        return swayed;
    }

    /// <summary>
    /// What a pixel gathered, as a colour: each of red, green and blue over the weight, rounded and
    /// held at 255, the four divisions at once; the alpha the weight held at one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Color32 Gathered(Vector128<float> gathered, float s)
    {
        var channels = Vector128.ConvertToInt32(Vector128.Floor(Vector128.Min(gathered / Vector128.Create(s) + Vector128.Create(0.5f), Vector128.Create(255f))));
        return new Color32((byte)channels.GetElement(0), (byte)channels.GetElement(1), (byte)channels.GetElement(2),
            (byte)MathF.Floor(MathF.Min(s, 1) * 255 + 0.5f));
    }

    /// <summary>
    /// As <see cref="Splat"/> to two neighbouring pixels of a row, <paramref name="x"/> and the one to its
    /// right, both known to lie on the canvas: <paramref name="at"/> is what the first gathered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SplatPair(ref float at, ref int rowMin, ref int rowMax, int x, float left, float right, Vector128<float> colour)
    {
        if (left > 0)
        {
            if (x < rowMin) rowMin = x;
            if (x > rowMax) rowMax = x;
            (Vector128.LoadUnsafe(ref at) + colour * left).StoreUnsafe(ref at);
        }
        if (right > 0)
        {
            if (x + 1 < rowMin) rowMin = x + 1;
            if (x + 1 > rowMax) rowMax = x + 1;
            ref float next = ref Unsafe.Add(ref at, 4);
            (Vector128.LoadUnsafe(ref next) + colour * right).StoreUnsafe(ref next);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Splat(int x, int y, float w, Vector128<float> colour)
    {
        if ((uint)x >= Size || (uint)y >= Size || w <= 0) return;
        if (x < swayMin[y]) swayMin[y] = x;
        if (x > swayMax[y]) swayMax[y] = x;
        // Red, green and blue each times the weight, and the weight itself (times one), each added to
        // what the pixel gathered so far: the same products and sums, four at once.
        ref float gathered = ref swayGathered[(y * Size + x) * 4];
        (Vector128.LoadUnsafe(ref gathered) + colour * w).StoreUnsafe(ref gathered);
    }

    /// <summary>Marks the current layer as just painted.</summary>
    void Touch()
    {
        // Restarts the landing countdown and brings the wobble back to full strength.
        if (layer is not null) layer.Touched = Now();
    }
}

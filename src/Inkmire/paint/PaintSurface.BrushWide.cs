using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Inkmire.Engine;

namespace Inkmire;

// The bristle kernel eight pixels at a time. It performs exactly the single-precision operations
// of PaintRow, in the same order, lane by lane, so the pictures are bit-identical. A row's last
// block may be short: its lanes past the row's end take no part, as lanes outside the disc take
// none, and write back what they read. Only where eight pixels would reach past the end of one of
// the arrays do the last few go to PaintRow.
public sealed partial class PaintSurface
{
    static readonly Vector256<float> LaneOffsets = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);

    // What the dab's radius alone decides at each cell of the bristle grid, as the kernel works it
    // out: the distance over the radius, the opacity before the streak and the grain, the streak's
    // share, and the reload and pickup. A stroke's dabs share one radius while the madness holds
    // still, so each grid row is worked out for the radius of the dab that paints it and kept for the
    // dabs of that radius after it (its row's radius; NaN until a dab works it out).
    float[] cellReach = [], cellOpacity = [], cellShare = [], cellReload = [], cellPickup = [];
    float[] cellRowRadius = [];

    /// <summary>Works out grid row <paramref name="row"/>'s cells for the radius <paramref name="rp"/>.</summary>
    unsafe void WorkOutCellRow(int row, int side, float rp)
    {
        int cells = bristleDistance.Length;
        if (cellRowRadius.Length != side)
        {
            cellReach = new float[cells];
            cellOpacity = new float[cells];
            cellShare = new float[cells];
            cellReload = new float[cells];
            cellPickup = new float[cells];
            cellRowRadius = new float[side];
            Array.Fill(cellRowRadius, float.NaN);
        }
        cellRowRadius[row] = rp;
        var one = Vector256.Create(1f);
        var r = Vector256.Create(rp);
        int start = row * side, end = start + side;
        fixed (float* distances = bristleDistance, reachOut = cellReach, opacityOut = cellOpacity,
               shareOut = cellShare, reloadOut = cellReload, pickupOut = cellPickup)
        {
            for (int k = start; k < end; k += 8)
            {
                // The row's last block may be short: it reads only the row's own distances and
                // writes only the row's own cells.
                int count = Math.Min(8, end - k);
                var d = Vector256<float>.Zero;
                if (count == 8) d = Avx.LoadVector256(distances + k);
                else
                    for (int i = 0; i < count; i++) d = d.WithElement(i, distances[k + i]);
                var o = d / r;
                var u = Clamp01((o - Vector256.Create(Core)) / Vector256.Create(RimSpan));
                var rim = u * u * (Vector256.Create(3f) - Vector256.Create(2f) * u);
                var h = Clamp01((one - o) * Vector256.Create(3f));
                var share = Vector256.Create(0.25f) + Vector256.Create(0.25f) * rim;
                var opacity = (Vector256.Create(CoreOpacity) + Vector256.Create(RimOpacity - CoreOpacity) * rim) * h;
                var reload = Vector256.Create(CoreReload) + Vector256.Create(RimReload - CoreReload) * rim;
                var pickup = Vector256.Create(CorePickup) + Vector256.Create(RimPickup - CorePickup) * rim;
                Put(reachOut + k, o, count);
                Put(opacityOut + k, opacity, count);
                Put(shareOut + k, share, count);
                Put(reloadOut + k, reload, count);
                Put(pickupOut + k, pickup, count);
            }
        }

        static void Put(float* to, Vector256<float> v, int count)
        {
            if (count == 8) Avx.Store(to, v);
            else
                for (int i = 0; i < count; i++) to[i] = v.GetElement(i);
        }
    }

    /// <summary>Paints blocks of eight from <paramref name="xFrom"/> to <paramref name="xTo"/>; returns the first pixel left over.</summary>
    unsafe int PaintRowWide(int y, int xFrom, int xTo)
    {
        int cx = dabCx, cy = dabCy;
        int side = 2 * reach + 1;
        int dy = y - cy;
        int rowBase = (dy + reach) * side + reach - cx;
        bool onLayer = layer is not null;
        var targetArray = layer?.Pixels ?? pixels;
        int wetFlag = Madness >= 1 ? PaintedWet : Painted;

        var one = Vector256.Create(1f);
        var zero = Vector256<float>.Zero;
        var seed = Vector256.Create(streakSeed);
        var hxDy = Vector256.Create(heading.X * dy);
        var hy = Vector256.Create(heading.Y);
        var kpR = Vector256.Create(pigmentKsR);
        var kpG = Vector256.Create(pigmentKsG);
        var kpB = Vector256.Create(pigmentKsB);
        var wp = Vector256.Create(pigmentWeight);
        var byteMask = Vector256.Create(0xFF);
        var f255 = Vector256.Create(255f);

        // The pixel and bristle indices up to which a whole block of eight can be read and written.
        int pixelEnd = Math.Min(Math.Min(targetArray.Length, pixels.Length), Math.Min(grain.Length, paint.Length));
        if (cellRowRadius.Length != side || cellRowRadius[dy + reach] != dabRp) WorkOutCellRow(dy + reach, side, dabRp);
        int bristleEnd = Math.Min(Math.Min(cellReach.Length, dabFlags.Length), Math.Min(bristleR.Length, Math.Min(bristleG.Length, bristleB.Length)));

        int x = xFrom;
        fixed (float* cellO = cellReach, cellJ = cellOpacity, cellS = cellShare, cellRl = cellReload, cellPk = cellPickup)
        fixed (float* bR = bristleR, bG = bristleG, bB = bristleB)
        fixed (float* lin = PigmentMix.Linear, absorb = PigmentMix.Absorb)
        fixed (int* encode = PigmentMix.EncodeWide)
        fixed (byte* grainPtr = grain, laidPtr = paint, flags = dabFlags)
        fixed (Color32* targetPtr = targetArray, canvasPtr = pixels)
        {
            int* target = (int*)targetPtr;
            int* canvas = (int*)canvasPtr;
            for (; x <= xTo; x += 8)
            {
                int m = rowBase + x;
                int pos = y * width + x;
                int lanes = xTo - x + 1;
                if (lanes < 8 && (pos + 8 > pixelEnd || m + 8 > bristleEnd)) break;
                var o = Avx.LoadVector256(cellO + m);
                var inDisc = Avx.CompareLessThan(o, one);
                if (lanes < 8) inDisc = Avx.And(inDisc, Avx.CompareLessThan(LaneOffsets, Vector256.Create((float)lanes)));
                if (Avx.MoveMask(inDisc) == 0) continue;

                var share = Avx.LoadVector256(cellS + m);
                var dx = Vector256.Create((float)(x - cx)) + LaneOffsets;
                var s = Streak(seed + (hxDy - hy * dx) / Vector256.Create(2.2f));
                var j = Avx.LoadVector256(cellJ + m) * ((one - share) + share * s);
                var grainF = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(grainPtr + pos));
                var grainFactor = Clamp01(grainF / f255 * Vector256.Create(2.2f));
                j = Avx.BlendVariable(j, j * grainFactor, Avx.CompareGreaterThan(o, Vector256.Create(0.7f)));
                var valid = Avx.And(inDisc, Avx.CompareGreaterThan(j, zero));
                int validBits = Avx.MoveMask(valid);
                if (validBits == 0) continue;

                var reload = Avx.LoadVector256(cellRl + m);
                var pickup = Avx.LoadVector256(cellPk + m);

                var br = Avx.LoadVector256(bR + m);
                var bg = Avx.LoadVector256(bG + m);
                var bb = Avx.LoadVector256(bB + m);
                var kbR = Ks(br);
                var kbG = Ks(bg);
                var kbB = Ks(bb);
                var g = reload * wp / ((one - reload) * Weight(br, bg, bb) + reload * wp);
                var kR = kbR + (kpR - kbR) * g;
                var kG = kbG + (kpG - kbG) * g;
                var kB = kbB + (kpB - kbB) * g;
                var lR = Unks(kR);
                var lG = Unks(kG);
                var lB = Unks(kB);
                var wc = Weight(lR, lG, lB);

                var t = Avx.LoadVector256(target + pos);
                var v = onLayer ? UnderLayer(t, Avx.LoadVector256(canvas + pos)) : t;
                var vr = Avx2.And(v, byteMask);
                var vg = Avx2.And(Avx2.ShiftRightLogical(v, 8), byteMask);
                var vb = Avx2.And(Avx2.ShiftRightLogical(v, 16), byteMask);
                var va = Avx2.ShiftRightLogical(v, 24);
                var kvR = Avx2.GatherVector256(absorb, vr, 4);
                var kvG = Avx2.GatherVector256(absorb, vg, 4);
                var kvB = Avx2.GatherVector256(absorb, vb, 4);
                var wv = Avx.Sqrt(Vector256.Create(0.2126f) * Avx2.GatherVector256(lin, vr, 4)
                                  + Vector256.Create(0.7152f) * Avx2.GatherVector256(lin, vg, 4)
                                  + Vector256.Create(0.0722f) * Avx2.GatherVector256(lin, vb, 4)
                                  + Vector256.Create(0.002f)) * Avx.ConvertToVector256Single(va) / f255;
                var q = wc * j / (wc * j + (one - j) * wv);

                var ta = Avx2.ShiftRightLogical(t, 24);
                var alpha = Avx2.Min(ta + Ceil(j * (f255 - Avx.ConvertToVector256Single(ta))), Vector256.Create(255));
                var painted = Avx2.Or(
                    Avx2.Or(Encoded(encode, Unks(kvR + (kR - kvR) * q)), Avx2.ShiftLeftLogical(Encoded(encode, Unks(kvG + (kG - kvG) * q)), 8)),
                    Avx2.Or(Avx2.ShiftLeftLogical(Encoded(encode, Unks(kvB + (kB - kvB) * q)), 16), Avx2.ShiftLeftLogical(alpha, 24)));
                var validInt = valid.AsInt32();
                Avx.Store(target + pos, Avx2.BlendVariable(t.AsByte(), painted.AsByte(), validInt.AsByte()).AsInt32());

                var laid = Avx2.ConvertToVector256Int32(laidPtr + pos);
                var laidF = Avx.ConvertToVector256Single(laid);
                var take = pickup * laidF / f255;
                var p = wv * take / (wv * take + wc * (one - take));
                var takes = Avx.CompareGreaterThan(take, zero);
                var nR = Avx.BlendVariable(lR, Unks(kR + (kvR - kR) * p), takes);
                var nG = Avx.BlendVariable(lG, Unks(kG + (kvG - kG) * p), takes);
                var nB = Avx.BlendVariable(lB, Unks(kB + (kvB - kB) * p), takes);
                Avx.Store(bR + m, Avx.BlendVariable(br, nR, valid));
                Avx.Store(bG + m, Avx.BlendVariable(bg, nG, valid));
                Avx.Store(bB + m, Avx.BlendVariable(bb, nB, valid));

                var newLaid = Avx2.Min(laid + Ceil(j * (f255 - laidF)), Vector256.Create(255));
                var wet = Avx.CompareGreaterThan(j, Vector256.Create(0.05f)).AsInt32();
                var flag = Avx2.BlendVariable(Vector256.Create((int)Painted).AsByte(), Vector256.Create(wetFlag).AsByte(), wet.AsByte()).AsInt32();
                ulong keep = LowBytes(validInt);
                Unsafe.WriteUnaligned(laidPtr + pos, (Unsafe.ReadUnaligned<ulong>(laidPtr + pos) & ~keep) | (LowBytes(newLaid) & keep));
                Unsafe.WriteUnaligned(flags + m, (Unsafe.ReadUnaligned<ulong>(flags + m) & ~keep) | (LowBytes(flag) & keep));
            }
        }
        return x;
    }

    /// <summary>The low byte of each of eight lanes, the first lane's lowest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong LowBytes(Vector256<int> v)
    {
        var gathered = Avx2.Shuffle(v.AsByte(), LowByteShuffle).AsInt32();
        return Avx2.PermuteVar8x32(gathered, Vector256.Create(0, 4, 0, 0, 0, 0, 0, 0)).AsUInt64().ToScalar();
    }

    /// <summary>Within each half, the low bytes of its four lanes to its first four bytes.</summary>
    static readonly Vector256<byte> LowByteShuffle = Vector256.Create(
        (byte)0, 4, 8, 12, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80,
        0, 4, 8, 12, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);

    /// <summary>
    /// The x86 max returns its second operand when the first is NaN, so NaN becomes 0 here. That
    /// keeps the table index in Encoded within bounds for lanes whose result is dropped later;
    /// swapping the operands would lose this.
    /// </summary>
    static Vector256<float> Clamp01(Vector256<float> v) => Avx.Min(Avx.Max(v, Vector256<float>.Zero), Vector256.Create(1f));

    static Vector256<int> Ceil(Vector256<float> v) => Avx.ConvertToVector256Int32WithTruncation(Avx.Ceiling(v));

    /// <summary>
    /// Turns reflectance into the Kubelka–Munk ratio: r = 0.5 gives 0.25 / 1 = 0.25, and Unks(0.25)
    /// = 1.25 - sqrt(0.5625) = 0.5 brings it back. The lower limit of 0.0005 keeps the division
    /// defined for black.
    /// </summary>
    static Vector256<float> Ks(Vector256<float> r)
    {
        var q = Avx.Max(r, Vector256.Create(0.0005f));
        var one = Vector256.Create(1f);
        return (one - q) * (one - q) / (Vector256.Create(2f) * q);
    }

    static Vector256<float> Unks(Vector256<float> k) =>
        Vector256.Create(1f) + k - Avx.Sqrt(k * k + Vector256.Create(2f) * k);

    /// <summary>
    /// Square root of luminance. The added 0.002 gives black a weight of about 0.045, so even a
    /// black bristle counts in the mix.
    /// </summary>
    static Vector256<float> Weight(Vector256<float> r, Vector256<float> g, Vector256<float> b) =>
        Avx.Sqrt(Vector256.Create(0.2126f) * r + Vector256.Create(0.7152f) * g + Vector256.Create(0.0722f) * b + Vector256.Create(0.002f));

    static unsafe Vector256<int> Encoded(int* table, Vector256<float> linear)
    {
        // Rounds to the nearest index from 0 to 4095: 0.5 gives floor(2047.5 + 0.5) = 2048.
        var index = Avx.Floor(Clamp01(linear) * Vector256.Create(4095f) + Vector256.Create(0.5f));
        return Avx2.GatherVector256(table, Avx.ConvertToVector256Int32WithTruncation(index), 4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Hash(Vector256<int> n)
    {
        var h = n.AsUInt32() * Vector256.Create(374761393u) + Vector256.Create(668265263u);
        h ^= Vector256.ShiftRightLogical(h, 13);
        h *= Vector256.Create(1274126177u);
        h ^= Vector256.ShiftRightLogical(h, 16);
        // Exact: the high half times 65536 and the low half are both exact floats, so their sum
        // is rounded once, as the conversion of the whole word would be.
        var high = Avx.ConvertToVector256Single(Vector256.ShiftRightLogical(h, 16).AsInt32()) * Vector256.Create(65536f);
        // The word is split because the conversion reads lanes as signed, and a word of 2^31 or
        // more would come out negative.
        var low = Avx.ConvertToVector256Single((h & Vector256.Create(0xFFFFu)).AsInt32());
        // Scales by 2^-32. The largest words round up to 2^32 as floats and would give 1, so the
        // minimum holds the result below 1.
        return Avx.Min((high + low) * Vector256.Create(1f / 4294967296f), Vector256.Create(0.99999994f));
    }

    static Vector256<float> Streak(Vector256<float> x)
    {
        // Floor rather than truncation keeps f from going negative: x = -0.25 lies in cell -1 with
        // f = 0.75.
        var floor = Avx.Floor(x);
        var n = Avx.ConvertToVector256Int32WithTruncation(floor);
        var f = x - floor;
        // Smooth weight of the next cell's hash: f = 0.25 gives 0.0625 * 2.5 = 0.15625.
        var w = Clamp01(f * f * (Vector256.Create(3f) - Vector256.Create(2f) * f));
        var h0 = Hash(n);
        return h0 + (Hash(n + Vector256.Create(1)) - h0) * w;
    }

    /// <summary>What a layer pixel lies over: the canvas where the layer is bare, else the two composited.</summary>
    static Vector256<int> UnderLayer(Vector256<int> top, Vector256<int> bottom)
    {
        var byteMask = Vector256.Create(0xFF);
        var topA = Avx2.ShiftRightLogical(top, 24);
        var bottomA = Avx2.ShiftRightLogical(bottom, 24);
        var f255 = Vector256.Create(255f);
        var a = Avx.ConvertToVector256Single(topA) / f255;
        var b = Avx.ConvertToVector256Single(bottomA) / f255 * (Vector256.Create(1f) - a);
        var d = a + b;
        var half = Vector256.Create(0.5f);
        // Dividing by d turns the weighted sum back into plain colour: 200 over an opaque 100 with
        // a near 0.5 gives about 150. If both alphas are 0 this is 0 / 0, and the bare mask
        // discards it.
        Vector256<int> Channel(int shift) =>
            Avx.ConvertToVector256Int32WithTruncation(Avx.Floor(
                (Avx.ConvertToVector256Single(Avx2.And(Vector256.ShiftRightLogical(top, shift), byteMask)) * a
                 + Avx.ConvertToVector256Single(Avx2.And(Vector256.ShiftRightLogical(bottom, shift), byteMask)) * b) / d + half));
        var alpha = Avx.ConvertToVector256Int32WithTruncation(Avx.Floor(Avx.Min(d * f255 + half, f255)));
        var over = Avx2.Or(Avx2.Or(Channel(0), Avx2.ShiftLeftLogical(Channel(8), 8)),
                           Avx2.Or(Avx2.ShiftLeftLogical(Channel(16), 16), Avx2.ShiftLeftLogical(alpha, 24)));
        var keepTop = Avx2.Or(Avx2.CompareEqual(topA, Vector256.Create(255)), Avx2.CompareEqual(bottomA, Vector256<int>.Zero));
        var bare = Avx2.CompareEqual(topA, Vector256<int>.Zero);
        var composite = Avx2.BlendVariable(over.AsByte(), top.AsByte(), keepTop.AsByte()).AsInt32();
        // Applied last so that bare wins over keepTop when both pixels are transparent.
        return Avx2.BlendVariable(composite.AsByte(), bottom.AsByte(), bare.AsByte()).AsInt32();
    }
}

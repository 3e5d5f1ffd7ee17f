using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// Two-dimensional gradient noise on a lattice of one input unit, smooth and about 0..1 with a
/// mean of 0.5; the same inputs give the same value on every run and every machine.
/// </summary>
public static class Perlin
{
    // The classic reference permutation of 0..255, doubled so that lookups never wrap.
    private static readonly byte[] perm = MakePermutation();

    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        // Every index stays below 512 (255 + 255 + 1 at most), so the table is read without bounds checks.
        ref byte table = ref MemoryMarshal.GetArrayDataReference(perm);
        int left = Unsafe.Add(ref table, xi) + yi, right = Unsafe.Add(ref table, xi + 1) + yi;
        int aa = Unsafe.Add(ref table, left), ab = Unsafe.Add(ref table, left + 1);
        int ba = Unsafe.Add(ref table, right), bb = Unsafe.Add(ref table, right + 1);
        float x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        float x2 = Lerp(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        // The corner gradients are (±1, ±1), so the raw value lies within ±1.
        return (Lerp(x1, x2, v) + 1f) * 0.5f;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The hash's two low bits pick the corner's gradient: each flips the sign of its coordinate, as
    // negating it would, by its sign bit alone, so the random bits steer no branch.
    private static float Grad(int hash, float x, float y) =>
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(x) ^ (hash << 31))
        + BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(y) ^ ((hash & 2) << 30));

    private static byte[] MakePermutation()
    {
        byte[] p =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142,
            8, 99, 37, 240, 21, 10, 23, 190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117,
            35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175, 74, 165, 71,
            134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220, 105, 92, 41,
            55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89,
            18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226,
            250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182,
            189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43,
            172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97,
            228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107,
            49, 192, 214, 31, 181, 199, 106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138,
            236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
        ];
        var doubled = new byte[512];
        for (int i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }
}

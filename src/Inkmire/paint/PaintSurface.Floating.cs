using Inkmire.Engine;

namespace Inkmire;

public sealed partial class PaintSurface
{
    /// <summary>
    /// One stroke drawn at madness 2 or more, kept apart from the canvas until it lands. Its bounds
    /// are tracked per row so that clearing and landing touch only what was painted.
    /// </summary>
    internal sealed class Floating
    {
        public ushort Id;
        public float Touched;
        public readonly Color32[] Pixels = new Color32[Count];
        public readonly byte[] Wet = new byte[Count];
        public readonly List<int> WetList = [];
        public int MinX = Size, MinY = Size, MaxX = -1, MaxY = -1;
        public readonly int[] RowMin = new int[Size];
        public readonly int[] RowMax = new int[Size];

        public Floating()
        {
            Array.Fill(RowMin, Size);
            Array.Fill(RowMax, -1);
        }

        public void Mark(int i)
        {
            int y = i >> 9, x = i & (Size - 1);
            if (x < RowMin[y]) RowMin[y] = x;
            if (x > RowMax[y]) RowMax[y] = x;
            if (x < MinX) MinX = x;
            if (x > MaxX) MaxX = x;
            if (y < MinY) MinY = y;
            if (y > MaxY) MaxY = y;
        }

        /// <summary>Erases only what was marked, so recycling a layer costs its own size.</summary>
        public void Clear()
        {
            for (int y = Math.Max(MinY, 0); y <= Math.Min(MaxY, Size - 1); y++)
            {
                if (RowMax[y] >= RowMin[y])
                {
                    int from = y * Size + RowMin[y], length = RowMax[y] - RowMin[y] + 1;
                    Array.Clear(Pixels, from, length);
                    Array.Clear(Wet, from, length);
                }
                RowMin[y] = Size;
                RowMax[y] = -1;
            }
            WetList.Clear();
            MinX = MinY = Size;
            MaxX = MaxY = -1;
        }
    }
}

using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>The painting in progress of one spec, row by row from the bottom row.</summary>
    public sealed class Job
    {
        public readonly Spec Spec;
        public readonly int Width, Height;
        /// <summary>Width × Height colours, bottom row first; made at the first painting step.</summary>
        public Color32[]? Pixels;
        /// <summary>The next row to paint.</summary>
        public int Row;

        public Job(Spec spec)
        {
            Spec = spec;
            Width = (int)MathF.Ceiling(spec.W * spec.Density);
            Height = (int)MathF.Ceiling(spec.H * spec.Density);
        }

        public string Key => Spec.Key;

        public bool Complete => Row >= Height;

        /// <summary>
        /// Paints up to <paramref name="rows"/> further rows under its sprite spec's period. A failing pixel
        /// function leaves <see cref="Row"/> at the failed row and restores the previous period.
        /// </summary>
        public void Draw(int rows)
        {
            Pixels ??= new Color32[Width * Height];
            var saved = period;
            period = Spec.Period;
            try
            {
                var spec = Spec;
                var pixel = spec.Pixel;
                float density = spec.Density;
                int end = Math.Min(Height, Row + rows);
                for (int row = Row; row < end; row++)
                {
                    float y = spec.H - (row + 0.5f) / density;
                    spec.Row?.Invoke(y, row);
                    int at = Width * row;
                    for (int column = 0; column < Width; column++)
                    {
                        float x = (column + 0.5f) / density;
                        Pixels[at + column] = pixel(x, y, column, row).To32();
                    }
                    Row = row + 1;
                }
            }
            finally
            {
                period = saved;
            }
        }
    }
}

using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>One description of a sprite to paint: its key, size in units and pixel function.</summary>
    public sealed class Spec
    {
        /// <summary>The sprite key; also the cache key and the texture's name.</summary>
        public string Key;
        public float W, H;
        /// <summary>
        /// Colour (straight alpha) of one texture pixel: x and y are the pixel centre's distances in
        /// units from the left and top edges, px and py its column and row (row 0 at the bottom).
        /// </summary>
        public Func<float, float, int, int, Color> Pixel;
        /// <summary>Optional; called with each row's y and index before the row's pixels.</summary>
        public Action<float, int>? Row;
        public float Density = D;
        public float Ppu = 100;
        /// <summary>Nine-slice border in texture pixels: X left, Y bottom, Z right, W top.</summary>
        public Vector4 Border;
        public Period Period;
        /// <summary>The pre-rendered copy carries mipmaps (the icon bases only).</summary>
        public bool Mip;

        public Spec(string key, float w, float h, Func<float, float, int, int, Color> pixel, Action<float, int>? row = null)
        {
            Key = key;
            W = w;
            H = h;
            Pixel = pixel;
            Row = row;
        }
    }
}

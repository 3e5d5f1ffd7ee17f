using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.EngineDemo;

/// <summary>What the window's one-pass checks build their screens of.</summary>
internal static class CheckScene
{
    /// <summary>An element over the whole of <paramref name="parent"/>.</summary>
    public static Element Full(Element parent, string name)
    {
        var e = new Element(name, parent);
        e.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return e;
    }

    /// <summary>An opaque picture of noise of the given size, each channel drawn from <paramref name="random"/>.</summary>
    public static Texture Noise(int width, int height, Random random)
    {
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        return new Texture(width, height, pixels);
    }
}

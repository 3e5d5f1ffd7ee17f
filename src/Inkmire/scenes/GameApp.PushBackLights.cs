using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The building blocks of ending D's push-back: its palette, the soft glow and the fading band
// (generated once per application), lights and ellipses placed by their centre, the flattened swirl,
// the early loading of the scene's three large pictures and the fade of the closing flash.
public sealed partial class GameApp
{
    public static readonly Color PushBackRed = new(0.86f, 0.13f, 0.2f, 1f);
    public static readonly Color PushBackRose = new(1f, 0.63f, 0.7f, 1f);
    public static readonly Color PushBackSky = new(0.67f, 0.84f, 1f, 1f);
    public static readonly Color PushBackFog = new(0.04f, 0.06f, 0.07f, 1f);

    public const int PushBackGlowSize = 128, PushBackBandHeight = 64;

    /// <summary>The scene's pictures being loaded ahead of the scene, by path.</summary>
    public Dictionary<string, Task<Texture?>> pushBackLoads = new(StringComparer.Ordinal);

    /// <summary>The three large pictures of the push-back, loaded while the talk before it is still showing.</summary>
    public static readonly string[] PushBackPictures = ["UI/PushBackStorm", "UI/PushBackCalm", "UI/PushBackSwirl"];

    /// <summary>The glow of every light: the picture "UI/PushBackGlow" when there is one, else the generated soft disc.</summary>
    public Texture PushBackGlowTexture()
    {
        if (Picture("UI/PushBackGlow") is { } baked)
        {
            clearDisc.MeasureFaint(baked);
            return baked;
        }
        var state = ToolkitState.Current;
        if (state.pushBackGlow is { IsDestroyed: false } known) return known;
        var glow = new Texture(PushBackGlowSize, PushBackGlowSize, PushBackGlowPixels()) { Wrap = TextureWrap.Clamp, Name = "Push-back glow" };
        glow.Apply();
        // How far out it shows at each alpha, for this version of it, while its pixels are here (its upload lets them go).
        clearDisc.MeasureFaint(glow);
        return state.pushBackGlow = glow;
    }

    /// <summary>The generated glow: white, alpha (1 − r)² of the distance from the centre over the radius 64.</summary>
    public static Color32[] PushBackGlowPixels()
    {
        const int S = PushBackGlowSize;
        var pixels = new Color32[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = x - 63.5f, dy = y - 63.5f;
                float r = Math.Clamp(MathF.Sqrt(dy * dy + dx * dx) / 64, 0f, 1f);
                pixels[y * S + x] = new Color32(255, 255, 255, (byte)MathF.Round((1 - r) * (1 - r) * 255));
            }
        return pixels;
    }

    /// <summary>A 1 × 64 band, opaque white at its bottom row and clear at its top.</summary>
    public static Texture PushBackBandTexture()
    {
        var state = ToolkitState.Current;
        if (state.pushBackBand is { IsDestroyed: false } known) return known;
        var pixels = new Color32[PushBackBandHeight];
        for (int y = 0; y < PushBackBandHeight; y++)
        {
            float s = Math.Clamp(y / 63f, 0f, 1f);
            pixels[y] = new Color32(255, 255, 255, (byte)MathF.Round((1 - s * s * (3 - 2 * s)) * 255));
        }
        var band = new Texture(1, PushBackBandHeight, pixels) { Wrap = TextureWrap.Clamp, Name = "Push-back band" };
        band.Apply();
        return state.pushBackBand = band;
    }

    /// <summary>A soft light <paramref name="name"/> of the glow, centred at (cx, cy) with the radius given, tinted; it catches no clicks.</summary>
    public RawImage PushBackLight(Element parent, string name, float cx, float cy, float radius, Color color)
    {
        var light = EndingImage(parent, name, PushBackGlowTexture(), cx - radius, cy - radius, radius * 2, radius * 2);
        light.Color = color;
        return light;
    }

    /// <summary>Places a picture placed by its top-left corner so that it is centred at (cx, cy) with half-sizes rx and ry.</summary>
    public static void PushBackPlace(Graphic image, float cx, float cy, float rx, float ry)
    {
        var e = image.Element;
        e.AnchoredPosition = new Vector2(cx - rx + e.Pivot.X * 2 * rx, -(cy - ry) - (1 - e.Pivot.Y) * 2 * ry);
        e.SizeDelta = new Vector2(2 * rx, 2 * ry);
    }

    /// <summary>A spinning picture squashed into an ellipse: a holder centred at (cx, cy), flattened, holding the ring that the scene turns; returns the ring.</summary>
    public RawImage PushBackSwirl(Element parent, string name, Texture? texture, float cx, float cy, float size, float flatten, Color color)
    {
        var holder = ui.Tilted(parent, name, cx - size / 2, cy - size / 2, size, size, 0);
        holder.Scale = new Vector2(1, flatten);
        var ring = ui.Tilted(holder, name + " ring", 0, 0, size, size, 0).AddComponent<RawImage>();
        ring.Texture = texture;
        ring.Color = color;
        ring.RaycastTarget = false;
        return ring;
    }

    /// <summary>Starts loading each of the push-back's pictures not already on its way; the file is read and decoded on a task, one after another (see <see cref="Behind"/>).</summary>
    public void PreloadPushBack()
    {
        foreach (var path in PushBackPictures)
            // A picture the application already keeps is not decoded again: each copy would be kept beside it.
            if (!pushBackLoads.ContainsKey(path) && !(pictures.TryGetValue(path, out var kept) && kept is { IsDestroyed: false }))
                pushBackLoads[path] = Behind(() => DecodePicture(path));
    }

    /// <summary>
    /// Ends the preloads: each picture still on its way is waited for and kept with the application's
    /// pictures, like one loaded by name, so <see cref="Picture"/> and the next preload find it.
    /// </summary>
    public void AdoptPushBackLoads()
    {
        foreach (var path in PushBackPictures)
            if (pushBackLoads.ContainsKey(path)) PushBackTexture(path);
        pushBackLoads.Clear();
    }

    static Texture? DecodePicture(string path)
    {
        var bytes = Resources.LoadBytes(path, Resources.ImageExtensions);
        if (bytes == null || !Pictures.Complete(bytes)) return null;
        try
        {
            var texture = Texture.FromPng(bytes);
            texture.Name = path[(path.LastIndexOf('/') + 1)..];
            texture.Wrap = TextureWrap.Clamp;
            return texture;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The preloaded picture (waiting for its load when it is not done), none when it gave no texture; without a preload, the picture loaded now.</summary>
    public Texture? PushBackTexture(string name)
    {
        if (!pushBackLoads.TryGetValue(name, out var load)) return Picture(name);
        try
        {
            var texture = load.GetAwaiter().GetResult();
            if (texture == null) return null;
            // A copy loaded by name meanwhile stays the one kept; the preloaded one goes.
            if (pictures.TryGetValue(name, out var known) && known is { IsDestroyed: false } && known != texture)
            {
                texture.Destroy();
                return known;
            }
            texture.Apply();
            pictures[name] = texture;
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Fades the closing flash from warm white to clear over 1.8 s, then removes it; it stops once the flash is gone. Run it on its own, outside a scene run.</summary>
    public IEnumerator PushBackLightFade(Image flash)
    {
        double t = 0;
        while (true)
        {
            if (flash.Element == null || flash.Element.IsDestroyed) yield break;
            float u = Math.Clamp((float)(t / 1.8), 0f, 1f);
            flash.Color = new Color(1f, 0.97f, 0.9f, 1 - u * u * (3 - 2 * u));
            if (t + TimeSlack >= 1.8) break;
            yield return null;
            t += FrameSeconds;
        }
        flash.Element.Destroy();
    }
}

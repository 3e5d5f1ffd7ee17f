using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// What a mad player's screen does beyond the page itself: the glitch overlay over the interface
// root, and the bent, tinted and enlarged bare backdrop.
public sealed partial class GameApp
{
    /// <summary>The glitch overlay on the interface root for the current screen's madness, or null.</summary>
    public GlitchOverlay? glitch;

    /// <summary>Makes the glitch overlay match the madness level of screen <paramref name="id"/>, lying just over the page.</summary>
    public void Glitch(string id)
    {
        int level = Deranged(id);
        if (glitch != null && (glitch.IsDestroyed || glitch.Level != level))
        {
            if (!glitch.IsDestroyed) glitch.Element.Destroy();
            glitch = null;
        }
        if (level > 0 && glitch == null) glitch = GlitchOverlay.Add(root, level);
        if (glitch == null || page == null || glitch.Element.Parent != page.Parent) return;
        int at = page.SiblingIndex, own = glitch.Element.SiblingIndex;
        glitch.Element.SetSiblingIndex(own < at ? at : at + 1);
    }

    /// <summary>Bends, tints and enlarges the bare backdrop by madness <paramref name="level"/>; level 0 sets it back.</summary>
    public void DerangeBackdrop(int level)
    {
        if (dimmedBare == null) return;
        var warp = dimmedBare.GetComponent<MeshWarp>();
        if (warp == null)
        {
            if (level == 0) return;
            warp = dimmedBare.AddComponent<MeshWarp>();
            warp.Wavelength = 320;
            warp.Seed = 3;
        }
        warp.Amplitude = Madness.BackdropBend[level];
        if (dimmedBare.GetComponent<Graphic>() is { } image) image.Color = Madness.BackdropTint[level];
        float k = level == 0 ? 1 : 1.08f;
        dimmedBare.Scale = new Vector2(k, k);
    }
}

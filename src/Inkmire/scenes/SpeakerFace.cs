using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Keeps a talk portrait's face on the mood of the window's current page. Switch it off (disable it)
/// to set the portrait's texture and colour by hand.
/// </summary>
public sealed class SpeakerFace : Component
{
    RawImage? image;
    MessageWindow? window;
    Func<int, Texture?>? mood;

    /// <summary>Binds the portrait, its window and the face of each page index, and applies it once.</summary>
    public void Setup(RawImage image, MessageWindow window, Func<int, Texture?> mood)
    {
        this.image = image;
        this.window = window;
        this.mood = mood;
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        if (image == null || window == null || mood == null || image.IsDestroyed || window.IsDestroyed) return;
        var face = mood(window.page);
        if (face != null && face != image.Texture) image.Texture = face;
    }
}

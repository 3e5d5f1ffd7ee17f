using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Full-screen backdrop pictures, shared by the shell's backdrop, the talk window and the scenes.
public sealed partial class GameApp
{
    /// <summary>The aspect of the dialogue room's picture, shown larger than the screen and cropped.</summary>
    public static readonly Vector2 TalkRoomSize = new(2400, 1350);

    /// <summary>
    /// A picture element <paramref name="name"/> under <paramref name="parent"/> showing the resource
    /// "UI/" + name, not a pointer target, centred and scaled to cover the whole viewport at the
    /// picture's aspect (2400 × 1350 for "BackdropTalk", 1440 × 900 otherwise). A missing picture
    /// leaves the element built and placed, drawing nothing.
    /// </summary>
    public RawImage Layer(Element parent, string name)
    {
        var image = EmptyLayer(parent, name);
        image.Texture = Picture("UI/" + name);
        image.Enabled = image.Texture != null;
        return image;
    }

    /// <summary>The element of <see cref="Layer"/> without its picture yet: nothing drawn until one is given.</summary>
    RawImage EmptyLayer(Element parent, string name)
    {
        var e = ui.Rect(parent, name, 0, 0, 0, 0);
        Stretch(e);
        var image = e.AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.Enabled = false;
        var viewport = parent.Canvas?.Element ?? parent;
        e.AddComponent<ViewportFill>().Setup(viewport, name == "BackdropTalk" ? TalkRoomSize : Canvas.DefaultReferenceSize);
        return image;
    }
}

using Inkmire.Engine;

namespace Inkmire;

// The backdrop layers behind every page: a deep ground, the scenery of scenic pages (the far
// studio, the bare studio, the dialogue room and the near layer) and the two dimmed pictures.
// They lie outside the reference area so that they cover the whole screen.
public sealed partial class GameApp
{
    /// <summary>"Scenery": the group of picture layers shown on scenic pages.</summary>
    public Element? scenery;

    public Element? studio, studioBare, studioTalk, dimmed, dimmedBare;

    readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);

    /// <summary>Builds the backdrop layers under the canvas, back to front.</summary>
    public void BuildBackdrop(Element canvasRoot)
    {
        var backdrop = ui.Box(canvasRoot, "Backdrop", 0, 0, 0, 0, GameUI.Deep);
        Stretch(backdrop.Element);
        scenery = ui.Rect(backdrop.Element, "Scenery", 0, 0, 0, 0);
        Stretch(scenery);
        studio = Layer(scenery, "BackdropFar").Element;
        studioBare = Layer(scenery, "BackdropBare").Element;
        studioTalk = Layer(scenery, "BackdropTalk").Element;
        Layer(scenery, "BackdropNear");
        dimmed = Layer(backdrop.Element, "BackdropDim").Element;
        dimmedBare = Layer(backdrop.Element, "BackdropBareDim").Element;
    }

    /// <summary>Makes <paramref name="r"/> fill its parent.</summary>
    public static void Stretch(Element r) => r.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One,
        new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);

    /// <summary>
    /// A picture resource by name, loaded once for the application and kept; null when it is missing.
    /// These pictures outlive pages: no page owns them.
    /// </summary>
    public Texture? Picture(string name)
    {
        if (pictures.TryGetValue(name, out var known) && known is not { IsDestroyed: true }) return known;
        var loaded = pictureLoads.Remove(name, out var load)
            ? load.GetAwaiter().GetResult()
            : (launch?.Pictures ?? Launch.LoadPicture)(name);
        pictures[name] = loaded;
        return loaded;
    }

    // The pictures being read and decoded on a task (see PreloadPicture), until Picture takes them over.
    readonly Dictionary<string, Task<Texture?>> pictureLoads = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading and decoding the picture <paramref name="name"/> on a task when it is neither
    /// kept nor on its way, so that the frame a scene first shows it in spends nothing on the decoding
    /// (a screen-wide picture takes tens of milliseconds); <see cref="Picture"/> takes it over, waiting
    /// for it if it is still on its way. The picture loader is called on the task, one picture after
    /// another (see <see cref="Behind"/>).
    /// </summary>
    public void PreloadPicture(string name)
    {
        if (pictureLoads.ContainsKey(name) || (pictures.TryGetValue(name, out var known) && known is not { IsDestroyed: true })) return;
        var load = launch?.Pictures ?? Launch.LoadPicture;
        pictureLoads[name] = Behind(() => load(name));
    }
}

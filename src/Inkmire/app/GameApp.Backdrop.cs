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

    // The backdrop layers whose pictures are still to load, with their names: each loads when a page
    // first shows it, so start-up decodes only what the first page shows.
    readonly List<(RawImage layer, string name)> unloadedLayers = new();

    /// <summary>
    /// The pictures the first page shows, by the stored preferences: the studio behind the opening
    /// and the title, after the first launch the title's parchment and the logo of the language, and
    /// on both pages the built-in pictures of the frames that no saved drawing can take: the store
    /// lists at most <paramref name="savedAtMost"/> drawings, and the frames take those first, in
    /// slot order. The program decodes them while the window opens (<see cref="Launch.Decodes"/>).
    /// </summary>
    public static IEnumerable<string> FirstPictures(Preferences prefs, int savedAtMost)
    {
        yield return "UI/BackdropFar";
        yield return "UI/BackdropNear";
        if (prefs.GetString(GuideKey, "") == "1")
        {
            yield return "UI/GallerySpread";
            yield return "UI/Logo_" + Loc.Preferred(prefs);
        }
        for (int i = Math.Max(0, savedAtMost); i < TitleFrameSlots.Length; i++) yield return "UI/TitleArt" + i;
    }

    /// <summary>
    /// Builds the backdrop layers under the canvas, back to front. Each gets its picture when a page
    /// first shows it (<see cref="LoadShownLayers"/>).
    /// </summary>
    public void BuildBackdrop(Element canvasRoot)
    {
        var backdrop = ui.Box(canvasRoot, "Backdrop", 0, 0, 0, 0, GameUI.Deep);
        Stretch(backdrop.Element);
        scenery = ui.Rect(backdrop.Element, "Scenery", 0, 0, 0, 0);
        Stretch(scenery);
        studio = BackdropLayer(scenery, "BackdropFar");
        studioBare = BackdropLayer(scenery, "BackdropBare");
        studioTalk = BackdropLayer(scenery, "BackdropTalk");
        BackdropLayer(scenery, "BackdropNear");
        dimmed = BackdropLayer(backdrop.Element, "BackdropDim");
        dimmedBare = BackdropLayer(backdrop.Element, "BackdropBareDim");
    }

    Element BackdropLayer(Element parent, string name)
    {
        var layer = EmptyLayer(parent, name);
        unloadedLayers.Add((layer, name));
        return layer.Element;
    }

    /// <summary>Gives each backdrop layer that is shown now and has no picture yet its picture.</summary>
    void LoadShownLayers()
    {
        for (int i = unloadedLayers.Count - 1; i >= 0; i--)
            if (unloadedLayers[i].layer.Element.ActiveInHierarchy) LoadLayer(i);
    }

    /// <summary>Gives the backdrop layer <paramref name="layer"/> its picture now if it has none yet, shown or not.</summary>
    public void LoadLayer(Element layer)
    {
        int i = unloadedLayers.FindIndex(l => l.layer.Element == layer);
        if (i >= 0) LoadLayer(i);
    }

    void LoadLayer(int i)
    {
        var (layer, name) = unloadedLayers[i];
        layer.Texture = Picture("UI/" + name);
        layer.Enabled = layer.Texture != null;
        unloadedLayers.RemoveAt(i);
    }

    /// <summary>Makes <paramref name="r"/> fill its parent.</summary>
    public static void Stretch(Element r) => r.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One,
        new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);

    /// <summary>
    /// A picture resource by name, loaded once for the application and kept (taken from the pictures
    /// decoded ahead, <see cref="Launch.Decodes"/>, when it is among them); null when it is missing.
    /// These pictures outlive pages: no page owns them. A face's picture (<see cref="FacePicture"/>)
    /// loaded or on its way as her face is that face's texture: one upload and one copy for both.
    /// </summary>
    public Texture? Picture(string name)
    {
        if (Kept(pictures, name, out var known)) return known;
        Texture? loaded;
        if (pictureLoads.Remove(name, out var load)) loaded = load.GetAwaiter().GetResult();
        else if (FaceOfPicture(name) is { } key && FaceKept(key)) loaded = FaceOfKey(key);
        else if (launch?.Decodes is not { } decodes || !decodes.Take(name, out loaded))
            loaded = (launch?.Pictures ?? Launch.LoadPicture)(name);
        pictures[name] = loaded;
        return loaded;
    }

    // The pictures being read and decoded on a task (see PreloadPicture), until Picture takes them over.
    readonly Dictionary<string, Task<Texture?>> pictureLoads = new(StringComparer.Ordinal);

    // Whether the picture `name` is kept (missing counts) or on its way.
    bool PictureKept(string name) => KeptOrComing(pictures, pictureLoads, name);

    // The picture `name` if it is kept or its reading has finished, else null (nothing is waited for).
    Texture? PictureIfReady(string name) => KeptOrRead(pictures, pictureLoads, name);

    // The texture kept under `key` in `kept` (a missing one is kept as null), unless destroyed since.
    static bool Kept(Dictionary<string, Texture?> kept, string key, out Texture? texture) =>
        kept.TryGetValue(key, out texture) && texture is not { IsDestroyed: true };

    // Whether `key` is kept or its reading is on its way in `loads`.
    static bool KeptOrComing(Dictionary<string, Texture?> kept, Dictionary<string, Task<Texture?>> loads, string key) =>
        loads.ContainsKey(key) || Kept(kept, key, out _);

    // The texture of `key` if it is kept or its reading in `loads` has finished, else null.
    static Texture? KeptOrRead(Dictionary<string, Texture?> kept, Dictionary<string, Task<Texture?>> loads, string key) =>
        Kept(kept, key, out var known) ? known
        : loads.TryGetValue(key, out var load) && load.IsCompletedSuccessfully ? load.Result : null;

    /// <summary>
    /// Starts reading and decoding the picture <paramref name="name"/> on a task when it is neither
    /// kept nor on its way, so that the frame a scene first shows it in spends nothing on the decoding
    /// (a screen-wide picture takes tens of milliseconds); <see cref="Picture"/> takes it over, waiting
    /// for it if it is still on its way. The picture loader is called on the task, one picture after
    /// another (see <see cref="Behind"/>).
    /// </summary>
    public void PreloadPicture(string name)
    {
        if (PictureKept(name) || (FaceOfPicture(name) is { } key && FaceKept(key))) return;
        // One the start-up's early decodes hold already is taken from them.
        if (launch?.Decodes is { } decodes && decodes.Pending.Contains(name)) return;
        var load = launch?.Pictures ?? Launch.LoadPicture;
        pictureLoads[name] = Behind(() => load(name));
    }
}

using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The president's portrait beside a talk window, her faces by mood (with the true-form
// substitution once the player chose it), and the book-font text layout the scenes share.
public sealed partial class GameApp
{
    /// <summary>Mood key → the portrait's texture key ("UI/President_" + key); any other mood shows "Normal".</summary>
    public static readonly IReadOnlyDictionary<string, string> FaceKeys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["normal"] = "Normal",
        ["open"] = "Open",
        ["surprised"] = "Surprised",
        ["pout"] = "Pout",
        ["panic"] = "Panic",
        ["evil"] = "TentacleEvil",
        ["lick"] = "TentacleLick",
        ["tentacle"] = "Tentacle",
        ["story-open"] = "Open",
        ["true"] = "Inhuman2",
        ["true-normal"] = "InhumanNormal",
        ["true-open"] = "InhumanOpen",
        ["true-surprised"] = "InhumanSurprised",
        ["true-panic"] = "InhumanPanic",
        ["true-lick"] = "InhumanLick",
        ["true-reach"] = "InhumanReach",
        ["evil-human"] = "Evil",
        ["lick-human"] = "Lick",
    };

    /// <summary>
    /// The president's "normal" face as it was when the language was last chosen (at start-up, or in
    /// the settings), loaded when first shown: the title does not show it, so its decoding waits
    /// until after the title's first frame (<see cref="PreloadPresident"/>). Without it no portrait is placed.
    /// </summary>
    public Texture? president
    {
        get
        {
            if (presidentKey != null)
            {
                presidentFace = FaceOfKey(presidentKey);
                presidentKey = null;
            }
            return presidentFace;
        }
        set
        {
            presidentFace = value;
            presidentKey = null;
        }
    }

    Texture? presidentFace;
    // The texture key of the president's face still to load, or null once loaded or set.
    string? presidentKey;

    /// <summary>Makes the president's face the "normal" one of the moment, loaded when first asked for.</summary>
    void ChoosePresident() => presidentKey = FaceKey("normal", TrueFormChosen);

    /// <summary>Starts decoding the president's face on a task when it is still to load, so its first talk waits for nothing.</summary>
    public void PreloadPresident()
    {
        if (presidentKey != null) PreloadKey(presidentKey);
    }

    /// <summary>
    /// The face textures loaded so far, by texture key, never cleared: the faces outlive pages. An
    /// entry whose texture was destroyed is loaded again. Kept per application, so two applications
    /// (and two tests) never share textures.
    /// </summary>
    public readonly Dictionary<string, Texture?> faces = new(StringComparer.Ordinal);

    /// <summary>The texture key of a mood, after the true-form substitution when <paramref name="trueForm"/> is set.</summary>
    public static string FaceKey(string? mood, bool trueForm)
    {
        if (trueForm && mood != null)
        {
            if (mood is "normal" or "open" or "surprised" or "panic") mood = "true-" + mood;
            else if (mood == "pout") mood = "true-panic";
        }
        return mood != null && FaceKeys.TryGetValue(mood, out var key) ? key : "Normal";
    }

    /// <summary>
    /// The faces being read and decoded on a task, by texture key (see <see cref="PreloadFaces"/>);
    /// <see cref="Face"/> takes each over into <see cref="faces"/> when it is first asked for.
    /// </summary>
    public readonly Dictionary<string, Task<Texture?>> faceLoads = new(StringComparer.Ordinal);

    /// <summary>The president's portrait for a mood; null when its picture is missing. A face still on its way from <see cref="PreloadFaces"/> is waited for.</summary>
    public Texture? Face(string? key) => FaceOfKey(FaceKey(key, TrueFormChosen));

    /// <summary>The picture resource of a face's texture key: a scene showing her figure as a picture (see <see cref="Picture"/>) shows the same texture.</summary>
    public static string FacePicture(string textureKey) => FacePictures + textureKey;

    // The texture key of a picture that is a face's, or null.
    static string? FaceOfPicture(string name) =>
        name.StartsWith(FacePictures, StringComparison.Ordinal) ? name[FacePictures.Length..] : null;

    // Where the faces' pictures lie among the picture resources.
    const string FacePictures = "UI/President_";

    // Whether the face of `textureKey` is loaded (missing counts) or on its way.
    bool FaceKept(string textureKey) => KeptOrComing(faces, faceLoads, textureKey);

    Texture? FaceOfKey(string textureKey)
    {
        if (Kept(faces, textureKey, out var known)) return known;
        Texture? loaded;
        if (faceLoads.Remove(textureKey, out var load)) loaded = load.GetAwaiter().GetResult();
        else
        {
            // A face a scene has read as its picture is that texture, not a second copy of it.
            var name = FacePicture(textureKey);
            loaded = PictureKept(name) ? Picture(name) : (launch?.Pictures ?? Launch.LoadPicture)(name);
            // Its clear parts on a task from the next frame on (this one's rasteriser takes every core),
            // from its pixels as they are now: until they are known it is drawn whole.
            if (loaded != null && clearParts.Later(loaded) is { } measure) StartRoutine(MeasureBehind(measure));
        }
        faces[textureKey] = loaded;
        return loaded;
    }

    IEnumerator MeasureBehind(Action measure)
    {
        yield return null;
        Behind(() =>
        {
            measure();
            return true;
        });
    }

    /// <summary>
    /// The portrait of <paramref name="key"/> if it is loaded or its reading has finished, else null:
    /// nothing waits for one on its way, and a finished reading stays where it is until asked for.
    /// </summary>
    public Texture? FaceIfReady(string? key)
    {
        var textureKey = FaceKey(key, TrueFormChosen);
        // One on its way as her face is waited for as that; else it may be read as a scene's picture.
        return FaceKept(textureKey) ? KeptOrRead(faces, faceLoads, textureKey) : PictureIfReady(FacePicture(textureKey));
    }

    /// <summary>
    /// Starts reading and decoding, on a task, the portraits of <paramref name="moods"/> that are
    /// neither loaded nor on their way, so that a scene showing one of them later in its course
    /// spends none of its frames on the decoding (a large true-form picture takes tens of
    /// milliseconds). The picture loader is called on the task, one picture after another (see <see cref="Behind"/>).
    /// </summary>
    public void PreloadFaces(params string[] moods)
    {
        foreach (var mood in moods) PreloadKey(FaceKey(mood, TrueFormChosen));
    }

    void PreloadKey(string textureKey)
    {
        var load = launch?.Pictures ?? Launch.LoadPicture;
        // One read as a scene's picture already is the face.
        if (FaceKept(textureKey) || PictureKept(FacePicture(textureKey))) return;
        var parts = clearParts;
        var outlines = contentOutlines;
        faceLoads[textureKey] = Behind(() =>
        {
            var face = load(FacePicture(textureKey));
            // Its clear parts too, and its tiles for a figure drawn of it, while its pixels are at hand:
            // its upload lets them go, and a scene that draws it outlined later would decode it again.
            if (face != null)
            {
                InhumanFit.MeasureAhead(parts, face);
                outlines.Measure(face, FigureTile, true);
            }
            return face;
        });
    }

    /// <summary>
    /// The portrait "Speaker" for a talk window at <paramref name="at"/>: standing under the middle of
    /// the screen, its feet below the window. None without the president's picture, for a window
    /// starting right of x 700, or on the tutorial's drawing and guessing pages.
    /// </summary>
    public RawImage? PlaceSpeaker(Element parent, Vector4 at)
    {
        if (president == null || president.IsDestroyed || at.X > 700 || !Row.Speaker) return null;
        return Portrait(parent, "Speaker", SpeakerBox(at), president);
    }

    // Where the portrait beside a talk window at `at` stands: x, y, width and height.
    Vector4 SpeakerBox(Vector4 at)
    {
        float y = MathF.Max(24, at.Y + at.W + 20 - 780);
        float h = y + 780 >= 890 ? 902 - y : 780;
        float w = h * InhumanFit.FrameAspect;
        float x = screen == "tutorial-art" ? at.X : MathF.Round(720 - w / 2, MidpointRounding.ToEven);
        return new Vector4(x, y, w, h);
    }

    // A portrait of `face` fitted to `box`, casting its wall shadow when it is a true form.
    RawImage Portrait(Element parent, string name, Vector4 box, Texture face)
    {
        var image = ui.Rect(parent, name, box.X, box.Y, box.Z, box.W).AddComponent<RawImage>();
        image.Texture = face;
        image.RaycastTarget = false;
        var fit = image.Element.AddComponent<InhumanFit>();
        fit.Wall = true;
        fit.Parts = clearParts;
        return image;
    }

    /// <summary>A portrait of <paramref name="face"/> where the bottom talk's portrait would stand, in its own "Stand-in"; none when no portrait can stand.</summary>
    public RawImage? StandIn(Element parent, string face)
    {
        var holder = ui.Rect(parent, "Stand-in", 0, 0, 1440, 900);
        var image = PlaceSpeaker(holder, TalkBottom);
        if (image == null)
        {
            holder.SetActive(false);
            holder.Destroy();
            return null;
        }
        image.Texture = Face(face);
        return image;
    }

    /// <summary>
    /// Ruby-marked book text laid out in the interface language's book font for the width and size:
    /// the wrapped plain text, its ruby spans and the line spacing to use.
    /// </summary>
    public string Book(string marked, float width, int size, out List<Ruby.Span> spans, out float line) =>
        BookLayout.Format(marked, ui.Book, width, size, Loc.Language, LineBreaks, out spans, out line);
}

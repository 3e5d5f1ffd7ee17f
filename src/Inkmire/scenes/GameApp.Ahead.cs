using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// Readying a scene ahead of itself while what plays before it goes on (a line typing, a card
// holding): its pictures read and its generated pictures drawn on tasks, then, one a frame, each sent
// to the GPU, its sprites painted and its shaders compiled. Nothing of it shows; the scene, when it
// begins, finds them made, or takes over (and waits for) what is still on its way. Under a software
// rasteriser a large picture's upload or a shader's compiling costs a frame tens of milliseconds,
// a picture's decoding or a generated picture as much again.
public sealed partial class GameApp
{
    // Generated pictures being drawn on a task, by name, until BakedTexture takes them (see Ahead).
    readonly Dictionary<string, Task<Color32[]>> bakedLoads = new(StringComparer.Ordinal);

    // Generated pictures made ahead for the page of the version noted, by name, until BakedTexture takes them.
    readonly Dictionary<string, (int version, Texture texture)> bakedReady = new(StringComparer.Ordinal);

    /// <summary>
    /// What <see cref="Ahead"/> readies: pictures by name, generated pictures (by name, when not
    /// shipped), cones by size, shaders, faces by mood, and rehearsals: first uses of the scene's own
    /// code (a part made and dropped unseen), so that its first frame does not wait for it to be compiled.
    /// Outlined: the pictures among them (by name or mood) that the scene draws through a
    /// <see cref="ContentMesh"/> of that tile side and uprightness, their tiles worked out before the upload.
    /// </summary>
    public sealed record SceneNeeds
    {
        public Action[] Rehearsals { get; init; } = [];
        /// <summary>First uses of code that touches no element or texture (a method compiled), run on a task as the readying begins, ahead of the rest.</summary>
        public Action[] RehearsedOnTask { get; init; } = [];
        public string[] Pictures { get; init; } = [];
        /// <summary>Pictures only read and decoded ahead, sent to the GPU by the frame that first shows them (as a small one costs that frame little, while the frames before are full).</summary>
        public string[] Decoded { get; init; } = [];
        public (string path, int w, int h, Func<Color32[]> pixels)[] Baked { get; init; } = [];
        public (int w, int h)[] Cones { get; init; } = [];
        public string[] Shaders { get; init; } = [];
        public string[] Faces { get; init; } = [];
        public (string picture, int tile, bool upright)[] Outlined { get; init; } = [];
        /// <summary>The pictures among them whose clear and opaque parts are worked out on a task as they are sent (see <see cref="ClearParts"/>).</summary>
        public string[] Parted { get; init; } = [];
        /// <summary>Whether the scene fades a backdrop in over a flat ground under a flat shade, which the window may paint in one pass once it has checked it (see <see cref="Host.PrepareShadedBackdrops"/>).</summary>
        public bool ShadedBackdrop { get; init; }
    }

    /// <summary>
    /// The tile side of the content meshes that draw her figure from a face's picture, upright (the
    /// ritual's reach, ending C's absorbed shadows): every face's tiles at that side are worked out on
    /// the task that decodes it (see <see cref="PreloadFaces"/>), before its upload lets its pixels go.
    /// </summary>
    internal const int FigureTile = 48;

    // The tiles of the pictures outlined ahead, for the scenes' content meshes (see ContentOutlines),
    // and whether the code that works them out has been compiled on a task (see Ahead).
    internal readonly ContentOutlines contentOutlines = new();
    bool outlinesRehearsed;

    // The clear parts of the president's portraits, worked out as each is decoded (see InhumanFit), and
    // those clear within her wall shadow's reach, for the shadow.
    internal readonly ClearParts clearParts = new(InhumanFit.WallSpread);
    internal readonly ClearDisc clearDisc = new();

    // Works out a picture's clear and opaque parts on a task from its pixels as they are now (its upload
    // lets them go); nothing when they are not in main memory or their parts are known.
    void MeasureParts(Texture texture)
    {
        if (clearParts.Later(texture) is { } measure)
            Behind(() =>
            {
                measure();
                return true;
            });
    }

    /// <summary>A <see cref="ContentMesh"/> on <paramref name="e"/> that takes the tiles worked out ahead for its picture.</summary>
    public ContentMesh AddContentMesh(Element e)
    {
        var mesh = e.AddComponent<ContentMesh>();
        mesh.Outlines = contentOutlines;
        return mesh;
    }

    // The pixels of a readied picture sent to the GPU in a frame: a large picture's whole upload (its
    // smaller sizes with it) would cost one frame tens of milliseconds under a software rasteriser.
    const int AheadPixels = 1 << 20;

    // The texels of a cone painted in a frame of its readying (see AheadRun): a cone's texture is at most
    // 256 texels a side, painted whole in some milliseconds under load; this is a quarter of the largest.
    const int ConeTexels = 1 << 14;

    // The texels of a readied picture its outlines read in a frame (see SendAhead).
    const int OutlinePixels = 1 << 19;

    // Sends a readied texture to the GPU a part a frame, its outlines for the scene's content meshes
    // worked out first (an upload may let its pixels go), some rows a frame (on a large picture they
    // read every texel: some milliseconds), and its clear parts in a frame of their own after them.
    // One on the GPU already whose pixels went, and whose outlines were not worked out as it was
    // decoded (a face's are, at FigureTile), has them made again on a task for its outlines, and not kept.
    IEnumerator SendAhead(SceneNeeds needs, string what, Texture texture)
    {
        Color32[]? again = null;
        if (!texture.PixelsHeld && !texture.IsDestroyed
            && Array.Exists(needs.Outlined, o => o.picture == what && contentOutlines.Known(texture, o.tile, o.upright) == null))
        {
            var made = Behind(texture.PixelsFromSource);
            while (!made.IsCompleted) yield return Wait.EndOfFrame;
            if (made.IsCompletedSuccessfully) again = made.Result;
        }
        bool outlined = false;
        foreach (var (picture, tile, upright) in needs.Outlined)
            if (picture == what)
            {
                if (outlined) yield return Wait.EndOfFrame;
                var steps = contentOutlines.MeasureSteps(texture, tile, upright, OutlinePixels, again);
                while (steps.MoveNext()) yield return Wait.EndOfFrame;
                outlined = true;
            }
        if (needs.Parted.Contains(what))
        {
            if (outlined) yield return Wait.EndOfFrame;
            MeasureParts(texture);
        }
        while (Host is { } host && !host.PrepareInParts(texture, AheadPixels)) yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Readies <paramref name="needs"/> for a scene to come on this page: starts the readings and
    /// drawings on tasks now, and a routine that, a frame each, sends what has arrived to the GPU,
    /// paints the cones and compiles the shaders. The routine ends with the page.
    /// </summary>
    public void Ahead(SceneNeeds needs)
    {
        foreach (var rehearse in needs.RehearsedOnTask)
            Behind(() =>
            {
                rehearse();
                return true;
            });
        // The code that works out the outlines, compiled on a task before the first picture arrives.
        if (needs.Outlined.Length > 0 && !outlinesRehearsed)
        {
            outlinesRehearsed = true;
            Behind(() =>
            {
                ContentOutlines.Rehearse();
                return true;
            });
        }
        foreach (var name in needs.Pictures) PreloadPicture(name);
        foreach (var name in needs.Decoded) PreloadPicture(name);
        PreloadFaces(needs.Faces);
        foreach (var (path, _, _, pixels) in needs.Baked)
        {
            if (bakedLoads.ContainsKey(path) || bakedReady.ContainsKey(path)) continue;
            // A shipped picture is read like any other; only a missing one is drawn.
            if (pictures.TryGetValue(path, out var kept) && kept is not { IsDestroyed: true })
            {
                if (kept == null) bakedLoads[path] = Behind(pixels);
                continue;
            }
            PreloadPicture(path);
            var shipped = pictureLoads[path];
            bakedLoads[path] = Behind(() => shipped.Result != null ? [] : pixels());
        }
        ActivePage.Run(BehindFrames(AheadRun(needs)));
    }

    // Runs `steps`, each step resumed at the end of a frame after sending that frame to the GPU (see
    // Host.SendFrame), so that the step's work runs beside the rasteriser's filling of the frame.
    IEnumerator BehindFrames(IEnumerator steps)
    {
        for (bool first = true; ; first = false)
        {
            if (!first) Host?.SendFrame();
            if (!steps.MoveNext()) yield break;
            yield return steps.Current;
        }
    }

    internal IEnumerator AheadRun(SceneNeeds needs)
    {
        // A step behind each frame's drawing, from the frame that asks on (its own work is in its
        // updates): Ahead sends each frame to the rasteriser's threads first, and the main thread's
        // part of the step runs beside their filling of the frame rather than before it.
        yield return Wait.EndOfFrame;
        foreach (var name in needs.Shaders)
        {
            if (SceneShader(name) is { } shader) Host?.Prepare(shader);
            yield return Wait.EndOfFrame;
        }
        foreach (var (w, h) in needs.Cones)
        {
            // A cone not made yet is painted a band of rows a frame, and made and sent in the frame after its last band.
            var bands = BrushArt.ConePainting(w, h, ConeTexels);
            while (bands.MoveNext()) yield return Wait.EndOfFrame;
            if (BrushArt.Cone(w, h)?.Texture is { } cone) Host?.Prepare(cone);
            yield return Wait.EndOfFrame;
        }
        if (needs.ShadedBackdrop)
        {
            Host?.PrepareShadedBackdrops();
            yield return Wait.EndOfFrame;
        }
        foreach (var rehearse in needs.Rehearsals)
        {
            rehearse();
            yield return Wait.EndOfFrame;
        }
        var pictures = new List<string>(needs.Pictures);
        var baked = new List<(string path, int w, int h, Func<Color32[]> pixels)>(needs.Baked);
        var faces = new List<string>(needs.Faces);
        while (pictures.Count + baked.Count + faces.Count > 0)
        {
            // One arrival a frame goes to the GPU; the others wait for the frames after.
            IEnumerator? send = null;
            if (Arrived(pictures, name => !pictureLoads.TryGetValue(name, out var load) || load.IsCompleted, out var picture))
            {
                if (Picture(picture) is { } texture) send = SendAhead(needs, picture, texture);
            }
            else if (Arrived(baked, b => !bakedLoads.TryGetValue(b.path, out var load) || load.IsCompleted, out var made))
            {
                if ((MadeAhead(made.path, made.w, made.h) ?? Picture(made.path)) is { } texture) send = SendAhead(needs, made.path, texture);
            }
            // A face has arrived once read, or failed to read: one that could not be read waits for nothing.
            else if (Arrived(faces, mood => FaceIfReady(mood) != null || !faceLoads.TryGetValue(FaceKey(mood, TrueFormChosen), out var load) || load.IsCompleted, out var mood))
            {
                if (FaceIfReady(mood) is { } face) send = SendAhead(needs, mood, face);
            }
            // Its first part in this frame, each of the others in a frame of its own.
            if (send != null)
                while (send.MoveNext()) yield return send.Current;
            yield return Wait.EndOfFrame;
        }
    }

    // Takes the first of the list that has arrived out of it.
    static bool Arrived<T>(List<T> waiting, Func<T, bool> arrived, out T item)
    {
        for (int i = 0; i < waiting.Count; i++)
            if (arrived(waiting[i]))
            {
                item = waiting[i];
                waiting.RemoveAt(i);
                return true;
            }
        item = default!;
        return false;
    }

    // The generated picture drawn ahead made into the page's texture, kept for BakedTexture; none when
    // the picture is shipped (then Picture has it) or its drawing failed.
    Texture? MadeAhead(string path, int w, int h)
    {
        if (bakedReady.TryGetValue(path, out var ready) && ready.version == pageVersion && !ready.texture.IsDestroyed) return ready.texture;
        if (!bakedLoads.Remove(path, out var load) || !load.IsCompletedSuccessfully || load.Result.Length != w * h) return null;
        var texture = BakedFrom(path, w, h, load.Result);
        bakedReady[path] = (pageVersion, texture);
        return texture;
    }

    // A generated picture's texture, owned by the page.
    Texture BakedFrom(string path, int w, int h, Color32[] pixels)
    {
        var texture = new Texture(w, h, pixels) { Wrap = TextureWrap.Clamp, Name = path[(path.LastIndexOf('/') + 1)..] };
        texture.Apply();
        ownedTextures.Add(texture);
        return texture;
    }

    // The last of the work queued behind the frames (see Behind).
    Task behind = Task.CompletedTask;

    /// <summary>
    /// Runs <paramref name="work"/> on a task after all the work queued so before it: the readings and
    /// drawings done ahead of the scenes go one at a time, so that on a few cores the frames drawn
    /// meanwhile (a software rasteriser's threads take every core) lose at most one of them.
    /// </summary>
    public Task<T> Behind<T>(Func<T> work)
    {
        var queued = behind.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        behind = queued;
        return queued;
    }

    /// <summary>
    /// Runs a scene's own <paramref name="work"/> on a task (see <see cref="Behind"/>) while the scene plays on: the textures it
    /// makes (named by <paramref name="textures"/>) belong to the page that asked, handed to it when the
    /// work ends, or destroyed then when that page has gone. <see cref="PageWork{T}.Take"/> gives the
    /// result, waiting for it while it is still on its way.
    /// </summary>
    public PageWork<T> OnTask<T>(Func<T> work, Func<T, IEnumerable<Texture?>> textures)
    {
        var job = new PageWork<T>(this, Behind(work), textures);
        StartRoutine(job.HandOver());
        return job;
    }

    /// <summary>A scene's work on a task, see <see cref="OnTask"/>.</summary>
    public sealed class PageWork<T>(GameApp app, Task<T> task, Func<T, IEnumerable<Texture?>> textures)
    {
        readonly int version = app.pageVersion;
        bool handed;

        /// <summary>Whether the work has ended well, so that <see cref="Take"/> waits for nothing.</summary>
        public bool Ready => task.IsCompletedSuccessfully;

        /// <summary>Whether the work has ended, well or not.</summary>
        public bool Ended => task.IsCompleted;

        /// <summary>The work's result, waited for when still on its way; its textures are the page's from then on, or destroyed when the page has gone.</summary>
        public T Take()
        {
            var result = task.GetAwaiter().GetResult();
            Hand(result);
            return result;
        }

        internal IEnumerator HandOver()
        {
            yield return Wait.For(task);
            if (task.IsCompletedSuccessfully) Hand(task.Result);
        }

        void Hand(T result)
        {
            if (handed) return;
            handed = true;
            foreach (var texture in textures(result))
            {
                if (texture == null) continue;
                if (version == app.pageVersion) app.ownedTextures.Add(texture);
                else texture.Destroy();
            }
        }
    }
}

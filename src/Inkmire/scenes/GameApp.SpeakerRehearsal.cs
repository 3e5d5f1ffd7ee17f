using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The first talk in a window whose speaker casts her wall shadow runs the code of that first cast for
// the first time: the figure fitted over her portrait, the shadow and its middle made and placed, what
// covers them worked out, their pieces built and drawn with the shadow's shaders. Some hundred methods
// are compiled then, and the software rasteriser builds its code for the shadow's drawing: that one
// frame takes twice its time and more. A line that is to show such a speaker rehearses her first cast
// ahead, unseen, while the line before it shows (or the chapter's question), once in the application.
public sealed partial class GameApp
{
    // Whether the first cast has been rehearsed in this application, and the page a rehearsal is under way on (-1: none).
    bool speakerRehearsed;
    int speakerRehearsalOn = -1;

    // The rehearsal's texture, a tenth of the screen: what is drawn into it is never shown.
    const int RehearsalWidth = 144, RehearsalHeight = 90;

    /// <summary>
    /// The steps, one a frame from the frame after the one that asks (see <see cref="SceneNeeds.Rehearsals"/>),
    /// of a rehearsal of the first cast of a speaker's wall shadow, for a line to come with one of
    /// <paramref name="moods"/>: a portrait of a small stand-in figure where a talk's speaker stands,
    /// with its shadow made and hidden, drawn into a texture that is never shown; then its shadow
    /// placed and built (clipped out of the texture), its shaders readied for the screen a frame
    /// each, and all of it dropped. None when no face of theirs is a true form, once rehearsed,
    /// or once a shadow has been shown in the window (its code has run then). Its shadow is not noted
    /// as the window's last: the speaker's own grows in as it would have.
    /// </summary>
    public Action[] SpeakerRehearsal(IEnumerable<string> moods)
    {
        if (!moods.Any(m => FaceKey(m, TrueFormChosen).StartsWith("Inhuman", StringComparison.Ordinal)) || !SpeakerRehearsalDue()) return [];
        Element? holder = null;
        InhumanFit? fit = null;
        Texture? figure = null;
        RenderTexture? target = null;
        int version = -1;
        // Whether the stand-in is still there to go on with: not on a page left since, nor once a shadow was shown.
        bool Going() => holder is { IsDestroyed: false } && fit is { IsDestroyed: false } && version == pageVersion && !InhumanFit.CastIn(Host);
        void Drop()
        {
            if (holder is { IsDestroyed: false }) holder.Destroy();
            holder = null;
            fit = null;
            foreach (var texture in new Texture?[] { figure, target })
                if (texture != null)
                {
                    if (version == pageVersion) ownedTextures.Remove(texture);
                    texture.Destroy();
                }
            figure = target = null;
            if (version >= 0 && speakerRehearsalOn == version) speakerRehearsalOn = -1;
        }
        return
        [
            // Not in the frame that asks: that is a line's first, which builds its talk.
            () => { },
            () =>
            {
                // Readied twice on one page (by two lines, or a line and its chapter): the first goes on alone.
                if (!SpeakerRehearsalDue() || speakerRehearsalOn == pageVersion || page is not { IsDestroyed: false } on) return;
                version = speakerRehearsalOn = pageVersion;
                figure = RehearsalFigure();
                clearParts.Measure(figure);
                target = new RenderTexture(RehearsalWidth, RehearsalHeight) { Name = "Speaker rehearsal" };
                // Both go with the page when it is left before the rehearsal ends.
                ownedTextures.Add(figure);
                ownedTextures.Add(target);
                Host?.Prepare(target);
                holder = ui.Rect(on, "Speaker rehearsal", 0, 0, 1440, 900);
                holder.AddComponent<RenderTextureView>().Target = target;
                var portrait = Portrait(holder, "Rehearsed speaker", SpeakerBox(TalkBottom), figure);
                fit = portrait.Element.GetComponent<InhumanFit>()!;
                fit.Unseen = true;
                // Its shadow made now, hidden: the next frame fits and draws the figure alone.
                fit.Wall = false;
                fit.PrepareWall();
            },
            () =>
            {
                if (!Going())
                {
                    Drop();
                    return;
                }
                fit!.Wall = true;
                // The frame with its shadow places it and builds all of it, clipped out of the texture
                // (to a rectangle far right of all it holds): the rasteriser's code for drawing the
                // shadow there would serve no screen. The screen's is readied instead, the shadow's now
                // and its middle's after the frame that places it.
                holder!.AddComponent<RectMask>().Padding = new Vector4(14400, 0, -14400, 0);
                if (fit.Shadow?.Material is { } wall && figure != null) Host?.Prepare(wall, figure);
            },
            () =>
            {
                if (Going() && fit!.Shadow is { IsDestroyed: false })
                {
                    if (fit.Core is { IsDestroyed: false, Material: { } core } middle) Host?.Prepare(core, middle.MainTexture);
                    speakerRehearsed = true;
                }
                Drop();
            },
        ];
    }

    bool SpeakerRehearsalDue() => !speakerRehearsed && !InhumanFit.CastIn(Host);

    /// <summary>
    /// The stand-in figure of the rehearsal: a true form's picture by name (clamped, unmipped, of no
    /// power of two, as hers are), opaque in its middle and clear round it, so that the figure and
    /// its shadow are drawn around clear parts and the shadow has a middle.
    /// </summary>
    internal static Texture RehearsalFigure()
    {
        const int w = 72, h = 88;
        var pixels = new Color32[w * h];
        var ink = new Color32(40, 30, 50, 255);
        for (int y = 16; y < h - 16; y++)
            for (int x = 16; x < w - 16; x++)
                pixels[y * w + x] = ink;
        var texture = new Texture(w, h, pixels) { Name = "President_Inhuman rehearsal", Wrap = TextureWrap.Clamp };
        texture.Apply();
        return texture;
    }
}

using Inkmire.Engine;
using Inkmire.Core;

namespace Inkmire;

// Stand-ins until the story mode lands.
public sealed partial class GameApp
{
    /// <summary>The music pool of a story scene staged around the gallery; none plays before the story exists.</summary>
    public MusicPlayer.Pool storyPool = MusicPlayer.Pool.None;

    /// <summary>Whether the story wants the ancestor drawn; it never does before the story exists.</summary>
    public bool WantAncestor() => false;

    /// <summary>Cuts the player's contract mark into the logo; no mark exists before the story, so the logo stays as it is.</summary>
    public void MarkLogo(RawImage art) { }

    /// <summary>Notes a reveal for the story's ancestor; nothing to note before the story exists.</summary>
    public void NoteAncestor(RoomState s) { }

    /// <summary>A stand-in: the chapter's deferred progress, stored when the chapter closes.</summary>
    public Action? storyCommit;

    /// <summary>A stand-in: the ending was reached again after a silver-key rewind.</summary>
    public bool storyRechosen;

    /// <summary>A stand-in: the chapter closes from the ending's own actions.</summary>
    public bool storyBookEnding;

    /// <summary>A stand-in of one story step: only the fields the endings' scenes set.</summary>
    public sealed class Beat
    {
        public string? Line;
        public bool Narrate;
        public bool Alone;
        public bool KeepBackground;
    }

    /// <summary>A stand-in beat player: each line beat as a plain talk, then <paramref name="done"/>.</summary>
    public void Play(Beat[] beats, int i, int version, Action done)
    {
        if (version != pageVersion) return;
        if (i >= beats.Length)
        {
            done();
            return;
        }
        var beat = beats[i];
        if (beat.Line == null)
        {
            Play(beats, i + 1, version, done);
            return;
        }
        Talk([beat.Line], () => Play(beats, i + 1, version, done), TalkBottom, name: beat.Narrate ? "" : null);
    }

    /// <summary>A stand-in: marks the chapter played (the preference set "story").</summary>
    public void SeeStory(string id) => AddPrefSet("story", id);

    /// <summary>A stand-in end of the story staging: stops the scene run and removes the stage and the room.</summary>
    public void ClearStoryScene()
    {
        endDGeneration++;
        DropStage();
        DropStoryRoom();
        storyBookEnding = false;
    }

    /// <summary>A stand-in: the radius of the contract centre as a share of a drawing's width.</summary>
    public static float ContractRadius => 21.52518f / BookMark.Width * 0.5f;

    /// <summary>A stand-in Gaussian blur of a float image (sigma below 0.3 copies it).</summary>
    public static float[] Blur(float[] src, int w, int h, float sigma)
    {
        var result = (float[])src.Clone();
        if (sigma < 0.3f) return result;
        int k = Math.Max(1, (int)MathF.Ceiling(sigma * 3));
        var weights = new float[2 * k + 1];
        float sum = 0;
        for (int i = -k; i <= k; i++) sum += weights[i + k] = MathF.Exp(-i * i / (2 * sigma * sigma));
        for (int i = 0; i < weights.Length; i++) weights[i] /= sum;
        var row = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = 0;
                for (int i = -k; i <= k; i++) v += weights[i + k] * src[y * w + Math.Clamp(x + i, 0, w - 1)];
                row[y * w + x] = v;
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = 0;
                for (int i = -k; i <= k; i++) v += weights[i + k] * row[Math.Clamp(y + i, 0, h - 1) * w + x];
                result[y * w + x] = v;
            }
        return result;
    }

    /// <summary>A stand-in two-octave noise, values about 0..1.</summary>
    public static float Fbm(float x, float y) => 0.67f * Perlin.Noise(x, y) + 0.33f * Perlin.Noise(2.1f * x + 17, 2.1f * y + 5);

    /// <summary>A stand-in: no contract mark exists before the story, so there is no logo with one.</summary>
    public Texture? OwnLogo(Texture logo) => null;
}

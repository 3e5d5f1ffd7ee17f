/*
 * Plays one main sound per source, either a streamed loop (music) or an in-memory alias (voice),
 * with any number of one-shot aliases over it. Play stops the main sound, then picks the branch by
 * Loop; Update must keep running to feed the stream. The has flags tell whether a native handle is
 * held, and OnDestroy releases them all. The clip owns the decoded samples; this class unloads
 * only its aliases and its stream.
 */
using Raylib_cs;

namespace Inkmire.Engine;

/// <summary>
/// A 2D sound source on an element: plays its clip once or in a loop at a volume, and plays one-shot
/// clips over it. Looping clips stream from the file; one-shots play from memory. Without an audio
/// device every call does nothing and <see cref="IsPlaying"/> stays false.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    Music music;
    bool hasMusic;
    /// <summary>
    /// The clip the open stream was loaded from, so that playing it again can reuse the stream.
    /// </summary>
    AudioClip? musicClip;
    Sound voice;
    bool hasVoice;
    readonly List<Sound> shots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            // Stored even without a device, and applied when a sound next starts. One-shots
            // already playing keep the volume they began with.
            volume = Math.Clamp(value, 0f, 1f);
            if (!AudioDevice.IsReady) return;
            if (hasMusic) Raylib.SetMusicVolume(music, volume);
            if (hasVoice) Raylib.SetSoundVolume(voice, volume);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (!AudioDevice.IsReady) return false;
            // A loaded stream takes precedence over the voice, which is why Play unloads it before
            // starting a clip that does not loop.
            if (hasMusic) return Raylib.IsMusicStreamPlaying(music);
            return hasVoice && Raylib.IsSoundPlaying(voice);
        }
    }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        var log = Host?.AudioLog;
        if (!AudioDevice.IsReady)
        {
            // Without a device the log still tells what would have sounded, and what would not decode.
            if (log != null) Report(log, Clip, Clip.DecodeProblem, Loop);
            return;
        }
        if (Clip.Problem is { } damaged)
        {
            log?.Failed(Now, Clip, damaged);
            return;
        }
        if (Loop)
        {
            if (musicClip != Clip) UnloadMusic();
            if (!hasMusic)
            {
                music = Raylib.LoadMusicStream(Clip.FilePath);
                if (!Raylib.IsMusicValid(music))
                {
                    log?.Failed(Now, Clip, "the file does not decode");
                    return;
                }
                // Set only after the stream proves valid, so a failed load leaves nothing to
                // update or unload and the next Play tries again.
                hasMusic = true;
                musicClip = Clip;
            }
            // Music is a struct passed by value to each call, so the flag has to be set on the
            // stored copy that Update passes on.
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            log?.Started(Now, Clip, true);
            return;
        }
        UnloadMusic();
        if (Clip.Sound is not { } sound)
        {
            log?.Failed(Now, Clip, "the file does not decode");
            return;
        }
        UnloadVoice();
        // An alias shares the clip's samples but has its own volume and playback state, so several
        // sources can play one clip at once.
        voice = Raylib.LoadSoundAlias(sound);
        hasVoice = true;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
        log?.Started(Now, Clip, false);
    }

    double Now => Host?.Time.UnscaledTime ?? 0;

    void Report(AudioLog log, AudioClip clip, string? problem, bool loop)
    {
        if (problem != null) log.Failed(Now, clip, problem);
        else log.Started(Now, clip, loop);
    }

    /// <summary>
    /// Silences the main sound but keeps its handles loaded, and leaves one-shots running.
    /// </summary>
    public void Stop()
    {
        if (!AudioDevice.IsReady) return;
        if (hasMusic) Raylib.StopMusicStream(music);
        if (hasVoice) Raylib.StopSound(voice);
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume times <paramref name="scale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float scale = 1f)
    {
        if (clip == null) return;
        var log = Host?.AudioLog;
        if (!AudioDevice.IsReady)
        {
            // DecodeProblem decodes the file on first use, so it is asked for only when a log
            // wants the answer.
            if (log != null) Report(log, clip, clip.DecodeProblem, false);
            return;
        }
        if (clip.Sound is not { } sound)
        {
            // With the device ready, a null Sound means a damaged file, which Problem explains, or
            // one the decoder refused.
            log?.Failed(Now, clip, clip.Problem ?? "the file does not decode");
            return;
        }
        log?.Started(Now, clip, false);
        // Finished aliases are released only here and in OnDestroy, so each new shot first clears
        // the old ones.
        ReapShots();
        var shot = Raylib.LoadSoundAlias(sound);
        // Clamped after scaling: volume 0.5 with scale 3 gives 1.5, played at 1.
        Raylib.SetSoundVolume(shot, Math.Clamp(volume * scale, 0f, 1f));
        Raylib.PlaySound(shot);
        shots.Add(shot);
    }

    protected internal override void Update()
    {
        if (AudioDevice.IsReady && hasMusic) Raylib.UpdateMusicStream(music);
    }

    protected internal override void OnDestroy()
    {
        if (!AudioDevice.IsReady) return;
        Stop();
        UnloadMusic();
        UnloadVoice();
        foreach (var s in shots) Raylib.UnloadSoundAlias(s);
        shots.Clear();
    }

    void ReapShots()
    {
        // Runs backwards because RemoveAt shifts only the later entries, which have already been
        // visited.
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(shots[i])) continue;
            Raylib.UnloadSoundAlias(shots[i]);
            shots.RemoveAt(i);
        }
    }

    void UnloadMusic()
    {
        if (!hasMusic) return;
        Raylib.UnloadMusicStream(music);
        hasMusic = false;
        musicClip = null;
    }

    void UnloadVoice()
    {
        if (!hasVoice) return;
        Raylib.UnloadSoundAlias(voice);
        hasVoice = false;
    }
}

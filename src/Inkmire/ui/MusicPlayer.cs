using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The one audio player of the application: background music by pool, cross-faded between two
/// decks (optionally through a short silence); jingles that duck the music; named sound effects on
/// four voices with per-key cooldowns; and one looping ambience kept alive by per-frame requests.
/// Runs on unscaled real time. Missing clips, or no audio device at all, leave it silent.
/// </summary>
public sealed class MusicPlayer : Component
{
    /// <summary>The music moods that screens ask for.</summary>
    public enum Pool
    {
        None = 0, Menu = 1, Gallery = 2, Lobby = 3, Drawing = 4, Answer = 5, Results = 6, Tutorial = 7,
        Hurry = 8, Madness1 = 9, Madness2 = 10, Madness3 = 11, MadnessHurry = 12, StoryDark = 13,
        StoryTrue = 14, StoryBattle = 15, StoryEnding = 16, StoryContract = 17, StoryPlan = 18,
        StoryRitual = 19, StoryUneasy = 20, StaffRoll = 21, StoryReturn = 22, StoryAftermath = 23,
    }

    public const float MusicVolume = 0.6f;
    public const float JingleVolume = 0.85f;
    public const float FadeTime = 1.2f;
    public const float RotateAfter = 240f;
    public const float Ducked = 0.2f;
    public const float ThroughOut = 1f;
    public const float ThroughGap = 0.2f;
    public const float ThroughIn = 0.3f;

    const float EffectVolume = 0.55f;
    const float DuckDownTime = 0.15f;
    const float LoopHold = 0.3f;
    const string Aura = "story-aura";
    internal const string AuraClip = "tonmere_aura1";
    /// <summary>The clip of every effect key that is not in <see cref="EffectClips"/>.</summary>
    internal const string ClickClip = "brask_interface_click_002";

    /// <summary>The reveal screen's jingles, played in odd and in even rounds.</summary>
    public const string OddRoundJingle = "RevealOdd", EvenRoundJingle = "RevealEven";

    /// <summary>The tracks of each pool, loaded from "Audio/BGM/" plus the name; <see cref="Pool.None"/> is silence.</summary>
    public static readonly Dictionary<Pool, string[]> Tracks = new()
    {
        [Pool.Menu] = ["WillowAndTheLight"],
        [Pool.Gallery] = ["ComfortableMystery"],
        [Pool.Lobby] = ["WaltzOfTheCarnies"],
        [Pool.Drawing] = ["NetherworldShanty"],
        [Pool.Answer] = ["ThinkingMusic"],
        [Pool.Results] = ["OneEyedMaestro"],
        [Pool.Tutorial] = ["ObakeBiyori"],
        [Pool.Hurry] = ["Darkling"],
        [Pool.Madness1] = ["MonsterPromenade"],
        [Pool.Madness2] = ["BlobbySamba"],
        [Pool.Madness3] = ["DrownedChoir"],
        [Pool.MadnessHurry] = ["Darkling"],
        [Pool.StoryDark] = ["Aquarium"],
        [Pool.StoryTrue] = ["DemonShaftCrash"],
        [Pool.StoryBattle] = ["FiveArmies"],
        [Pool.StoryEnding] = ["Evening"],
        [Pool.StoryContract] = ["PumpkinMansion"],
        [Pool.StoryPlan] = ["HalloweenNight"],
        [Pool.StoryRitual] = ["AsYouWish"],
        [Pool.StoryUneasy] = ["WitchHouse"],
        [Pool.StaffRoll] = ["PresentFor"],
        [Pool.StoryReturn] = ["WasurekaketaKioku"],
        [Pool.StoryAftermath] = ["LoseSightOf"],
    };

    /// <summary>Gain factors of tracks mastered louder than the rest; every other track is 1.</summary>
    public static readonly Dictionary<string, float> Trim = new() { ["ComfortableMystery"] = 0.7f };

    /// <summary>Effect keys and the clips they play from "Audio/SFX/".</summary>
    internal static readonly Dictionary<string, string> EffectClips = new()
    {
        ["eye"] = "marrowtone_horror_hit_mid_12",
        ["back"] = "brask_interface_drop_002",
        ["order"] = "brask_interface_pluck_001",
        ["shape"] = "brask_impact_impactGeneric_light_002",
        ["volume"] = "brask_interface_pluck_001",
        ["confirm"] = "brask_interface_confirmation_001",
        ["warning5"] = "brask_interface_bong_001",
        ["warning10"] = "brask_interface_tick_001",
        ["story-seal"] = "tonmere_magic-attack-holy1",
        ["story-page"] = "tonmere_page-turn1",
        ["story-holy"] = "tonmere_holy-magic1",
        ["story-mark"] = "tonmere_remember-the-past1",
        ["story-move"] = "tutorial-discovery",
        ["story-metal"] = "tonmere_key-drop1",
        ["madness-open"] = "madness_anxiety_piano",
        ["story-battle"] = "tonmere_text-impact1",
        ["story-reveal"] = "tonmere_approaching-fear1",
        ["story-choice"] = "tonmere_spotlight",
        ["story-riffle"] = "quelvik_book-flip24",
        ["story-sketch"] = "tonmere_mechanical-pencil-write1",
        ["winner-sting"] = "winner-sting",
        ["story-rewrite"] = "tutorial-discovery",
        ["story-discover"] = "tutorial-discovery",
        ["story-portrait"] = "tonmere_slow-motion-entry",
        ["story-timeline"] = "tonmere_pendulum-clock-echo1",
        ["winner-applause"] = "winner-applause",
        ["story-portrait-d"] = "tonmere_glitter-first",
    };

    /// <summary>Music gain of the running application, 0 to 1.</summary>
    public static float Bgm
    {
        get => ToolkitState.Current.bgm;
        set => ToolkitState.Current.bgm = value;
    }

    /// <summary>Jingle and effect gain of the running application, 0 to 1.</summary>
    public static float Se
    {
        get => ToolkitState.Current.se;
        set => ToolkitState.Current.se = value;
    }

    /// <summary>The running application's player, once it exists.</summary>
    public static MusicPlayer? Instance
    {
        get => ToolkitState.Current.music;
        set => ToolkitState.Current.music = value;
    }

    ISoundDevice? device;

    ISoundChannel[] decks = [];
    readonly float[] levels = [0f, 0f];
    readonly float[] trims = [1f, 1f];
    readonly Dictionary<Pool, int> turns = new();
    ISoundChannel jingle = null!;
    ISoundChannel[] voices = [];
    readonly float[] voiceGain = [1f, 1f, 1f, 1f];
    ISoundChannel loopVoice = null!;
    float loopLevel;

    /// <summary>The ambience loop's level now; 0 when it is stopped.</summary>
    public float LoopLevel => loopLevel;
    double loopCalled;
    readonly Dictionary<string, double> lastSe = new();
    Pool pool = Pool.None;
    int live = -1;
    ISoundClip? waiting;
    float waitingTrim = 1f;
    float silent;
    float fadeOut = FadeTime, fadeIn = FadeTime;
    bool through;
    float playing;
    float duck = 1f;
    bool audible = true;

    /// <summary>A player on the platform's audio, with its sources on the player's own element.</summary>
    public MusicPlayer() { }

    internal MusicPlayer(ISoundDevice device) => this.device = device;

    protected override void Awake()
    {
        ToolkitState.Of(Host).music = this;
        var device = this.device ??= new PlatformSound(Element);
        device.EnsureListener();
        decks = [device.Channel(true), device.Channel(true)];
        jingle = device.Channel(false);
        voices = [device.Channel(false), device.Channel(false), device.Channel(false), device.Channel(false)];
        loopVoice = device.Channel(true);
    }

    /// <summary>Unscaled time at the start of this frame, for cooldowns and the ambience's hold.</summary>
    double Now => Host?.Time.UnscaledTime ?? 0;

    public Pool Current => pool;

    public static bool Hurrying(Pool p) => p is Pool.Hurry or Pool.MadnessHurry;

    /// <summary>Switches the music to <paramref name="next"/>; asking for the current pool changes nothing.</summary>
    public void Play(Pool next, bool fadeThrough = false)
    {
        if (next == pool) return;
        pool = next;
        through = fadeThrough;
        fadeOut = fadeThrough ? ThroughOut : FadeTime;
        fadeIn = fadeThrough ? ThroughIn : FadeTime;
        Advance(fadeThrough);
    }

    void Advance(bool fadeThrough = false)
    {
        waiting = null;
        playing = 0;
        if (Tracks.TryGetValue(pool, out var list) && list.Length > 0)
        {
            turns.TryGetValue(pool, out var k);
            turns[pool] = k + 1;
            var clip = device!.Load("Audio/BGM/" + list[k % list.Length]);
            if (clip != null)
            {
                // The hurry pools share a track: handing over keeps it running without a seam.
                if (live >= 0 && decks[live].Clip?.Name == clip.Name) return;
                if (fadeThrough && (levels[0] > 0 || levels[1] > 0))
                {
                    waiting = clip;
                    waitingTrim = TrimOf(clip);
                    silent = 0;
                    live = -1;
                    return;
                }
                Cue(clip, TrimOf(clip));
                return;
            }
        }
        live = -1;
    }

    static float TrimOf(ISoundClip clip) => Trim.TryGetValue(clip.Name, out var t) ? t : 1f;

    void Cue(ISoundClip clip, float trim)
    {
        waiting = null;
        var target = live == 0 ? 1 : 0;
        var deck = decks[target];
        deck.Stop();
        levels[target] = 0;
        deck.Volume = 0;
        deck.Clip = clip;
        deck.Play();
        live = target;
        trims[target] = trim;
    }

    protected override void Update()
    {
        if (Host != null) Step(Host.Time.UnscaledDeltaTime);
    }

    /// <summary>Advances fades, ducking and the ambience's hold by <paramref name="dt"/> unscaled seconds.</summary>
    void Step(float dt)
    {
        var jinglePlays = jingle.Playing;
        duck = jinglePlays
            ? MoveTowards(duck, Ducked, dt / DuckDownTime)
            : MoveTowards(duck, 1f, dt);

        if (waiting != null && levels[0] == 0 && levels[1] == 0)
        {
            silent += dt;
            if (silent >= ThroughGap) Cue(waiting, waitingTrim);
        }

        for (var i = 0; i < decks.Length; i++)
        {
            var isLive = i == live;
            levels[i] = MoveTowards(levels[i], isLive ? 1f : 0f, dt / (isLive ? fadeIn : fadeOut));
            var curve = isLive || !through ? MathF.Sin(levels[i] * MathF.PI / 2) : levels[i] * levels[i];
            decks[i].Volume = audible ? curve * MusicVolume * trims[i] * duck * Bgm : 0f;
            if (!isLive && levels[i] <= 0 && decks[i].Clip != null)
            {
                decks[i].Stop();
                decks[i].Clip = null;
            }
        }

        if (live >= 0 && Tracks.TryGetValue(pool, out var list) && list.Length > 1)
        {
            playing += dt;
            if (playing >= RotateAfter) Advance();
        }

        if (audible)
        {
            if (jingle.Playing) jingle.Volume = Se * JingleVolume;
            for (var i = 0; i < voices.Length; i++)
                if (voices[i].Playing) voices[i].Volume = MathF.Min(1f, Se * EffectVolume * voiceGain[i]);
            if (loopVoice.Playing) loopVoice.Volume = loopLevel * Se * EffectVolume;
        }

        if (loopVoice.Playing && Now - loopCalled > LoopHold) EffectLoop(Aura, 0);
    }

    static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    /// <summary>Plays "Audio/Jingle/" plus <paramref name="name"/> once over the ducked music.</summary>
    public void Jingle(string name)
    {
        var clip = device!.Load("Audio/Jingle/" + name);
        if (clip == null || Se <= 0) return;
        jingle.Stop();
        jingle.Clip = clip;
        jingle.Volume = audible ? Se * JingleVolume : 0f;
        jingle.Play();
    }

    /// <summary>Plays the effect named <paramref name="use"/> unless muted, within its cooldown, or under a jingle.</summary>
    public void Effect(string use, float cooldown = 0.04f, bool overJingle = false, float gain = 1f)
    {
        if (!audible || Se <= 0) return;
        var time = Now;
        if (lastSe.TryGetValue(use, out var last) && time - last < cooldown) return;
        if (jingle.Playing && !overJingle) return;
        var clip = device!.Load("Audio/SFX/" + (EffectClips.TryGetValue(use, out var name) ? name : ClickClip));
        if (clip == null) return;
        lastSe[use] = time;

        var slot = Array.FindIndex(voices, v => !v.Playing);
        if (slot < 0) slot = 0;
        voiceGain[slot] = gain;
        var voice = voices[slot];
        voice.Clip = clip;
        voice.Volume = MathF.Min(1f, Se * EffectVolume * gain);
        voice.Play();
    }

    /// <summary>Keeps the ambience loop playing at <paramref name="level"/> for this frame; 0 or less stops it.</summary>
    public void EffectLoop(string use, float level)
    {
        if (level <= 0)
        {
            loopVoice.Stop();
            loopVoice.Clip = null;
            loopLevel = 0;
            return;
        }
        if (use != Aura) return;
        if (loopVoice.Clip?.Name != AuraClip)
        {
            var clip = device!.Load("Audio/SFX/" + AuraClip);
            if (clip == null) return;
            loopVoice.Clip = clip;
            loopVoice.Play();
        }
        loopLevel = level;
        loopCalled = Now;
        loopVoice.Volume = audible ? Se * EffectVolume * level : 0f;
    }

    /// <summary>Stops the pencil-writing effects.</summary>
    public void Hush() => StopVoices(name => name.StartsWith("tonmere_mechanical", StringComparison.Ordinal));

    /// <summary>Stops the pendulum-clock effect.</summary>
    public void StopTimelineEffect() => StopVoices(name => name == "tonmere_pendulum-clock-echo1");

    void StopVoices(Func<string, bool> matches)
    {
        foreach (var voice in voices)
            if (voice.Playing && voice.Clip != null && matches(voice.Clip.Name)) voice.Stop();
    }

    public void CountdownWarning(bool urgent) => Effect(urgent ? "warning5" : "warning10", 0.08f);

    /// <summary>Mutes or unmutes this player; the music follows at the next update.</summary>
    public void SetAudible(bool value)
    {
        audible = value;
        if (value) return;
        jingle.Volume = 0;
        foreach (var voice in voices) voice.Volume = 0;
        loopVoice.Volume = 0;
    }
}

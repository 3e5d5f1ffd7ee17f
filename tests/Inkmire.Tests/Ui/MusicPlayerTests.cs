/*
 * Tests MusicPlayer without real sound: a FakeSoundDevice records what each channel plays, and a
 * HeadlessHost advances time by a fixed step. Music runs on two decks that fade into each other, a
 * jingle has its own channel and lowers the music, short effects share four voices, and ambience
 * has one looping voice. Tests call the player, let time pass with Run, then read clip, volume and
 * start count from the channels. The volumes Bgm and Se and the Instance reference are static, so
 * they are set before each test and reset after it.
 */
using Inkmire.Engine;
using Pool = Inkmire.MusicPlayer.Pool;

namespace Inkmire.Tests.Ui;

public sealed class MusicPlayerTests : IDisposable
{
    const float Frame = 1f / 60;

    /// <summary>
    /// These are the clips the device can supply. A track or effect whose clip is not listed counts
    /// as missing, which several tests rely on.
    /// </summary>
    readonly FakeSoundDevice device = new(
        "Audio/BGM/WillowAndTheLight", "Audio/BGM/ComfortableMystery", "Audio/BGM/WaltzOfTheCarnies",
        "Audio/BGM/Darkling", "Audio/Jingle/reveal-odd",
        "Audio/SFX/brask_interface_click_002", "Audio/SFX/brask_interface_confirmation_001",
        "Audio/SFX/brask_interface_pluck_001", "Audio/SFX/tonmere_mechanical-pencil-write1",
        "Audio/SFX/tonmere_pendulum-clock-echo1", "Audio/SFX/tonmere_aura1");

    /// <summary>
    /// The clock moves exactly one Frame per frame, so fades give the same volumes on every run,
    /// however slow the machine is.
    /// </summary>
    readonly HeadlessHost host = new(clock: new StepClock(Frame));
    readonly MusicPlayer player;

    public MusicPlayerTests()
    {
        MusicPlayer.Bgm = 1;
        MusicPlayer.Se = 1;
        player = Attach(device);
    }

    /// <summary>
    /// Adding the component to an element in the host's canvas is what lets RunFrames update the
    /// player.
    /// </summary>
    MusicPlayer Attach(FakeSoundDevice on) =>
        new Element("Inkmire", host.CreateCanvas().Element).AddComponent(new MusicPlayer(on));

    public void Dispose()
    {
        MusicPlayer.Bgm = 1;
        MusicPlayer.Se = 1;
        MusicPlayer.Instance = null;
        host.Dispose();
    }

    // Channels in creation order: two decks, the jingle, four voices, the loop voice.
    FakeSoundDevice.Source Deck(int i) => device.Channels[i];
    FakeSoundDevice.Source JingleSource => device.Channels[2];
    FakeSoundDevice.Source Voice(int i) => device.Channels[3 + i];
    FakeSoundDevice.Source LoopVoice => device.Channels[7];
    IEnumerable<FakeSoundDevice.Source> Voices => device.Channels.Skip(3).Take(4);

    /// <summary>
    /// Rounds to whole frames: Run(0.28f) is 16.8 frames, so 17 run and 0.283 s pass.
    /// </summary>
    void Run(float seconds) => host.RunFrames((int)MathF.Round(seconds / Frame));

    [Fact]
    public void CreatesItsSourcesSilentAndRegistersAsInstance()
    {
        Assert.Same(player, MusicPlayer.Instance);
        Assert.Equal(1, device.Listeners);
        // The decks and the ambience voice loop; the jingle and the four effect voices play once.
        Assert.Equal([true, true, false, false, false, false, false, true], device.Channels.Select(c => c.Loop));
        Assert.All(device.Channels, c => Assert.False(c.Playing));
        Assert.Equal(Pool.None, player.Current);
    }

    [Fact]
    public void CrossFadeBringsTheNewDeckUpAndStopsTheOld()
    {
        player.Play(Pool.Menu);
        Assert.Equal("WillowAndTheLight", Deck(0).Clip?.Name);
        // A cross-fade lasts 1.2 s, so this is its middle. The full music level is 0.6, and
        // sin(π/4) of it is about 0.424.
        Run(0.6f);
        Assert.InRange(Deck(0).Volume, 0.6f * 0.70f, 0.6f * 0.72f); // sin(0.5 × π / 2) of the full level
        Run(0.6f);
        Assert.Equal(0.6f, Deck(0).Volume, 3);

        player.Play(Pool.Lobby);
        Assert.Equal("WaltzOfTheCarnies", Deck(1).Clip?.Name);
        Run(0.6f);
        Assert.True(Deck(0).Playing);
        // Halfway through, the falling and rising curves meet, so both decks have the same volume.
        Assert.Equal(Deck(0).Volume, Deck(1).Volume, 3);
        // Passes the end of the fade, after which the old deck must be stopped and its clip
        // released.
        Run(0.65f);
        Assert.False(Deck(0).Playing);
        Assert.Null(Deck(0).Clip);
        Assert.Equal(0.6f, Deck(1).Volume, 3);
    }

    [Fact]
    public void PlayOfTheCurrentPoolDoesNotRestartEvenMidFade()
    {
        player.Play(Pool.Menu);
        Run(0.3f);
        // The repeated call must leave the running fade alone: the deck has still been started
        // once and reaches full level on time.
        player.Play(Pool.Menu);
        Assert.Equal(1, Deck(0).Starts);
        Assert.False(Deck(1).Playing);
        Run(1f);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
    }

    [Fact]
    public void HurryHandsOverToMadnessHurryWithoutASeam()
    {
        player.Play(Pool.Hurry);
        Run(1.5f);
        // Both pools name the same track, so the switch only changes Current and the deck plays
        // on.
        player.Play(Pool.MadnessHurry);
        Run(1.5f);
        Assert.Equal(Pool.MadnessHurry, player.Current);
        Assert.Equal(1, Deck(0).Starts);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
        Assert.False(Deck(1).Playing);
        Assert.True(MusicPlayer.Hurrying(Pool.MadnessHurry));
        Assert.False(MusicPlayer.Hurrying(Pool.Madness3));
    }

    /// <summary>
    /// None has no track at all, while Results has one that the device cannot supply. Both end in
    /// silence, yet Current still reports the pool that was asked for.
    /// </summary>
    [Theory]
    [InlineData(Pool.None)]
    [InlineData(Pool.Results)] // its clip is missing
    public void PoolWithoutAPlayableTrackFadesTheMusicOut(Pool next)
    {
        player.Play(Pool.Menu);
        Run(1.5f);
        player.Play(next);
        Run(1.25f);
        Assert.All(device.Channels.Take(2), deck => Assert.False(deck.Playing));
        Assert.Equal(next, player.Current);
        player.Play(next);
        Assert.False(Deck(1).Playing);
    }

    [Fact]
    public void FadeThroughStartsTheNewTrackAfterTheSilenceGap()
    {
        player.Play(Pool.Menu);
        Run(1.5f);
        player.Play(Pool.Lobby, fadeThrough: true);
        // A plain cross-fade would have started deck 1 already. With fadeThrough the new track
        // waits until the old one is gone.
        Assert.Null(Deck(1).Clip);
        Assert.Equal("WillowAndTheLight", Deck(0).Clip?.Name);
        Run(0.5f);
        // The fall takes 1 s, so at half time the level is 0.5 × 0.5 = 0.25 of full.
        Assert.Equal(0.6f * 0.25f, Deck(0).Volume, 2); // the outgoing deck falls quadratically
        var frames = 0;
        for (; Deck(0).Playing && frames < 100; frames++) Run(Frame);
        Assert.InRange(frames * Frame, 0.45f, 0.55f);
        // Brackets a gap of about 0.2 s: 11 frames (0.183 s) are still silent, and after 13 (0.217
        // s) the new track is playing.
        Run(11 * Frame);
        Assert.All(device.Channels.Take(2), deck => Assert.False(deck.Playing));
        Run(2 * Frame);
        // With no deck live the new track takes deck 0 again.
        Assert.True(Deck(0).Playing);
        Assert.Equal("WaltzOfTheCarnies", Deck(0).Clip?.Name);
        Run(0.3f);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
    }

    /// <summary>
    /// With nothing to fade out, both the fall and the gap are skipped, and the short 0.3 s rise is
    /// enough to reach full level.
    /// </summary>
    [Fact]
    public void FadeThroughFromSilenceStartsAtOnce()
    {
        player.Play(Pool.Lobby, fadeThrough: true);
        Assert.True(Deck(0).Playing);
        Run(0.3f);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
    }

    [Fact]
    public void JingleDucksTheMusicAndReleasesIt()
    {
        player.Play(Pool.Menu);
        Run(1.5f);
        player.Jingle("reveal-odd");
        Assert.Equal(0.85f, JingleSource.Volume, 3);
        // The music sinks to a fifth of its level in just over 0.1 s: after 6 frames it is still
        // above 0.3, after 8 it has arrived at 0.2.
        Run(0.1f);
        Assert.True(Deck(0).Volume > 0.6f * 0.3f);
        Run(2 * Frame);
        Assert.Equal(0.6f * 0.2f, Deck(0).Volume, 3);
        Run(2f);
        // Plays the part of the clip running out, which starts the release. The music climbs from
        // 0.2 back to 1 in 0.8 s, so after 0.4 s it stands near 0.6 of full.
        JingleSource.End();
        Run(0.4f);
        Assert.InRange(Deck(0).Volume, 0.6f * 0.55f, 0.6f * 0.65f);
        Run(0.4f);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
    }

    [Fact]
    public void MissingJingleOrMutedEffectsDoNotDuck()
    {
        player.Play(Pool.Menu);
        Run(1.5f);
        player.Jingle("absent");
        MusicPlayer.Se = 0;
        player.Jingle("reveal-odd");
        // Long enough for a duck to be complete, so an unchanged 0.6 shows that neither call
        // started one.
        Run(0.2f);
        Assert.False(JingleSource.Playing);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
    }

    [Fact]
    public void GalleryTrackPlaysAtItsTrim()
    {
        player.Play(Pool.Gallery);
        Run(1.5f);
        // The track's own trim of 0.7 multiplies the full level. A change of Bgm reaches a playing
        // deck in the next frame, here 0.6 × 0.7 × 0.5 = 0.21.
        Assert.Equal(0.6f * 0.7f, Deck(0).Volume, 3);
        MusicPlayer.Bgm = 0.5f;
        Run(Frame);
        Assert.Equal(0.6f * 0.7f * 0.5f, Deck(0).Volume, 3);
    }

    [Fact]
    public void SameKeyWithinItsCooldownPlaysOnce()
    {
        player.Effect("button");
        Run(Frame);
        // One frame (17 ms) after the first click the same key is dropped, while another key
        // passes. Three frames (50 ms) after it, the key plays again.
        player.Effect("button");
        player.Effect("confirm");
        Assert.Equal(2, Voices.Count(v => v.Playing));
        Assert.Equal("brask_interface_click_002", Voice(0).Clip?.Name);
        Assert.Equal("brask_interface_confirmation_001", Voice(1).Clip?.Name);
        Run(2 * Frame);
        player.Effect("button");
        Assert.Equal(3, Voices.Count(v => v.Playing));
    }

    [Fact]
    public void CooldownIsPerKeyNotPerClip()
    {
        player.Effect("order");
        player.Effect("volume"); // the same clip under another key
        Assert.Equal(2, Voices.Count(v => v.Playing));
    }

    /// <summary>
    /// A playing jingle blocks ordinary effects completely; they are dropped, not queued for later.
    /// </summary>
    [Fact]
    public void EffectsUnderAJingleNeedOverJingle()
    {
        player.Jingle("reveal-odd");
        player.Effect("button");
        Assert.DoesNotContain(Voices, v => v.Playing);
        player.Effect("button", overJingle: true);
        Assert.True(Voice(0).Playing);
    }

    [Fact]
    public void FifthEffectReplacesVoiceZero()
    {
        foreach (var key in new[] { "a", "b", "c", "confirm" }) player.Effect(key);
        Assert.All(Voices, v => Assert.True(v.Playing));
        // All four voices are busy, so voice 0 is cut off and started a second time.
        player.Effect("order");
        Assert.Equal("brask_interface_pluck_001", Voice(0).Clip?.Name);
        Assert.Equal(2, Voice(0).Starts);
        // Once a voice has ended, the next effect takes that free one rather than cutting another
        // off.
        Voice(2).End();
        player.Effect("volume");
        Assert.Equal("brask_interface_pluck_001", Voice(2).Clip?.Name);
    }

    [Fact]
    public void EffectVolumeFollowsGainAndEffectGain()
    {
        MusicPlayer.Se = 0.5f;
        player.Effect("button", gain: 1.5f);
        // Se × the effect's own level × gain: 0.5 × 0.55 × 1.5 = 0.4125. The product is capped at
        // 1, as the gain of 10 shows.
        Assert.Equal(0.5f * 0.55f * 1.5f, Voice(0).Volume, 4);
        player.Effect("confirm", gain: 10f);
        Assert.Equal(1f, Voice(1).Volume);
        // Voices already playing follow Se as well, so each must keep its own level and gain.
        MusicPlayer.Se = 1;
        Run(Frame);
        Assert.Equal(0.55f * 1.5f, Voice(0).Volume, 4);
    }

    [Fact]
    public void MissingEffectClipRecordsNoCooldown()
    {
        device.Present.Remove("Audio/SFX/brask_interface_click_002");
        // Both calls fall in the same frame. Had the failed one started the cooldown, the second
        // would be dropped.
        player.Effect("button");
        device.Present.Add("Audio/SFX/brask_interface_click_002");
        player.Effect("button");
        Assert.True(Voice(0).Playing);
    }

    [Fact]
    public void AmbienceLivesOnlyWhileRequested()
    {
        player.EffectLoop("story-aura", 1);
        Assert.True(LoopVoice.Playing);
        Assert.Equal(0.55f, LoopVoice.Volume, 4);
        // A request keeps the loop alive for about 0.3 s: after 17 frames (0.283 s) it still
        // plays, after 20 (0.333 s) it has stopped and released its clip.
        Run(0.28f);
        Assert.True(LoopVoice.Playing);
        Run(0.05f);
        Assert.False(LoopVoice.Playing);
        Assert.Null(LoopVoice.Clip);
    }

    [Fact]
    public void AmbienceRequestedEachFrameKeepsPlayingWithoutRestart()
    {
        // Two seconds of renewed requests, far beyond the life of a single one, with only one
        // start.
        for (var i = 0; i < 120; i++)
        {
            player.EffectLoop("story-aura", 0.5f);
            Run(Frame);
        }
        Assert.True(LoopVoice.Playing);
        Assert.Equal(1, LoopVoice.Starts);
        Assert.Equal(0.55f * 0.5f, LoopVoice.Volume, 4);
        // A gain of 0 stops the loop at once instead of waiting for the request to run out.
        player.EffectLoop("story-aura", 0);
        Assert.False(LoopVoice.Playing);
        player.EffectLoop("other", 1);
        Assert.False(LoopVoice.Playing);
    }

    [Fact]
    public void HushAndStopTimelineStopOnlyTheirClips()
    {
        player.Effect("story-sketch", overJingle: true);
        player.Effect("story-timeline");
        player.Effect("button");
        player.Hush();
        // The effects took voices 0, 1 and 2 in order. Hush stops the sketch sound only and
        // StopTimelineEffect the timeline sound only; the button click survives both.
        Assert.Equal([false, true, true], Voices.Take(3).Select(v => v.Playing));
        player.StopTimelineEffect();
        Assert.Equal([false, false, true], Voices.Take(3).Select(v => v.Playing));
    }

    [Fact]
    public void MutedPlayerSilencesEverythingAndRestoresOnUnmute()
    {
        player.Play(Pool.Menu);
        player.Effect("button");
        player.EffectLoop("story-aura", 1);
        Run(1.5f);
        player.SetAudible(false);
        Assert.Equal(0, Voice(0).Volume);
        Assert.Equal(0, LoopVoice.Volume);
        // An effect asked for while muted is dropped and does not take up a voice.
        player.Effect("confirm");
        Assert.False(Voice(1).Playing);
        player.EffectLoop("story-aura", 1);
        Run(Frame);
        Assert.Equal(0, Deck(0).Volume);
        Assert.Equal(0, LoopVoice.Volume);
        player.SetAudible(true);
        // Ambience needs a fresh request here, since the earlier ones lapse with time. The deck
        // and voice 0 stayed assigned while muted and simply get their volume back.
        player.EffectLoop("story-aura", 1);
        Run(Frame);
        Assert.Equal(0.6f, Deck(0).Volume, 3);
        Assert.Equal(0.55f, Voice(0).Volume, 4);
        Assert.Equal(0.55f, LoopVoice.Volume, 4);
    }

    [Fact]
    public void NoClipsAtAllKeepsItSilentAndWorking()
    {
        // No clip exists on this device, so every call takes its missing-clip path. The player
        // must still run its frames and keep track of the current pool.
        var empty = new FakeSoundDevice();
        var silent = Attach(empty);
        silent.Play(Pool.Menu);
        silent.Jingle("x");
        silent.Effect("button");
        silent.EffectLoop("story-aura", 1);
        silent.CountdownWarning(true);
        Run(100 * Frame);
        Assert.Equal(Pool.Menu, silent.Current);
        Assert.All(empty.Channels, c => Assert.False(c.Playing));
    }

    [Fact]
    public void EveryPoolButNoneHasOneTrack()
    {
        // Walks the enum itself, so a pool added without a track fails here. Hurry and
        // MadnessHurry must stay equal for the handover without a restart.
        foreach (var pool in Enum.GetValues<Pool>().Where(p => p != Pool.None))
            Assert.Single(MusicPlayer.Tracks[pool]);
        Assert.False(MusicPlayer.Tracks.ContainsKey(Pool.None));
        Assert.Equal(MusicPlayer.Tracks[Pool.Hurry], MusicPlayer.Tracks[Pool.MadnessHurry]);
    }

    [Fact]
    public void OnThePlatformsAudioItsSourcesLiveOnItsOwnElement()
    {
        var owner = new Element("Inkmire", host.CreateCanvas().Element);
        // Without a device argument the player uses the platform's AudioSource components, created
        // in the same order as the fake channels.
        var real = owner.AddComponent<MusicPlayer>();
        var sources = new List<AudioSource>();
        owner.GetComponents(sources);
        Assert.Equal([true, true, false, false, false, false, false, true], sources.Select(s => s.Loop));
        Assert.True(AudioListener.Exists);

        // No audio device under test: every call stays silent and the player keeps working.
        real.Play(Pool.Menu);
        real.Jingle("reveal-odd");
        real.Effect("button");
        real.EffectLoop("story-aura", 1);
        Run(1f);
        Assert.Equal(Pool.Menu, real.Current);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }
}

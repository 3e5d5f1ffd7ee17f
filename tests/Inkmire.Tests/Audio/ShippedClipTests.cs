using Inkmire.Engine;
using Inkmire.Tools.SoundBake;

namespace Inkmire.Tests.Audio;

/// <summary>Every clip the game can play ships in its folder and format, decodes without a device, and keeps its levels, lengths and endings; the loops their seams and bars.</summary>
public sealed class ShippedClipTests
{
    public static TheoryData<string> PlayableClips()
    {
        var data = new TheoryData<string>();
        foreach (var name in Playable.Resources()) data.Add(name);
        return data;
    }

    public static TheoryData<string> OneShots() => ShippedSound.Names(c => !c.Loops);
    public static TheoryData<string> Everything() => ShippedSound.Names(_ => true);

    [Theory]
    [MemberData(nameof(PlayableClips))]
    public void Every_clip_the_game_can_play_ships_and_decodes(string resource)
    {
        var script = ShippedSound.Script(resource);
        var path = Inkmire.Engine.Resources.Find(resource, Inkmire.Engine.Resources.AudioExtensions);
        Assert.NotNull(path);
        Assert.Equal(script.IsOgg ? ".ogg" : ".wav", Path.GetExtension(path));
        var sound = ShippedSound.Decode(resource);
        var index = ShippedSound.Index[resource];
        Assert.Equal(44100, sound.SampleRate);
        Assert.Equal(script.Kind == ClipKind.Effect ? 1 : 2, sound.Channels);
        Assert.Equal((index.Channels, index.Frames), (sound.Channels, sound.Frames));
    }

    [Fact]
    public void Every_baked_clip_is_one_the_game_plays()
    {
        var playable = Playable.Resources().ToHashSet();
        Assert.DoesNotContain(SoundCatalogue.All, c => !playable.Contains(c.Resource));
        Assert.Equal(SoundCatalogue.All.Count, ShippedSound.Index.Count);
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void No_clip_carries_an_offset(string resource)
    {
        var sound = ShippedSound.Decode(resource);
        var mean = ClipMeasure.Mean(sound.Samples, sound.Channels);
        Assert.True(Math.Abs(mean) < 0.002, $"{resource} sits {mean:F4} off zero");
    }

    /// <summary>The music as the player plays it, its trim included: what a player hears from one screen to the next.</summary>
    static double Played(string resource)
    {
        var name = resource[(resource.LastIndexOf('/') + 1)..];
        return ShippedSound.Integrated(resource) + DMath.ToDb(MusicPlayer.Trim.GetValueOrDefault(name, 1f));
    }

    [Fact]
    public void Every_track_plays_at_one_loudness()
    {
        var played = SoundCatalogue.All.Where(c => c.Kind == ClipKind.Track).Select(c => (c.Resource, Played(c.Resource))).ToList();
        var off = played.Where(p => Math.Abs(p.Item2 - SoundCatalogue.Music) > 1).Select(p => $"{p.Item1} {p.Item2:F2}").ToList();
        Assert.True(off.Count == 0, $"more than 1 LU from {SoundCatalogue.Music} LUFS as played: {string.Join(", ", off)}");
        // The gallery's track is turned down by the player, so it ships that much louder.
        var gallery = "Audio/BGM/" + MusicPlayer.Tracks[MusicPlayer.Pool.Gallery][0];
        var menu = "Audio/BGM/" + MusicPlayer.Tracks[MusicPlayer.Pool.Menu][0];
        Assert.InRange(ShippedSound.Integrated(gallery) - Played(menu), 2, 4);
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void Levels_hold_their_targets(string resource)
    {
        var script = ShippedSound.Script(resource);
        var sound = ShippedSound.Decode(resource);
        var s = sound.Samples.AsSpan();
        Assert.True(ClipMeasure.PeakDb(s) <= -1, $"{resource} peaks at {ClipMeasure.PeakDb(s):F2} dBFS");
        var loud = ShippedSound.Integrated(resource);
        switch (script.Kind)
        {
            case ClipKind.Track: Assert.InRange(loud, script.Level - 1, script.Level + 1); break;
            case ClipKind.Jingle: Assert.InRange(loud, SoundCatalogue.Music + 2, SoundCatalogue.Music + 4); break;
            case ClipKind.Effect: Assert.InRange(ClipMeasure.PeakDb(s), script.Level - 0.2, script.Level + 0.2); break;
        }
    }

    [Theory]
    [InlineData("brask_interface_click_002")]
    [InlineData("brask_interface_drop_002")]
    [InlineData("brask_interface_pluck_001")]
    [InlineData("brask_interface_tick_001")]
    public void Interface_clicks_are_heard_over_the_music_and_story_hits_full(string click)
    {
        // Effects play at 0.55 and music at 0.6 of their gains: a click's loudest 50 ms must reach
        // the music's loudness as played, or it is lost under the louder bars.
        var sound = ShippedSound.Decode("Audio/SFX/" + click);
        var burst = ClipMeasure.Loudest(sound.Samples, sound.Channels, sound.SampleRate) + DMath.ToDb(0.55);
        var music = SoundCatalogue.Music + DMath.ToDb(MusicPlayer.MusicVolume);
        Assert.True(burst >= music, $"{click}: its loudest 50 ms reach {burst:F1} LUFS under music at {music:F1}");
        Assert.InRange(ClipMeasure.PeakDb(sound.Samples), -6, -1);
        foreach (var hit in new[] { "marrowtone_horror_hit_mid_12", "tonmere_magic-attack-holy1", "tonmere_text-impact1" })
            Assert.InRange(ClipMeasure.PeakDb(ShippedSound.Decode("Audio/SFX/" + hit).Samples), -1.5, -1);
    }

    [Theory]
    [InlineData("tonmere_page-turn1")]
    [InlineData("winner-applause")]
    public void Long_sounds_die_away_rather_than_stop(string clip)
    {
        var sound = ShippedSound.Decode("Audio/SFX/" + clip);
        var fall = ClipMeasure.SteepestFall(sound.Samples, sound.Channels, sound.SampleRate);
        Assert.True(fall < 25, $"{clip} falls {fall:F1} dB within 0.2 s");
    }

    [Fact]
    public void The_hurry_track_states_the_theme_within_two_seconds()
    {
        // It plays only in a countdown's last ten seconds: the theme's opening rise (a fourth, a
        // tone, a semitone) must sound in its first two.
        var song = ShippedSound.Script("Audio/BGM/" + MusicPlayer.Tracks[MusicPlayer.Pool.Hurry][0]).Script().Song!;
        bool stated = song.Parts.Any(p =>
        {
            var early = p.Notes.Where(n => n.Beat * song.SecondsPerBeat < 2).OrderBy(n => n.Beat).Select(n => n.Midi).ToList();
            for (int i = 0; i + 3 < early.Count; i++)
                if (early[i + 1] - early[i] == 5 && early[i + 2] - early[i + 1] == 2 && early[i + 3] - early[i + 2] == 1) return true;
            return false;
        });
        Assert.True(stated, "no part rises a fourth, a tone and a semitone in the first two seconds");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_end_in_silence_without_offset(string resource)
    {
        var sound = ShippedSound.Decode(resource);
        var s = sound.Samples.AsSpan();
        for (int c = 0; c < sound.Channels; c++) Assert.Equal(0f, s[^(c + 1)]);
        Assert.True(ClipMeasure.EndPeak(s, sound.Channels, sound.SampleRate, 0.005) < -50, $"{resource} is still sounding at its end");
        Assert.InRange(ClipMeasure.Mean(s), -1e-3, 1e-3);
    }

    public static TheoryData<string, double, double> Lengths() => new()
    {
        // The timeline's clock is stopped after the 2.4 s spin, so it must outlast it.
        { "Audio/SFX/tonmere_pendulum-clock-echo1", 2.6, 5 },
        // The riffle fills the 2.4 s riffle.
        { "Audio/SFX/quelvik_book-flip24", 2.4, 3 },
        // About as long as a written contents row.
        { "Audio/SFX/tonmere_mechanical-pencil-write1", 2.3, 2.8 },
        // Jingles duck the music and hold effects back while they play.
        { "Audio/Jingle/RevealOdd", 1.5, 2.99 },
        { "Audio/Jingle/RevealEven", 1.5, 2.99 },
        { "Audio/SFX/brask_interface_click_002", 0.02, 0.25 },
        { "Audio/SFX/brask_interface_drop_002", 0.05, 0.25 },
        { "Audio/SFX/brask_interface_pluck_001", 0.05, 0.25 },
        { "Audio/SFX/brask_interface_tick_001", 0.02, 0.25 },
        { "Audio/SFX/brask_impact_impactGeneric_light_002", 0.05, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Lengths_the_screens_rely_on(string resource, double least, double most) =>
        Assert.InRange(ShippedSound.Decode(resource).Seconds, least, most);

    [Fact]
    public void The_audio_folder_stays_under_25_MB()
    {
        var folder = Path.Combine(Inkmire.Engine.Resources.Root, "Audio");
        long bytes = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 25_000_000, $"{bytes / 1e6:F1} MB");
    }
}

/// <summary>
/// Every loop restarts cleanly and runs whole bars, the longest heard long enough. Its own class, so
/// these measures of the long tracks run beside the other clip checks.
/// </summary>
public sealed class ShippedLoopTests
{
    public static TheoryData<string> Loops() => ShippedSound.Names(c => c.Loops);

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_restart_without_a_step_or_a_gap(string resource)
    {
        var sound = ShippedSound.Decode(resource);
        var s = sound.Samples.AsSpan();
        // The jump from the last frame back to the first is no bigger than the music's own steps.
        Assert.InRange(ClipMeasure.Join(s, sound.Channels), 0, 1);
        var whole = ShippedSound.Integrated(resource);
        var (head, tail) = ClipMeasure.Ends(s, sound.Channels, sound.SampleRate, 0.5);
        Assert.True(head > whole - 15 && tail > whole - 15, $"{resource}: the loop's ends fall quiet ({head:F1} and {tail:F1} LUFS against {whole:F1})");
        // It flows back into its start: no fading out to come back in louder, no loud end dropping
        // into a quiet beginning.
        var seam = ClipMeasure.Seam(s, sound.Channels, sound.SampleRate);
        Assert.True(Math.Abs(seam) <= 6, $"{resource}: its last second is {seam:F1} LU from its first");
    }

    /// <summary>The pools a player sits in longest: the title and menus, the lobby, drawing and answering.</summary>
    static readonly MusicPlayer.Pool[] HeardLongest = [MusicPlayer.Pool.Menu, MusicPlayer.Pool.Lobby, MusicPlayer.Pool.Drawing, MusicPlayer.Pool.Answer];

    [Theory]
    [MemberData(nameof(Loops))]
    public void Tracks_are_whole_bars_and_the_longest_heard_run_past_90_seconds(string resource)
    {
        var index = ShippedSound.Index[resource];
        var sound = ShippedSound.Decode(resource);
        bool longest = HeardLongest.Any(p => MusicPlayer.Tracks[p].Any(t => "Audio/BGM/" + t == resource));
        if (index.Kind == ClipKind.Track) Assert.InRange(sound.Seconds, longest ? 90 : 40, longest ? 150 : 90);
        Assert.True(index.Bars > 0);
        Assert.Equal((int)Math.Round(index.Bars * index.Metre * 60 / index.Bpm * 44100), sound.Frames);
    }
}

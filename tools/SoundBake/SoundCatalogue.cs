namespace Inkmire.Tools.SoundBake;

/// <summary>Every clip the bake makes, with its level: effects by peak, the rest by integrated loudness (LUFS).</summary>
public static class SoundCatalogue
{
    /// <summary>Integrated loudness of every music track as the player plays it, LUFS.</summary>
    public const double Music = -18;
    /// <summary>Jingles sit 3 LU over the music.</summary>
    public const double Jingle = -15;
    /// <summary>Peaks of the interface's clicks, which must be heard over the music, and of the story's hits.</summary>
    public const double Click = -2, Hit = -1.2;

    static ClipScript Fx(string name, double peak, Func<Rendered> script) => new(name, ClipKind.Effect, peak, script);
    /// <summary>
    /// A track at the music's loudness as the player plays it: one the player turns down by a trim is
    /// mastered that much louder, so every pool sounds alike.
    /// </summary>
    static ClipScript Track(string name, Func<Rendered> script) =>
        new(name, ClipKind.Track, Music - DMath.ToDb(Inkmire.MusicPlayer.Trim.GetValueOrDefault(name, 1f)), script);

    public static readonly IReadOnlyList<ClipScript> All =
    [
        Track("WillowAndTheLight", WillowAndTheLight.Score),
        Track("ComfortableMystery", ComfortableMystery.Score),
        Track("WaltzOfTheCarnies", WaltzOfTheCarnies.Score),
        Track("NetherworldShanty", NetherworldShanty.Score),
        Track("ThinkingMusic", ThinkingMusic.Score),
        Track("OneEyedMaestro", OneEyedMaestro.Score),
        Track("ObakeBiyori", ObakeBiyori.Score),
        Track("Darkling", Darkling.Score),
        Track("MonsterPromenade", MonsterPromenade.Score),
        Track("BlobbySamba", BlobbySamba.Score),
        Track("DrownedChoir", DrownedChoir.Score),
        Track("Aquarium", Aquarium.Score),
        Track("DemonShaftCrash", DemonShaftCrash.Score),
        Track("FiveArmies", FiveArmies.Score),
        Track("Evening", Evening.Score),
        Track("PumpkinMansion", PumpkinMansion.Score),
        Track("HalloweenNight", HalloweenNight.Score),
        Track("AsYouWish", AsYouWish.Score),
        Track("WitchHouse", WitchHouse.Score),
        Track("PresentFor", PresentFor.Score),
        Track("WasurekaketaKioku", WasurekaketaKioku.Score),
        Track("LoseSightOf", LoseSightOf.Score),

        new("RevealOdd", ClipKind.Jingle, Jingle, Jingles.RevealOdd),
        new("RevealEven", ClipKind.Jingle, Jingle, Jingles.RevealEven),

        new("tonmere_aura1", ClipKind.Ambience, -20, Ambience.Aura),

        Fx("brask_interface_click_002", Click, InterfaceSounds.Click),
        Fx("brask_interface_drop_002", Click, InterfaceSounds.Drop),
        Fx("brask_interface_pluck_001", Click, InterfaceSounds.Pluck),
        Fx("brask_impact_impactGeneric_light_002", -5, InterfaceSounds.LightImpact),
        Fx("brask_interface_confirmation_001", -5, InterfaceSounds.Confirmation),
        Fx("brask_interface_bong_001", -4, InterfaceSounds.Bong),
        Fx("brask_interface_tick_001", Click, InterfaceSounds.Tick),
        Fx("marrowtone_horror_hit_mid_12", Hit, StorySounds.HorrorHit),
        Fx("madness_anxiety_piano", -1.5, StorySounds.AnxietyPiano),
        Fx("tonmere_magic-attack-holy1", Hit, StorySounds.HolyStrike),
        Fx("tonmere_page-turn1", -6, StorySounds.PageTurn),
        Fx("tonmere_holy-magic1", -3, StorySounds.HolyMagic),
        Fx("tonmere_remember-the-past1", -3, StorySounds.RememberThePast),
        Fx("tutorial-discovery", -3, StorySounds.Discovery),
        Fx("tonmere_key-drop1", -2, StorySounds.KeyDrop),
        Fx("tonmere_text-impact1", Hit, StorySounds.TextImpact),
        Fx("tonmere_approaching-fear1", -1.5, StorySounds.ApproachingFear),
        Fx("tonmere_spotlight", -4, StorySounds.Spotlight),
        Fx("quelvik_book-flip24", -6, StorySounds.BookRiffle),
        Fx("tonmere_mechanical-pencil-write1", -8, StorySounds.PencilWrite),
        Fx("winner-sting", -1.5, WinnerSounds.Sting),
        Fx("tonmere_slow-motion-entry", -2, StorySounds.SlowMotionEntry),
        Fx("tonmere_pendulum-clock-echo1", -3, StorySounds.PendulumClock),
        Fx("winner-applause", -3, WinnerSounds.Applause),
        Fx("tonmere_glitter-first", -4, StorySounds.Glitter),
    ];
}

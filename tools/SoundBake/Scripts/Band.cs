/*
 * Names ready-made instrument settings for the scripts to hand to Song.Add, as Ambience does with
 * Drone and Breath. Each member builds a new object whenever it is read, so a script that wants
 * one instance in two places must keep it in a variable. The numbers are shared by the scripts
 * that use the member, so changing one here changes the sound of all their clips.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The instruments the tracks share, each set up once here so the family of tracks sounds like one band.</summary>
public static class Band
{
    /// <summary>
    /// These three share one FM bell and differ in its numbers alone; Glock passes neither damp nor
    /// overtone.
    /// </summary>
    public static Instrument MusicBox => new FmBell(3.0, 2.0, 0.05, 1.3, overtone: 0.08);
    public static Instrument Celesta => new FmBell(1, 1.5, 0.12, 0.9, damp: 0.35, overtone: 0.15);
    public static Instrument Glock => new FmBell(3.5, 1.0, 0.03, 1.1);
    public static Instrument Pizz => new Pluck(0.42, 0.985, 0.05);
    public static Instrument Harp => new Pluck(0.55, 0.997, 0.5);
    public static Instrument Harpsichord => new Pluck(0.9, 0.993, 0.06);
    public static Instrument Bass => new Pluck(0.28, 0.994, 0.09);
    /// <summary>
    /// After new, the name means the Piano class, not this property; Flute and Choir below work the
    /// same way.
    /// </summary>
    public static Instrument Piano => new Piano(0.55, 2.4, 1.6);
    public static Instrument Bell => Additive.Bell(2.2);
    public static Instrument Organ => Additive.Organ([1, 0.7, 0.35, 0.45, 0.12, 0.18], 0.02, 0.12, 5);
    public static Instrument Calliope => new Additive([1, 2, 3, 4], [1, 0.55, 0.12, 0.2], [0, 0, 0, 0], new Envelope(0.02, 0, 1, 0.08), 22, 0.004);
    public static Instrument Flute => new Flute(0.09, 0.05, 0.12, 14);
    public static Instrument Whistle => new Flute(0.04, 0.03, 0.1, 20);
    /// <summary>
    /// A method rather than a property, as the vowel is the caller's choice. It returns the Choir
    /// type itself, so its own members stay within reach without a cast.
    /// </summary>
    public static Choir Choir(char vowel = 'a') => new(vowel, 4, 0.4, 0.6);

    /// <summary>
    /// The Analog presets set only what they need, and whatever is left out keeps that class's
    /// default.
    /// </summary>
    public static Instrument Strings => new Analog { Voices = 3, Detune = 14, Amp = new(0.22, 0, 1, 0.35), Cutoff = 1500, KeyTrack = 0.4, VibratoCents = 7, VibratoDelay = 0.4 };
    /// <summary>
    /// Inside the braces, Tremolo is the Analog's own setting, not this property.
    /// </summary>
    public static Instrument Tremolo => new Analog { Voices = 3, Detune = 12, Amp = new(0.05, 0, 1, 0.25), Cutoff = 2000, KeyTrack = 0.3, Tremolo = 0.7, TremoloRate = 13 };
    public static Instrument Accordion => new Analog { Voices = 2, Detune = 14, PulseWidth = 0.32, Amp = new(0.03, 0, 1, 0.07), Cutoff = 2300, KeyTrack = 0.3, Q = 1.2, Tremolo = 0.08, TremoloRate = 6 };
    public static Instrument Brass => new Analog { Voices = 2, Detune = 7, Amp = new(0.035, 0.3, 0.8, 0.14), Cutoff = 650, CutoffEnv = 2600, CutoffDecay = 0.28, KeyTrack = 0.5, VibratoCents = 9, VibratoDelay = 0.35 };
    public static Instrument Tuba => new Analog { Voices = 1, Amp = new(0.02, 0.25, 0.55, 0.07), Cutoff = 320, CutoffEnv = 700, CutoffDecay = 0.12, KeyTrack = 0.2 };
    /// <summary>
    /// A pulse of width 0.5 is a square wave, which has odd harmonics only and so sounds hollow.
    /// The Bassoon's 0.28 lets even ones in and sounds reedier.
    /// </summary>
    public static Instrument Clarinet => new Analog { Voices = 1, PulseWidth = 0.5, Amp = new(0.03, 0, 1, 0.09), Cutoff = 1300, KeyTrack = 0.6, VibratoCents = 5, VibratoDelay = 0.5 };
    public static Instrument Bassoon => new Analog { Voices = 1, PulseWidth = 0.28, Amp = new(0.03, 0.2, 0.8, 0.08), Cutoff = 800, KeyTrack = 0.5, Q = 1.5 };
    public static Instrument SynthBass => new Analog { Voices = 1, Amp = new(0.004, 0.2, 0.5, 0.06), Cutoff = 380, CutoffEnv = 1200, CutoffDecay = 0.1, SubOctave = 0.5, KeyTrack = 0.2 };
    /// <summary>
    /// Made for long notes: Ambience lays notes of 4 beats end to end, and the outer Amp figures,
    /// 1.5 and 1.2, are far above the other presets'.
    /// </summary>
    public static Instrument Drone => new Analog { Voices = 3, Detune = 9, Amp = new(1.5, 0, 1, 1.2), Cutoff = 500, KeyTrack = 0.1 };
    public static Instrument Breath => new NoiseWash(3, 3, new Envelope(1.2, 0, 1, 0.8));

    /// <summary>
    /// The drums differ by their kind alone, and are typed as Drum rather than Instrument.
    /// </summary>
    public static Drum Kick => new(Drum.Kind.Kick);
    public static Drum Snare => new(Drum.Kind.Snare);
    public static Drum Hat => new(Drum.Kind.Hat);
    public static Drum OpenHat => new(Drum.Kind.OpenHat);
    public static Drum Stomp => new(Drum.Kind.Stomp);
    public static Drum Clap => new(Drum.Kind.Clap);
    public static Drum Block => new(Drum.Kind.Block);
    public static Drum Rim => new(Drum.Kind.Rim);
    public static Drum Tick => new(Drum.Kind.Tick);
    public static Drum Shaker => new(Drum.Kind.Shaker);
    public static Drum Crash => new(Drum.Kind.Crash);
    public static Drum Timpani => new(Drum.Kind.Timpani);
    public static Drum Tom => new(Drum.Kind.Tom);
}

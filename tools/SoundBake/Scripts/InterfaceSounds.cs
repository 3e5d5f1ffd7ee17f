namespace Inkmire.Tools.SoundBake;

/// <summary>
/// The interface's small sounds: short and dry, and bright enough in the two to five kilohertz where the
/// music is thin to be heard over it without being loud.
/// </summary>
public static class InterfaceSounds
{
    /// <summary>A soft wooden click: a high blip over a breath of noise.</summary>
    public static Rendered Click()
    {
        var rng = new Rng(Rng.Seed("click"));
        var b = Fx.Buffer(0.09);
        Fx.Sweep(b, 0, 2900, 2100, 0.004, 0.016, 0.8);
        Fx.Noise(b, 0, 0.018, _ => 4200, 1.5, t => 1 - t, rng);
        Fx.Sweep(b, 0.001, 900, 640, 0.01, 0.016, 0.3);
        return b;
    }

    /// <summary>A drop: a hollow note that falls away, for going back.</summary>
    public static Rendered Drop()
    {
        var b = Fx.Buffer(0.22);
        Fx.Sweep(b, 0, 980, 340, 0.045, 0.05, 0.8);
        Fx.Sweep(b, 0, 1960, 680, 0.045, 0.04, 0.35);
        Fx.Sweep(b, 0, 3400, 2600, 0.01, 0.012, 0.2);
        return Fx.Room(b, 0.3, 0.15);
    }

    /// <summary>A short bright pluck on A5 and its fifth above.</summary>
    public static Rendered Pluck()
    {
        var rng = new Rng(Rng.Seed("pluck"));
        var b = Fx.Buffer(0.24);
        var string_ = new Pluck(0.7, 0.99, 0.02);
        Fx.Strike(b, string_, 0, "a5", 0.08, 0.9, rng);
        Fx.Strike(b, string_, 0.004, "e6", 0.06, 0.5, rng);
        Fx.Strike(b, string_, 0.008, "a6", 0.04, 0.3, rng);
        return b;
    }

    /// <summary>A light knock: a small body thud with a dry tap on top.</summary>
    public static Rendered LightImpact()
    {
        var rng = new Rng(Rng.Seed("impact"));
        var b = Fx.Buffer(0.23);
        Fx.Sweep(b, 0, 220, 95, 0.02, 0.05, 0.9);
        Fx.Noise(b, 0, 0.03, t => 2400 - 1400 * t, 1.2, t => (1 - t) * (1 - t) * 0.9, rng);
        return Fx.Room(b, 0.25, 0.12);
    }

    /// <summary>Yes: two celesta notes rising a fifth, the second a little brighter.</summary>
    public static Rendered Confirmation()
    {
        var rng = new Rng(Rng.Seed("confirm"));
        var b = Fx.Buffer(0.6);
        var bell = new FmBell(1, 1.4, 0.08, 0.5, damp: 0.1);
        Fx.Strike(b, bell, 0, "d6", 0.1, 0.7, rng);
        Fx.Strike(b, bell, 0.075, "a6", 0.3, 0.9, rng);
        return Fx.Room(b, 0.4, 0.2);
    }

    /// <summary>Five seconds left: a low bell's bong.</summary>
    public static Rendered Bong()
    {
        var rng = new Rng(Rng.Seed("bong"));
        var b = Fx.Buffer(1.4);
        Fx.Strike(b, Additive.Bell(0.7), 0, "d4", 1, 0.9, rng);
        Fx.Sweep(b, 0, 160, 146.8, 0.02, 0.2, 0.3);
        return Fx.Room(b, 0.5, 0.25);
    }

    /// <summary>Ten seconds left: one dry clock tick.</summary>
    public static Rendered Tick()
    {
        var rng = new Rng(Rng.Seed("tick"));
        var b = Fx.Buffer(0.1);
        Fx.Strike(b, new Drum(Drum.Kind.Tick), 0, 2600, 0, 1, rng);
        Fx.Noise(b, 0, 0.006, _ => 6000, 2, t => 1 - t, rng);
        // The clock's wooden body under the tick, so it carries over the hurry music.
        Fx.Sweep(b, 0, 1700, 1300, 0.005, 0.018, 0.35);
        return b;
    }
}

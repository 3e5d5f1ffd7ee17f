namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Attack, decay to sustain, hold until the note's end, then release: linear attack, exponential
/// decay and release (reaching silence within the voice's length).
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>The levels of one note held for <paramref name="hold"/> seconds, with the level its release starts from worked out once.</summary>
    public Sounding For(double hold) => new(this, hold);

    /// <summary>One note's levels over its hold and release, the level its release starts from read once.</summary>
    public readonly struct Sounding(Envelope envelope, double hold)
    {
        readonly double released = envelope.Held(hold);

        /// <summary>Level at <paramref name="t"/> seconds into the note.</summary>
        public double At(double t)
        {
            if (t < 0) return 0;
            if (t <= hold) return envelope.Held(t);
            double r = t - hold;
            if (envelope.Release <= 0 || r >= envelope.Release * 5) return 0;
            // Exponential to silence, bent to reach exactly zero at five time constants.
            double e = DMath.Exp(-r / envelope.Release);
            return released * (e - 0.006737947) / (1 - 0.006737947);
        }

        /// <summary>
        /// The level at each sample of the note from its start, <c>At((double)i / Audio.Rate)</c> into
        /// element i: the exponents of every sample first, then their exponentials all at once, then
        /// the levels, each worked out as <see cref="At"/> works it out.
        /// </summary>
        public void Fill(Span<double> levels)
        {
            double attack = Math.Max(envelope.Attack, 0.0015);
            double decay = envelope.Decay, release = envelope.Release, sustain = envelope.Sustain;
            for (int i = 0; i < levels.Length; i++)
            {
                double t = (double)i / Audio.Rate, x = 0;
                if (t <= hold)
                {
                    double held = Math.Min(t, hold);
                    if (!(held < attack) && decay > 0) x = -(held - attack) / decay;
                }
                else
                {
                    double r = t - hold;
                    if (release > 0 && !(r >= release * 5)) x = -r / release;
                }
                levels[i] = x;
            }
            DMath.Exp(levels);
            for (int i = 0; i < levels.Length; i++)
            {
                double t = (double)i / Audio.Rate, e = levels[i];
                if (t <= hold)
                {
                    double held = Math.Min(t, hold);
                    levels[i] = held < attack ? held / attack : decay <= 0 ? 1 : sustain + (1 - sustain) * e;
                }
                else
                {
                    double r = t - hold;
                    levels[i] = release <= 0 || r >= release * 5 ? 0 : released * (e - 0.006737947) / (1 - 0.006737947);
                }
            }
        }
    }

    double Held(double t)
    {
        double attack = Math.Max(Attack, 0.0015);
        if (t < attack) return t / attack;
        t -= attack;
        if (Decay <= 0) return 1;
        return Sustain + (1 - Sustain) * DMath.Exp(-t / Decay);
    }

    /// <summary>Seconds a note sounds beyond its hold.</summary>
    public double Tail => Release * 5;
}

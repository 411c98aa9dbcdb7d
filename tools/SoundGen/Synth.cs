namespace SoundGen;

/// <summary>Small additive and subtractive synthesis for UI clips; every clip is normalised to a calm peak.</summary>
public static class Synth
{
    public const int SampleRate = 44100;
    private const float PeakLevel = 0.6f;

    /// <summary>A soft "pop": a sine whose pitch rises quickly while its amplitude decays, with a short attack
    /// so the start does not click.</summary>
    public static float[] Bubble()
    {
        const float seconds = 0.14f;
        var samples = new float[(int)(SampleRate * seconds)];
        double phase = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var progress = t / seconds;
            var frequency = 380f + 1100f * (1f - MathF.Exp(-progress * 6f));
            phase += 2 * Math.PI * frequency / SampleRate;
            var attack = MathF.Min(1f, t / 0.004f);
            var decay = MathF.Exp(-t * 28f);
            var body = (float)Math.Sin(phase) + 0.25f * (float)Math.Sin(2 * phase);
            samples[i] = body * attack * decay;
        }
        return Normalise(samples);
    }

    /// <summary>A breathy sweep: seeded white noise through a resonant band-pass filter whose centre glides from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, shaped by a rise-and-fall envelope.</summary>
    public static float[] Whoosh(uint seed, float fromHz, float toHz, float seconds)
    {
        var samples = new float[(int)(SampleRate * seconds)];
        var random = new XorShift(seed);
        float low = 0, band = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var progress = i / (float)samples.Length;
            var centre = fromHz * MathF.Pow(toHz / fromHz, progress);
            // State-variable filter (Chamberlin); q sets the band width.
            var f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
            const float q = 0.35f;
            var noise = random.NextSigned();
            low += f * band;
            var high = noise - low - q * band;
            band += f * high;
            var envelope = MathF.Sin(MathF.PI * MathF.Pow(progress, 0.6f));
            samples[i] = band * envelope * envelope;
        }
        return Normalise(samples);
    }

    private static float[] Normalise(float[] samples)
    {
        var peak = samples.Max(MathF.Abs);
        if (peak <= 0f)
        {
            return samples;
        }
        var gain = PeakLevel / peak;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
        // Fade the last few milliseconds so every clip ends at silence.
        var tail = Math.Min(samples.Length, SampleRate / 200);
        for (var i = 0; i < tail; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)tail;
        }
        return samples;
    }

    /// <summary>Fixed pseudo-random sequence, independent of the runtime's generator, so output never changes.</summary>
    private struct XorShift(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float NextSigned()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}

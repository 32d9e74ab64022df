namespace CoinToss.SoundGen;

/// <summary>Building blocks for struck-metal sounds, all adding into a sample buffer.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Damped sines. Each mode rings as two slightly split twins, as the modes of a real disc do, which gives the
    /// slow beating of a coin's ring; <paramref name="split"/> is the split in hertz.
    /// </summary>
    public static void Ring(float[] buffer, IEnumerable<Partial> partials, float split, Random random, float start = 0f)
    {
        var first = (int)(start * SampleRate);
        foreach (var partial in partials)
        {
            for (var twin = -1; twin <= 1; twin += 2)
            {
                var frequency = partial.Frequency + twin * split * 0.5f;
                var phase = (float)(random.NextDouble() * Math.Tau);
                var amplitude = partial.Amplitude * 0.5f;
                for (var i = first; i < buffer.Length; i++)
                {
                    var t = (i - first) / (float)SampleRate;
                    var envelope = MathF.Exp(-t / partial.Decay);
                    if (envelope < 1e-4f)
                    {
                        break;
                    }

                    // A one-millisecond rise keeps the onset from clicking on its own.
                    var rise = MathF.Min(1f, t / 0.001f);
                    buffer[i] += amplitude * envelope * rise * MathF.Sin(MathF.Tau * frequency * t + phase);
                }
            }
        }
    }

    /// <summary>A burst of bright noise: the contact click of metal on a hard surface.</summary>
    public static void Click(float[] buffer, float amplitude, float decay, Random random, float start = 0f)
    {
        var first = (int)(start * SampleRate);
        var previous = 0f;
        for (var i = first; i < buffer.Length; i++)
        {
            var t = (i - first) / (float)SampleRate;
            var envelope = MathF.Exp(-t / decay);
            if (envelope < 1e-4f)
            {
                break;
            }

            // First difference of white noise: tilted towards the highs.
            var noise = (float)random.NextDouble() * 2f - 1f;
            buffer[i] += amplitude * envelope * (noise - previous) * 0.5f;
            previous = noise;
        }
    }

    /// <summary>A low knock of the table itself under the coin.</summary>
    public static void Thump(float[] buffer, float frequency, float amplitude, float decay, float start = 0f)
    {
        var first = (int)(start * SampleRate);
        for (var i = first; i < buffer.Length; i++)
        {
            var t = (i - first) / (float)SampleRate;
            var envelope = MathF.Exp(-t / decay);
            if (envelope < 1e-4f)
            {
                break;
            }

            buffer[i] += amplitude * envelope * MathF.Sin(MathF.Tau * frequency * t);
        }
    }

    /// <summary>Loudness swelling and fading at <paramref name="rate"/> hertz, like a spinning coin turning its face.</summary>
    public static void Tremolo(float[] buffer, float rate, float depth, float start = 0f)
    {
        for (var i = (int)(start * SampleRate); i < buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            buffer[i] *= 1f - depth * 0.5f * (1f - MathF.Cos(MathF.Tau * rate * (t - start)));
        }
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence and scales the loudest sample to <paramref name="peak"/>.</summary>
    public static void Finish(float[] buffer, float seconds, float peak)
    {
        var fade = Math.Min(buffer.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < fade; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)fade;
        }

        var loudest = 0f;
        foreach (var sample in buffer)
        {
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        }

        if (loudest > 0f)
        {
            var gain = peak / loudest;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= gain;
            }
        }
    }

    public static float Decibels(float level) => MathF.Pow(10f, level / 20f);
}

namespace CoinToss.SoundGen;

/// <summary>The game's coin sounds: the ring of a flicked coin and the clinks of it landing.</summary>
internal static class CoinSounds
{
    // Mode ratios of a thin free disc are far from harmonic; these sit near the measured ones of a small coin.
    private static readonly float[] RingRatios = [1f, 1.59f, 2.29f, 2.92f, 3.86f, 4.61f, 5.43f];

    /// <summary>A flicked coin spinning up: a sharp strike, then a bright ring that beats and flutters as it turns.</summary>
    public static float[] Toss()
    {
        var random = new Random(1701);
        var buffer = Synth.Buffer(1.05f);
        var fundamental = 2380f;
        var partials = new List<Partial>();
        for (var i = 0; i < RingRatios.Length; i++)
        {
            // Higher modes start weaker and die sooner.
            var amplitude = 1f / (1f + i * 0.75f);
            var decay = 0.42f / (1f + i * 0.55f);
            partials.Add(new Partial(fundamental * RingRatios[i], amplitude, decay));
        }

        Synth.Ring(buffer, partials, split: 3.5f, random);
        Synth.Tremolo(buffer, rate: 13f, depth: 0.35f, start: 0.03f);
        Synth.Click(buffer, amplitude: 1.6f, decay: 0.0015f, random);
        Synth.Thump(buffer, frequency: 320f, amplitude: 0.25f, decay: 0.008f);
        Synth.Finish(buffer, seconds: 0.06f, peak: Synth.Decibels(-3f));
        return buffer;
    }

    /// <summary>
    /// A coin hitting the table: a click, a short ring of a few high modes, and a little knock of the wood.
    /// <paramref name="pitch"/> scales the modes so repeated landings do not sound the same.
    /// </summary>
    public static float[] Impact(int seed, float pitch, float length)
    {
        var random = new Random(seed);
        var buffer = Synth.Buffer(length);
        var fundamental = 3150f * pitch;
        var partials = new List<Partial>();
        for (var i = 0; i < 4; i++)
        {
            // Each landing excites the modes a little differently.
            var ratio = RingRatios[i] * (0.98f + 0.04f * (float)random.NextDouble());
            var amplitude = (0.5f + 0.5f * (float)random.NextDouble()) / (1f + i * 0.5f);
            var decay = length * 0.22f / (1f + i * 0.6f);
            partials.Add(new Partial(fundamental * ratio, amplitude, decay));
        }

        Synth.Ring(buffer, partials, split: 6f, random);
        Synth.Click(buffer, amplitude: 2.2f, decay: 0.0025f, random);
        Synth.Thump(buffer, frequency: 180f * pitch, amplitude: 0.35f, decay: 0.012f);

        // A tiny bounce: a weaker second touch a few milliseconds later.
        var bounce = 0.018f + 0.01f * (float)random.NextDouble();
        Synth.Click(buffer, amplitude: 0.8f, decay: 0.0015f, random, start: bounce);
        Synth.Ring(buffer, partials.Select(p => p with { Amplitude = p.Amplitude * 0.35f }), split: 6f, random, start: bounce);
        Synth.Finish(buffer, seconds: 0.02f, peak: Synth.Decibels(-4f));
        return buffer;
    }
}

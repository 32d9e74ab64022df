namespace CoinToss.SoundGen;

/// <summary>One ringing mode: frequency in hertz, starting amplitude, and the time in seconds to fall to 1/e.</summary>
internal readonly record struct Partial(float Frequency, float Amplitude, float Decay);

using CoinToss.Engine.Audio;

namespace CoinToss.Game;

/// <summary>One entry of a sound table: entries sharing a name are random variants of one sound.</summary>
public class AudioFile
{
    public string name = "";
    public AudioClip? file;

    /// <summary>Seconds from the request to the start of playback.</summary>
    public float delay;
}

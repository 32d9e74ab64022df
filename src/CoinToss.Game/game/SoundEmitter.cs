using CoinToss.Engine;
using CoinToss.Engine.Audio;

namespace CoinToss.Game;

/// <summary>A one-shot sound object: plays one clip and removes itself in the first frame after the clip has ended.</summary>
public class SoundEmitter : Component
{
    public float volumen = 1f;
    public bool started;

    public void Play(AudioClip clip) => Play(clip, 1f);

    public void Play(AudioClip clip, float volumen)
    {
        var source = GetComponent<AudioSource>()!;
        source.Clip = clip;
        source.Volume = volumen;
        source.Play();
        started = true;
    }

    protected override void Update()
    {
        if (started && GetComponent<AudioSource>() is { IsPlaying: false })
        {
            Scene.Destroy(GameObject);
        }
    }
}

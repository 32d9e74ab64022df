using CoinToss.Engine;
using CoinToss.Engine.Audio;

namespace CoinToss.Game;

/// <summary>
/// A one-shot sound object: plays one clip and, in the first frame after the clip has ended, goes back to the pool
/// it came from (or removes itself when it has none).
/// </summary>
public class SoundEmitter : Component
{
    public float volumen = 1f;
    public bool started;

    internal SoundEmitterPool? pool;

    /// <summary>How many clips this emitter has been given: a pooled emitter plays many in its life.</summary>
    internal int plays;

    public void Play(AudioClip clip) => Play(clip, 1f);

    public void Play(AudioClip clip, float volumen)
    {
        var source = GetComponent<AudioSource>()!;
        source.Clip = clip;
        source.Volume = volumen;
        source.Play();
        started = true;
        plays++;
    }

    protected override void Update()
    {
        if (started && GetComponent<AudioSource>() is { IsPlaying: false })
        {
            if (pool is null)
            {
                Scene.Destroy(GameObject);
            }
            else
            {
                pool.Return(this);
            }
        }
    }
}

using System.Numerics;
using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>
/// One-shot emitters that have finished, kept inactive for the next sound: a coin rings on every bounce, and a copy
/// of the template per bounce would give the collector work in the middle of a toss.
/// </summary>
internal sealed class SoundEmitterPool
{
    private readonly Stack<SoundEmitter> _idle = new();

    public SoundEmitter Take(Scene scene, GameObject template, Vector3 position, Quaternion rotation)
    {
        while (_idle.TryPop(out var idle))
        {
            // An emitter may have gone with its scene or been destroyed by other code while it waited here.
            if (idle.IsDestroyed || idle.GameObject.Scene != scene)
            {
                continue;
            }

            idle.Transform.Position = position;
            idle.Transform.Rotation = rotation;
            idle.GameObject.SetActive(true);
            return idle;
        }

        var emitter = scene.Instantiate(template, position, rotation).GetComponent<SoundEmitter>()!;
        emitter.pool = this;
        return emitter;
    }

    public void Return(SoundEmitter emitter)
    {
        emitter.started = false;
        emitter.GameObject.SetActive(false);
        _idle.Push(emitter);
    }
}

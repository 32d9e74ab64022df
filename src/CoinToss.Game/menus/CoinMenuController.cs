using CoinToss.Engine;
using CoinToss.Engine.Particles;

namespace CoinToss.Game;

/// <summary>Base of the game's screens: shows an optional effects object while the screen is open.</summary>
public class CoinMenuController : MenuController
{
    public GameObject? fx_go;

    public override void OnOpen()
    {
        if (fx_go is null)
        {
            return;
        }

        fx_go.SetActive(true);
        if (fx_go.GetComponent<ParticleSystem>() is { IsPlaying: false } particles)
        {
            particles.Play();
        }
    }

    public override void OnPreClose() => fx_go?.SetActive(false);
}

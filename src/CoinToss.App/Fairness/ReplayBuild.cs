using CoinToss.App.Scenes;
using CoinToss.Engine.Physics;
using CoinToss.Game;

namespace CoinToss.App.Fairness;

/// <summary>
/// The build tag replay codes carry: from the module ids of the physics engine and library, the game's toss and
/// this app's tray. A deterministic build keeps them while their source stays the same, so a code made by another
/// build (whose coin might land elsewhere) is told apart.
/// </summary>
public static class ReplayBuild
{
    public static int Tag { get; } = TossCode.TagOf(PhysicsWorld.BuildIdentity
        + typeof(TossLaunch).Assembly.ManifestModule.ModuleVersionId.ToString("N")
        + typeof(TossTable).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
}

using CoinToss.Engine;
using CoinToss.Engine.Hosting;

namespace CoinToss.Bench;

/// <summary>
/// A scene to measure: how to build it and how to get its bodies moving (a scripted toss, say). Once launched,
/// the pose and velocities of every moving body are taken as the state both worlds return to at intervals,
/// so the measured frames are all "in flight". A scene with a <see cref="RatioGoal"/> is held to it: its frame at most
/// that many bare steps, and nothing allocated per frame.
/// </summary>
internal sealed record BenchScene(string Name, Action<Scene> Build, Action<HeadlessHost>? Launch = null, double? RatioGoal = null);

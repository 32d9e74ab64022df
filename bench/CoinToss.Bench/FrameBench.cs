using System.Diagnostics;
using CoinToss.Engine.Hosting;

namespace CoinToss.Bench;

/// <summary>
/// Frame time of a scene run by the engine (headless, one physics step per frame) beside the same bodies stepped
/// by the physics engine alone, measured in alternating rounds in one process; medians reported.
/// </summary>
internal static class FrameBench
{
    // Well inside the coin's flight (up at 7 m/s from 1 m: about 1.6 s before it is back at that height).
    private const int RelaunchEvery = 60;

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    public static void Run(BenchScene scene, int framesPerRound, int rounds, TextWriter output)
    {
        using var host = new HeadlessHost(new SilentLog());
        host.Load(scene.Name, scene.Build);
        host.RunFrame();
        scene.Launch?.Invoke(host);
        var moving = BodyState.Snapshot(host.Scene);
        using var bare = new BareWorld(host.Scene, host.Runtime.Physics);

        // Warm-up: tiered compilation settles and every pool reaches its steady size. By the clock as well as by
        // rounds: on a busy machine the background compiler may take seconds to replace the first code.
        var warming = Stopwatch.StartNew();
        for (var i = 0; i < 3 || warming.Elapsed < WarmUp; i++)
        {
            Engine(host, moving, framesPerRound);
            Bare(bare, framesPerRound);
        }

        var engine = new double[rounds];
        var baseline = new double[rounds];
        for (var round = 0; round < rounds; round++)
        {
            engine[round] = Engine(host, moving, framesPerRound);
            baseline[round] = Bare(bare, framesPerRound);
        }

        var stepsBefore = host.Runtime.Physics.StepCount;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        Engine(host, moving, framesPerRound);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var stepsPerFrame = (host.Runtime.Physics.StepCount - stepsBefore) / (double)framesPerRound;

        var lowest = float.PositiveInfinity;
        for (var i = 0; i < RelaunchEvery * 2; i++)
        {
            Frame(host, moving, i);
            foreach (var (body, _) in moving)
            {
                lowest = MathF.Min(lowest, body.Position.Y);
            }
        }

        var engineMicros = Median(engine);
        var bareMicros = Median(baseline);
        output.WriteLine($"scene {scene.Name}: {moving.Count} moving bodies, {stepsPerFrame:0.###} physics steps per frame, lowest moving body at y = {lowest:0.###}");
        output.WriteLine($"  engine frame (RunFrame)  {engineMicros,9:0.00} µs   (rounds {Range(engine)})");
        output.WriteLine($"  bare physics step        {bareMicros,9:0.00} µs   (rounds {Range(baseline)})");
        var ratio = engineMicros / bareMicros;
        var ratioGoal = scene.RatioGoal is { } goal ? $"   goal ≤ {goal:0.00}: {(ratio <= goal ? "met" : "not met")}" : "";
        var bytesGoal = scene.RatioGoal is null ? "" : $"   goal 0: {(bytes == 0 ? "met" : "not met")}";
        output.WriteLine($"  ratio                    {ratio,9:0.00}{ratioGoal}");
        output.WriteLine($"  allocated per frame      {bytes / (double)framesPerRound,9:0.##} bytes ({bytes} over {framesPerRound} frames){bytesGoal}");
    }

    private static double Engine(HeadlessHost host, List<(Engine.Physics.Rigidbody Body, BodyState State)> moving, int frames)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            Frame(host, moving, i);
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
    }

    private static void Frame(HeadlessHost host, List<(Engine.Physics.Rigidbody Body, BodyState State)> moving, int index)
    {
        if (index % RelaunchEvery == 0)
        {
            foreach (var (body, state) in moving)
            {
                state.ApplyTo(body);
            }
        }

        host.RunFrame();
    }

    private static double Bare(BareWorld world, int steps)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            if (i % RelaunchEvery == 0)
            {
                world.Restore();
            }

            world.Step();
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / steps;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Range(double[] values) => $"{values.Min():0.00}–{values.Max():0.00}";
}

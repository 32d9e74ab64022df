/*
 * Plays one automatic toss with a fixed seed in a staged game, then copies its code and replays it
 * through the same TossHistory component. The code and outcome handed to the AutoToss callback are
 * the reference for the recorded entry, the clipboard text and the replay. The steps build on each
 * other: the copy and the replay both act on the toss recorded first.
 */
using CoinToss.App.Fairness;
using CoinToss.App.Scenes.History;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Platform;

namespace CoinToss.App.Tests.History;

public sealed class TossHistoryTests
{
    [Fact]
    public void A_landing_joins_the_history_with_its_code_which_copies_and_replays_to_the_same_pose()
    {
        using var stage = new GameSceneStage("history");
        var history = stage.Host.Scene.FindComponent<TossHistory>()!;
        var coin = stage.Host.Scene.Find("Coin")!.GetComponent<Rigidbody>()!;
        var played = new List<(string Code, TossOutcome Outcome)>();
        AutoToss.Run(stage.Host, 1, seed: 21, (code, outcome) => played.Add((code, outcome)));
        stage.Host.RunUntil("the history has the toss", () => history.session.Tosses.Count == 1, maxFrames: 600);

        // Single throws unless the callback ran exactly once, so this also checks the number of
        // tosses played.
        var (code, outcome) = played.Single();
        var recorded = history.session.Tosses.Single();
        Assert.Equal(code, recorded.Code);
        Assert.Equal(outcome.Face, recorded.Face);
        Assert.Equal(code, history.lastCode);
        Assert.Equal(1, history.session.Tally.Count(outcome.Face));

        history.OnBtn_copy();
        Assert.Equal(code, ((MemoryClipboard)stage.Host.Runtime.Clipboard).Text);

        history.OnBtn_replay();
        // As many frames after the throw as the played toss was read at: a coin at rest may still creep a
        // little, so a later look would not compare like with like.
        stage.Host.RunFrames(outcome.Frames);
        // Read before the wait below, which can run more frames and let the coin move on.
        var replayedAt = coin.Transform.Position;
        stage.Host.RunUntil("the replay landed", () => history.session.Tosses.Count == 2, maxFrames: 2_000);
        Assert.Equal(outcome.Face, history.session.Tosses[1].Face);
        Assert.Equal(code, history.session.Tosses[1].Code);
        Assert.Equal(outcome.Position, replayedAt);
    }
}

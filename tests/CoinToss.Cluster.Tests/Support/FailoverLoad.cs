using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// Scores and moves through the balancer from clients that retry (RetryUntilAnswered), as the
/// database fails over. Keeps every write acknowledged, with the time it was sent and answered, and
/// the retried moves whose first try had committed: those come back StaleMove, and the stored game
/// shows exactly the move that was sent.
/// </summary>
public sealed class FailoverLoad
{
    public const int Levels = 4;
    private static readonly int[] DrawOrder = [0, 1, 2, 4, 3, 5, 7, 6, 8];

    private readonly ConcurrentDictionary<(long Player, int Level), int> _scores = new();
    private readonly ConcurrentDictionary<long, (int Status, int[] Board)> _moves = new();
    private readonly ConcurrentQueue<(long Sent, long Answered)> _writes = new();
    private readonly ConcurrentQueue<string> _failures = new();
    private int _recognisedMoves;
    private int _abandonedGames;

    public IReadOnlyDictionary<(long Player, int Level), int> Scores => _scores;

    public IReadOnlyDictionary<long, (int Status, int[] Board)> Moves => _moves;

    /// <summary>Stopwatch timestamps of each acknowledged write: when it was sent, when its answer came.</summary>
    public IReadOnlyCollection<(long Sent, long Answered)> Writes => _writes;

    public IReadOnlyCollection<string> Failures => _failures;

    public int Acknowledged => _writes.Count;

    /// <summary>Moves answered StaleMove whose own earlier try had committed.</summary>
    public int RecognisedMoves => Volatile.Read(ref _recognisedMoves);

    /// <summary>Games left when a GameNew failed; GameNew is not idempotent, so the pair starts afresh.</summary>
    public int AbandonedGames => Volatile.Read(ref _abandonedGames);

    public async Task SaveScoresAsync(WireClient player, int seed, CancellationToken stop)
    {
        var id = long.Parse(player.Id, CultureInfo.InvariantCulture);
        for (var step = 1; !stop.IsCancellationRequested; step++)
        {
            var level = 1 + ((step + seed) % Levels);
            var points = (step * 10) + seed;
            var sent = Stopwatch.GetTimestamp();
            string reply;
            try
            {
                reply = await player.LevelSaveAsync(level, points, "save " + step.ToString(CultureInfo.InvariantCulture));
            }
            catch (HttpRequestException error)
            {
                _failures.Enqueue($"player {id} LevelSave: {error.Message}");
                return;
            }

            // A retry of a save that had committed is stored again with the same points: one row, the same score.
            if ((int?)JsonNode.Parse(reply)?["level_data"]?["id"] == 0)
            {
                _scores.AddOrUpdate((id, level), points, (_, old) => Math.Max(old, points));
                _writes.Enqueue((sent, Stopwatch.GetTimestamp()));
            }
            else
            {
                _failures.Enqueue($"player {id} LevelSave {points}: {reply}");
            }
        }
    }

    public async Task PlayAsync(WireClient first, WireClient second, CancellationToken stop)
    {
        for (var round = 0; !stop.IsCancellationRequested; round++)
        {
            // A fresh game server name per round: a game a failed GameNew may have left never pairs with a later one.
            var gsn = $"Failover{first.Id}r{round}";
            long gameId;
            try
            {
                gameId = (long)JsonNode.Parse(await first.CommandAsync(Commands.GameNew, $"{gsn},duel,2"))!["id"]!;
                var joined = (long?)JsonNode.Parse(await second.CommandAsync(Commands.GameNew, $"{gsn},duel,2"))?["id"];
                if (joined != gameId)
                {
                    Interlocked.Increment(ref _abandonedGames);
                    continue;
                }
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref _abandonedGames);
                continue;
            }

            var board = new int[9];
            for (var status = 1; status <= 9 && !stop.IsCancellationRequested; status++)
            {
                var mover = status % 2 == 1 ? first : second;
                var next = (int[])board.Clone();
                next[DrawOrder[status - 1]] = status % 2 == 1 ? 2 : 1;
                var sent = Stopwatch.GetTimestamp();
                string reply;
                try
                {
                    reply = await mover.GamePlayAsync(gsn, gameId, status, next);
                    // A retried move whose first try had committed: StaleMove, or GameEnded when that move ended the game.
                    if (reply is "ERROR 409 StaleMove" or "ERROR 409 GameEnded" && await StoredBoardAsync(mover, gsn, gameId, status) is { } stored && stored.SequenceEqual(next))
                    {
                        Interlocked.Increment(ref _recognisedMoves);
                        reply = "recognised";
                    }
                }
                catch (HttpRequestException error)
                {
                    _failures.Enqueue($"game {gameId} move {status}: {error.Message}");
                    return;
                }

                if (reply.StartsWith("ERROR", StringComparison.Ordinal))
                {
                    _failures.Enqueue($"game {gameId} move {status}: {reply}");
                    break;
                }

                board = next;
                _moves[gameId] = (status, board);
                _writes.Enqueue((sent, Stopwatch.GetTimestamp()));
            }
        }
    }

    /// <summary>The stored board when the game's status is STATUS, else null.</summary>
    private static async Task<int[]?> StoredBoardAsync(WireClient player, string gsn, long gameId, int status)
    {
        var game = JsonNode.Parse(await player.CommandAsync(Commands.GameLoad, $"{gsn},{gameId}"));
        if ((int?)game?["status"] != status)
        {
            return null;
        }

        return game?["state"]?["tablero"]?.AsArray().Select(c => (int)c!).ToArray();
    }
}

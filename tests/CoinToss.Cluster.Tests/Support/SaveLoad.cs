using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// Players saving ever higher scores on a few shared levels, and pairs playing board games move by
/// move, as fast as the server answers. It keeps what the server acknowledged: a score answered
/// "stored", a move answered with its new status.
/// </summary>
public sealed class SaveLoad
{
    public const int Levels = 4;
    private const string Gsn = "Durable";

    private readonly ConcurrentDictionary<(long Player, int Level), int> _scores = new();
    private readonly ConcurrentDictionary<long, (int Status, int[] Board)> _moves = new();
    private int _acknowledged;
    private int _failures;

    public int Acknowledged => Volatile.Read(ref _acknowledged);

    public int Failures => Volatile.Read(ref _failures);

    /// <summary>(player id, level) → highest score acknowledged as stored.</summary>
    public IReadOnlyDictionary<(long Player, int Level), int> Scores => _scores;

    /// <summary>Game id → the last move acknowledged in it.</summary>
    public IReadOnlyDictionary<long, (int Status, int[] Board)> Moves => _moves;

    /// <summary>Saves scores for the player until stopped; a refused or cut connection ends the loop (the node is gone).</summary>
    public async Task SaveScoresAsync(WireClient player, int seed, CancellationToken stop)
    {
        var id = long.Parse(player.Id, System.Globalization.CultureInfo.InvariantCulture);
        for (var step = 1; !stop.IsCancellationRequested; step++)
        {
            var level = 1 + ((step + seed) % Levels);
            var points = (step * 10) + seed;
            string reply;
            try
            {
                reply = await player.LevelSaveAsync(level, points, "save " + step.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (HttpRequestException)
            {
                return;
            }

            var stored = JsonNode.Parse(reply);
            if ((int?)stored?["level_data"]?["id"] == 0)
            {
                _scores.AddOrUpdate((id, level), points, (_, old) => Math.Max(old, points));
                Interlocked.Increment(ref _acknowledged);
            }
            else
            {
                Interlocked.Increment(ref _failures);
            }
        }
    }

    /// <summary>Two players play game after game, each move acknowledged before the next.</summary>
    public async Task PlayAsync(WireClient first, WireClient second, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            long gameId;
            try
            {
                gameId = (long)JsonNode.Parse(await first.CommandAsync(Commands.GameNew, $"{Gsn}{first.Id},duel,2"))!["id"]!;
                await second.CommandAsync(Commands.GameNew, $"{Gsn}{first.Id},duel,2");
            }
            catch (HttpRequestException)
            {
                return;
            }

            var board = new int[9];
            for (var status = 1; status <= 9 && !stop.IsCancellationRequested; status++)
            {
                var mover = status % 2 == 1 ? first : second;
                // Cells in an order that ends no game before the board is full (a draw).
                var next = (int[])board.Clone();
                next[DrawOrder[status - 1]] = status % 2 == 1 ? 2 : 1;
                string reply;
                try
                {
                    reply = await mover.GamePlayAsync($"{Gsn}{first.Id}", gameId, status, next);
                }
                catch (HttpRequestException)
                {
                    return;
                }

                if (reply.StartsWith("ERROR", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref _failures);
                    break;
                }

                board = next;
                _moves[gameId] = (status, board);
                Interlocked.Increment(ref _acknowledged);
            }
        }
    }

    private static readonly int[] DrawOrder = [0, 1, 2, 4, 3, 5, 7, 6, 8];
}

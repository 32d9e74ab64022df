/*
 * Turns random draws into a stream of player commands and checks every reply for the shape that
 * command should give. CreateAsync connects two sessions, then the load worker calls StepAsync
 * over and over; saves, rival lists and reconnects stand alone, while game steps advance a small
 * state machine kept in the fields. That state and the Random have no lock, so one instance must
 * be stepped by one caller at a time, awaiting each step. Unexpected replies come back as text for
 * the tally rather than as exceptions.
 */
using System.Globalization;
using CoinToss.Contract;

namespace CoinToss.Bench.Server;

/// <summary>
/// One simulated player of the mixed load (plus the rival it plays tic-tac-toe with). A step sends
/// one command and returns its name and, for an unexpected reply, a short error text (never a token).
/// </summary>
internal sealed class MixedPlayer
{
    // Creator (mark 2) takes the top row, the joiner (mark 1) the middle one: the creator wins on the fifth move.
    private static readonly int[] MoveCells = [0, 3, 1, 4, 2];

    private readonly WireLoadClient _client;
    private readonly Random _random;
    /// <summary>
    /// Made of letters and digits only, because it is joined with commas into the command
    /// variables.
    /// </summary>
    private readonly string _gsn;
    /// <summary>
    /// Replaced by each successful reconnect, even in mid-game; the following moves then go out
    /// with the new session.
    /// </summary>
    private WireLoadClient.Session _me;
    private WireLoadClient.Session _rival;
    private GameStep _game = GameStep.Open;
    /// <summary>
    /// Set when the creator's GameNew succeeds and then used by the join check, the moves and the
    /// acknowledgement.
    /// </summary>
    private long _gameId;
    /// <summary>
    /// Moves accepted so far in this game, and so also the index of the next cell in MoveCells.
    /// </summary>
    private int _moves;
    private int[] _board = new int[9];

    private MixedPlayer(WireLoadClient client, Random random, string gsn, WireLoadClient.Session me, WireLoadClient.Session rival)
    {
        _client = client;
        _random = random;
        _gsn = gsn;
        _me = me;
        _rival = rival;
    }

    /// <summary>
    /// One full game is eight steps: Open, Join, five times Move, Acknowledge, then Open again.
    /// Game steps are 20 % of the load, so without errors GameNew makes up 5 %, GamePlay 12.5 % and
    /// GameEnd 2.5 %. An error while joining or moving goes back to Open.
    /// </summary>
    private enum GameStep
    {
        Open,
        Join,
        Move,
        Acknowledge,
    }

    public static async Task<MixedPlayer> CreateAsync(WireLoadClient client, int index, Random random)
    {
        // Two Connects per player, sent before the player is handed out, so the first step already
        // has both sessions.
        var me = await client.ConnectAsync().ConfigureAwait(false);
        var rival = await client.ConnectAsync().ConfigureAwait(false);
        // A gsn of its own per worker and run: its games never meet another worker's, nor a game left waiting by an earlier run.
        var gsn = "Mix" + index.ToString(CultureInfo.InvariantCulture) + "x" + Guid.NewGuid().ToString("N")[..12];
        return new MixedPlayer(client, random, gsn, me, rival);
    }

    public async Task<(string Command, string? Error)> StepAsync()
    {
        // One draw from 0 to 99 picks the command. The limits below are cumulative and tested in
        // order: 45 fails the first two and matches "< 60", so LevelSave gets the 30 values from
        // 30 to 59.
        var roll = _random.Next(100);
        try
        {
            return roll switch
            {
                < 10 => (Commands.Connect, await ReconnectAsync().ConfigureAwait(false)),
                < 30 => (Commands.Save, Expect(await SendAsync(Commands.Save, _me, "0", SaveJson()).ConfigureAwait(false), r => r == "ok")),
                < 60 => (Commands.LevelSave, Expect(await SendAsync(Commands.LevelSave, _me, null, LevelJson()).ConfigureAwait(false), r => r.StartsWith("{\"levelId\"", StringComparison.Ordinal))),
                < 80 => (Commands.RivalsLoad, Expect(await SendAsync(Commands.RivalsLoad, _me, Level().ToString(CultureInfo.InvariantCulture) + ",10", null).ConfigureAwait(false), r => r.StartsWith('{'))),
                _ => await GameStepAsync().ConfigureAwait(false),
            };
        }
        catch (HttpRequestException error)
        {
            // The command is worked out again from the roll, so a transport failure in any game
            // step is booked under GamePlay. The game state changes only after a reply, so the
            // next game step repeats the same one; a repeated move writes the same mark into the
            // same cell.
            return (roll < 10 ? Commands.Connect : roll < 30 ? Commands.Save : roll < 60 ? Commands.LevelSave : roll < 80 ? Commands.RivalsLoad : Commands.GamePlay, "transport " + error.HttpRequestError);
        }
    }

    private async Task<string?> ReconnectAsync()
    {
        try
        {
            // Handing over the player token reconnects as the same player. If this throws, the
            // assignment is skipped and the old session stays in use.
            _me = await _client.ConnectAsync(_me.PlayerToken).ConfigureAwait(false);
            return null;
        }
        catch (InvalidOperationException error)
        {
            return Reason(error.Message);
        }
    }

    private async Task<(string, string?)> GameStepAsync()
    {
        switch (_game)
        {
            case GameStep.Open:
            {
                var reply = await SendAsync(Commands.GameNew, _me, _gsn + ",duel,2", null).ConfigureAwait(false);
                var error = Expect(reply, r => r.StartsWith('{'));
                if (error is null)
                {
                    _gameId = JsonId(reply);
                    _game = GameStep.Join;
                }

                return (Commands.GameNew, error);
            }

            case GameStep.Join:
            {
                var reply = await SendAsync(Commands.GameNew, _rival, _gsn + ",duel,2", null).ConfigureAwait(false);
                // The rival must get the id of the creator's game; a different id means the two
                // were not paired, and the moves would go to a game the rival is not in.
                var error = Expect(reply, r => r.StartsWith('{') && JsonId(r) == _gameId);
                if (error is null)
                {
                    _game = GameStep.Move;
                    _moves = 0;
                    _board = new int[9];
                }
                else
                {
                    _game = GameStep.Open;
                }

                return (Commands.GameNew, error);
            }

            case GameStep.Move:
            {
                // The creator has the even counts. With _moves at 2 it marks cell 1, giving the
                // board 2,2,0,1,0,0,0,0,0, and sends move number 3, since the server is given
                // numbers from 1.
                var creatorMoves = _moves % 2 == 0;
                _board[MoveCells[_moves]] = creatorMoves ? 2 : 1;
                var mover = creatorMoves ? _me : _rival;
                var variables = string.Create(CultureInfo.InvariantCulture, $"{_gsn},{_gameId},{_moves + 1}");
                var reply = await SendAsync(Commands.GamePlay, mover, variables, GameJson(_board)).ConfigureAwait(false);
                var error = Expect(reply, r => r.StartsWith('{'));
                if (error is null)
                {
                    _moves++;
                    _game = _moves == MoveCells.Length ? GameStep.Acknowledge : GameStep.Move;
                }
                else
                {
                    // The game is given up where it stands, and the next game step opens a new
                    // one.
                    _game = GameStep.Open;
                }

                return (Commands.GamePlay, error);
            }

            default:
            {
                // The creator makes the fifth and last move, so the rival, who lost, is the one to
                // acknowledge. The expected reply is the bare game id in digits.
                var reply = await SendAsync(Commands.GameEnd, _rival, string.Create(CultureInfo.InvariantCulture, $"{_gsn},{_gameId}"), null).ConfigureAwait(false);
                // A refused acknowledgement also leads to a new game, so the player cannot get
                // stuck here.
                _game = GameStep.Open;
                return (Commands.GameEnd, Expect(reply, r => r == _gameId.ToString(CultureInfo.InvariantCulture)));
            }
        }
    }

    private Task<string> SendAsync(string command, WireLoadClient.Session session, string? variables, string? json)
    {
        // The token and command are in every form; "d" and "v" are left out when null rather than
        // sent empty. The payload is encrypted for the server key named by the session, so a
        // session and its key must stay together.
        var fields = new List<(string, string)> { ("t", session.SessionToken), ("c", command) };
        if (json is not null)
        {
            fields.Add(("d", _client.Encrypt(json, session.ServerKey)));
        }

        if (variables is not null)
        {
            fields.Add(("v", variables));
        }

        return _client.PostAsync(command, WireLoadClient.Form([.. fields]));
    }

    /// <summary>
    /// Null means the reply was as expected. Any other result becomes a key in the error tally,
    /// which is why an unexpected reply is cut short there.
    /// </summary>
    private static string? Expect(string reply, Func<string, bool> ok) => ok(reply) ? null : Reason(reply);

    /// <summary>The error reply itself, or the start of an unexpected one; replies carry no tokens except Connect's, which never reaches here whole.</summary>
    private static string Reason(string reply) =>
        reply.StartsWith("ERROR ", StringComparison.Ordinal) ? reply : "unexpected " + reply[..Math.Min(24, reply.Length)];

    /// <summary>
    /// Callers first check that the reply starts with a brace; an object without a numeric "id"
    /// makes this throw.
    /// </summary>
    private static long JsonId(string reply)
    {
        using var document = System.Text.Json.JsonDocument.Parse(reply);
        return document.RootElement.GetProperty("id").GetInt64();
    }

    /// <summary>
    /// Gives 1 to 9, as the upper bound of Next is exclusive.
    /// </summary>
    private int Level() => _random.Next(1, 10);

    private string SaveJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"language\":\"English\",\"deviceModel\":\"Bench\",\"coinFlip_states\":[{{\"id\":\"gold\",\"flipCount\":{_random.Next(10_000)},\"selectCount\":1,\"interestitialCount\":0,\"videoRewardCount\":0}}]}}");

    /// <summary>
    /// The invariant culture keeps a decimal point in floatvar; a comma from the machine's locale
    /// would break the JSON.
    /// </summary>
    private string LevelJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"id\":{Level()},\"playerName\":null,\"points\":{_random.Next(10_000)},\"date\":\"0001-01-01T00:00:00\",\"state\":{{\"stringvar\":\"Random\",\"intvar\":{_random.Next(500, 10_000)},\"floatvar\":{_random.NextSingle() * 10}}}}}");

    /// <summary>
    /// The whole board goes out with every move, nine cells from left to right and top to bottom: 0
    /// for empty, 1 for the rival, 2 for the creator.
    /// </summary>
    private static string GameJson(int[] board) =>
        "{\"stringvar\":\"Random\",\"intvar\":600,\"floatvar\":1.25,\"tablero\":[" + string.Join(",", board) + "],\"winMove\":[]}";
}

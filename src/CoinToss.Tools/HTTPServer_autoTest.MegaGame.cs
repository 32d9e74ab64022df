using System.Collections;
using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;

namespace Zelqo;

public partial class HTTPServer_autoTest
{
    public const int MegaGamePlayers = 4;
    public const int MegaGameGames = 20;

    /// <summary>Length of the prefix of a server player name before the player's id.</summary>
    public const int PlayerNamePrefix = 5;

    /// <summary>What the inserted-games group expects of one inserted game; ids are player names without their prefix.</summary>
    public record Game_test
    {
        public int id;
        public bool ended;
        public string turno = string.Empty;
        public string winner = "0";
        public string[] playersId = ["", ""];
        public string[] palyersNames = ["", ""];

        public void Log() =>
            BackendRuntime.Log?.Info("GAME_TEST id:" + id + " players:" + palyersNames[0] + "," + palyersNames[1] + " turno:" + turno
                                     + " ended:" + ended + " winner:" + winner + " playersId:" + playersId[0] + "," + playersId[1]);
    }

    public static int totGamesWaiting(List<Game_test> games, string player) => games.Count(g => !g.ended && g.turno != player);

    public static int totGamesCanPlay(List<Game_test> games, string player) => games.Count(g => !g.ended && g.turno == player);

    public static int totGameCanCreate(List<Game_test> games, string player) =>
        Player_testData.MaxOpenGames - totGamesWaiting(games, player) - totGamesCanPlay(games, player);

    public static int totGamesWaiting(Game_data[] games) => games.Count(g => !g.ended && !g.turno);

    public static int totGamesCanPlay(Game_data[] games) => games.Count(g => !g.ended && g.turno);

    public static int totGameCanCreate(Game_data[] games) => Player_testData.MaxOpenGames - totGamesWaiting(games) - totGamesCanPlay(games);

    public IEnumerator AutotestMegaGameCoroutine()
    {
        Log.Info("*** MEGA GAME TEST BEGIN ***");
        SetTestColor_run(testMegaGame1_img);
        Log.Info("---Create and connect players x" + MegaGamePlayers + "---");
        var clients = new List<HTTPServer>();
        yield return CreateAndConnect(MegaGamePlayers, clients, "Mass games");
        Log.Info("--- Connected " + MegaGamePlayers + " players ok");
        Log.Info("*** TEST ALL");
        if (clients.Any(c => c.playerName.Length < PlayerNamePrefix))
        {
            Log.Error("ERROR a player did not connect");
            SetTestColor_error(testMegaGame1_img);
            yield break;
        }

        var first = clients[0];
        var p1 = first.playerName[PlayerNamePrefix..];
        var expected = new List<Game_test>();
        var result = new HTTPServer_result();
        var random = BackendRuntime.Random;
        for (var n = 0; n < MegaGameGames; n++)
        {
            Progress("Mass games: inserting " + (n + 1) + "/" + MegaGameGames);
            var opponent = clients[BackendRuntime.Range(1, MegaGamePlayers - 1)];
            var po = opponent.playerName[PlayerNamePrefix..];
            var firstFirst = random.NextDouble() > 0.5;
            var players = firstFirst ? "." + p1 + "." + po + "." : "." + po + "." + p1 + ".";
            var names = firstFirst ? first.playerName + "." + opponent.playerName : opponent.playerName + "." + first.playerName;
            bool ended;
            string winner;
            string turno;
            if (random.NextDouble() > 0.5)
            {
                ended = false;
                winner = "0";
                turno = random.NextDouble() > 0.5 ? po : p1;
            }
            else
            {
                ended = true;
                winner = random.NextDouble() > 0.5 ? (random.NextDouble() > 0.5 ? po : p1) : "0";
                turno = winner == p1 ? po : p1;
            }

            result.Reset();
            yield return WithReconnect(first, result, r => first.GameNewTest_Coroutine(_adminPass, ended, winner, players, names, turno, "MegaTest", r));
            if (!result.success || !int.TryParse(result.data, NumberStyles.None, CultureInfo.InvariantCulture, out var gameId))
            {
                Log.Error("ERROR INSERTING GAME");
                SetTestColor_error(testMegaGame1_img);
                yield break;
            }

            var game = new Game_test
            {
                id = gameId,
                ended = ended,
                turno = turno,
                winner = winner,
                playersId = [p1, po],
                palyersNames = [first.playerName, opponent.playerName],
            };
            expected.Add(game);
            game.Log();
        }

        Progress("Mass games: checking " + MegaGameGames + " games");
        first.debug = true;
        result.Reset();
        yield return WithReconnect(first, result, r => first.GamesLoad_Coroutine(false, r));
        if (!result.success || result.games_data is null)
        {
            Log.Error("!!!");
            SetTestColor_error(testMegaGame1_img);
            yield break;
        }

        var received = result.games_data.game_data ?? [];
        Log.Info("***GAMESLOAD " + received.Length);
        foreach (var game in received)
        {
            if (!CheckGame(game, expected, p1))
            {
                Log.Error("ERROR en Game " + game.id);
                Log.Info(game.ToJSON());
                SetTestColor_error(testMegaGame1_img);
                yield break;
            }
        }

        (string Code, int Received, int Expected)[] counts =
        [
            ("ERROR totgamesCanPlay", totGamesCanPlay(received), totGamesCanPlay(expected, p1)),
            ("ERROR totGamesWaiting", totGamesWaiting(received), totGamesWaiting(expected, p1)),
            ("ERROR totGameCanCreate", totGameCanCreate(received), totGameCanCreate(expected, p1)),
        ];
        foreach (var (code, got, want) in counts)
        {
            if (got != want)
            {
                Log.Error(code + got + "==" + want);
                SetTestColor_error(testMegaGame1_img);
                yield break;
            }
        }

        Log.Info(".....END ");
        yield return Wait.EndOfFrame;
        foreach (var client in clients)
        {
            DestroyClient(client);
        }

        Progress("Mass games: done");
        SetTestColor_ok(testMegaGame1_img);
    }

    /// <summary>Whether a received game matches the expectation with its id, seen from player <paramref name="player1Id"/>.</summary>
    public bool CheckGame(Game_data game_data, List<Game_test> games, string player1Id)
    {
        var entry = games.LastOrDefault(g => g.id == game_data.id);
        if (entry is null)
        {
            return false;
        }

        var code =
            game_data.turno && entry.turno != player1Id ? "002/"
            : !game_data.turno && entry.turno == player1Id ? "003/"
            : game_data.ended != entry.ended ? "004/"
            : game_data.winner && entry.winner != player1Id ? "005/"
            : !game_data.winner && entry.winner == player1Id ? "006/"
            : null;
        if (code is null)
        {
            return true;
        }

        Log.Error(code + player1Id);
        entry.Log();
        return false;
    }
}

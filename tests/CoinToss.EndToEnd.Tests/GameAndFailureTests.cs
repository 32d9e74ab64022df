/*
 * Drives clients against a live server through a won game, a game inserted by an administrator and
 * a session taken over by a second login, each once per provider, and then through a connect to a
 * port where nothing listens. Players holds the clients and runs their coroutines; each result is
 * checked right after its Run, so the steps of a test follow one another strictly. Load fetches a
 * game as one given client sees it, which matters because turn and winner differ between the two
 * players.
 */
using System.Net;
using System.Net.Sockets;
using CoinToss.EndToEnd.Tests.Support;
using Zelqo;

namespace CoinToss.EndToEnd.Tests;

/// <summary>Two players through a whole tic-tac-toe game, admin-inserted games, and the failure roads.</summary>
public sealed class GameAndFailureTests
{
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Two_players_play_tic_tac_toe_to_a_win_and_the_end_is_acknowledged(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        using var players = new Players(server.BaseUrl, 2, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        players.ConnectAll();
        var games = new HTTPServer_result[2];
        // Both ask for the same game name and size: the first call opens the game and the second
        // must join it, which the equal ids below confirm.
        for (var i = 0; i < 2; i++)
        {
            games[i] = new HTTPServer_result();
            players.Run(players[i], players[i].GameNew_Coroutine("TicTacToe", 2, games[i]));
            Assert.True(games[i].success, games[i].data);
        }

        var gameId = games[0].game_data!.id;
        Assert.Equal(gameId, games[1].game_data!.id);
        // The mover fills cells 0, 1, 2 in turn; the other player answers on the row below.
        int[] firstCells = [0, 1, 2];
        // Two cells are enough: the starter's third move is the fifth of the game and completes
        // the row 0, 1, 2.
        int[] secondCells = [3, 4];
        var moves = new Dictionary<HTTPServer, Queue<int>>();
        Game_data game = Load(players, players[0], gameId);
        // The test does not assume who begins; it asks for the game as players[0] sees it and
        // takes the other player if the turn is not theirs.
        var starter = game.turno ? players[0] : players[1];
        moves[starter] = new Queue<int>(firstCells);
        moves[starter == players[0] ? players[1] : players[0]] = new Queue<int>(secondCells);

        // Turns 0, 2 and 4 belong to the starter (cells 0, 1, 2), turns 1 and 3 to the other
        // player (cells 3, 4).
        for (var turn = 0; turn < 5; turn++)
        {
            var mover = turn % 2 == 0 ? starter : (starter == players[0] ? players[1] : players[0]);
            // Loaded again for each mover, because the game returned by the last move was the
            // other player's view and its turn flag would be the wrong one.
            game = Load(players, mover, gameId);
            Assert.True(game.turno);
            // Before the first move there may be no board of nine cells, so an empty one is used.
            // The clone keeps the loaded state as it was.
            var board = game.state?.tablero is { Length: 9 } cells ? (int[])cells.Clone() : new int[9];
            board[moves[mover].Dequeue()] = mover.getPlayerNum(game);
            var played = new HTTPServer_result();
            // A move carries the status it leads to, one above the loaded one.
            players.Run(mover, mover.GamePlay_Coroutine(gameId, game.status + 1, new Game_state { tablero = board }, played));
            Assert.True(played.success, played.data);
            game = played.game_data!;
        }

        // This is the reply to the fifth move, so it shows the game as the starter, who made that
        // move, sees it.
        Assert.True(game.ended);
        Assert.True(game.winner);
        var loser = starter == players[0] ? players[1] : players[0];
        foreach (var client in players.Clients)
        {
            var list = new HTTPServer_result();
            players.Run(client, client.GamesLoad_Coroutine(true, list));
            var seen = list.games_data!.game_data!.Single(g => g.id == gameId);
            Assert.True(seen.ended);
            Assert.Equal(client == starter, seen.winner);
            // The ended game waits for the player whose turn it would be.
            Assert.Equal(client == loser, seen.turno);
        }

        // The order matters: the game waits for the loser, whose call is answered with the game
        // id. The starter's call after it must fail with "0", and the loser's turn must then be
        // over.
        var acknowledged = new HTTPServer_result();
        players.Run(loser, loser.GameEnd_Coroutine(gameId, acknowledged));
        var again = new HTTPServer_result();
        players.Run(starter, starter.GameEnd_Coroutine(gameId, again));

        Assert.True(acknowledged.success, acknowledged.data);
        Assert.Equal(gameId.ToString(System.Globalization.CultureInfo.InvariantCulture), acknowledged.data);
        Assert.False(again.success);
        Assert.Equal("0", again.data);
        Assert.False(Load(players, loser, gameId).turno);
        players.AssertNoSecretLogged();
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task An_administrator_inserts_a_game_the_players_then_see(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        using var players = new Players(server.BaseUrl, 2, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        players.ConnectAll();
        players.Secret(server.Backend.AdminPassPhrase);
        // A player's id is its name without the five-character prefix.
        var ids = players.Clients.Select(c => c.playerName[5..]).ToArray();
        var names = players.Clients.Select(c => c.playerName).ToArray();

        var inserted = new HTTPServer_result();
        // The ids are joined with a dot at both ends as well as between them, the names only
        // between them. Passing ids[1] on its own gives the turn to players[1], as the assertions
        // below expect.
        players.Run(players[0], players[0].GameNewTest_Coroutine(
            server.Backend.AdminPassPhrase, false, "0", "." + ids[0] + "." + ids[1] + ".", names[0] + "." + names[1], ids[1], "MegaTest", inserted));

        Assert.True(inserted.success, inserted.data);
        // The reply to the insert is the new game's id as plain text. It is loaded by players[1],
        // who did not send the insert.
        var game = Load(players, players[1], int.Parse(inserted.data!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("MegaTest", game.name);
        Assert.True(game.turno);
        Assert.Equal(1, players[1].getPlayerNum(game));
        players.AssertNoSecretLogged();
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_session_the_server_ended_reports_a_lost_connection(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        using var players = new Players(server.BaseUrl, 2, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        players.ConnectAll();
        var (first, second) = (players[0], players[1]);
        // A counter and not a flag, so that the check for 1 also catches an event raised twice.
        var lost = 0;
        first.Event_LostConnection += () => lost++;

        // The same player logging in elsewhere ends the first session.
        second.setPlayerToken(first.playerToken);
        players.Run(second, second.ConnectToServer_Coroutine(null));
        players.Remember(second);
        Assert.True(second.isConnect);
        var result = new HTTPServer_result();
        // The first client still takes itself for connected here; it learns of the ended session
        // from the reply to this command.
        players.Run(first, first.PlayerLoad_Coroutine("", result));

        Assert.Equal(HTTPServer.LostConnectionReply, result.data);
        Assert.Equal(1, lost);
        Assert.False(first.isConnect);
        players.AssertNoSecretLogged();
    }

    [Fact]
    public async Task A_server_that_is_down_fails_the_connect_without_hanging()
    {
        string deadUrl;
        // The stopped server's port stays bound here, never listening: a connection to it is refused, and no
        // server another test starts meanwhile can be handed that port and answer in its place.
        using var deadPort = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The inner block stops the server before its port is bound below; only the address is
        // kept.
        await using (var server = await LiveServer.StartAsync(Providers.Sqlite))
        {
            deadUrl = server.BaseUrl;
        }

        // Past the stopped server's connections still in TIME_WAIT; a listener there would still refuse the bind.
        deadPort.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        deadPort.Bind(new IPEndPoint(IPAddress.Loopback, new Uri(deadUrl).Port));
        using var players = new Players(deadUrl, 1, TestTables.ServerPublicKeys, TestTables.ClientKeyLines);
        var result = new HTTPServer_result();
        // Null means that the event never came; Assert.False fails on null too, so the test needs
        // an explicit false.
        bool? connected = null;
        players[0].Event_OnConnect += ok => connected = ok;

        players.Run(players[0], players[0].ConnectToServer_Coroutine(result));

        // The coroutine must run to its end even on failure and leave the client neither connected
        // nor busy.
        Assert.True(result.finish_coroutine);
        Assert.True(result.error);
        Assert.False(connected);
        Assert.False(players[0].isConnect);
        Assert.False(players[0].isBussy);
    }

    /// <summary>
    /// Returns the game as the given client sees it, and fails the test at once with the server's
    /// reply if the load is refused.
    /// </summary>
    private static Game_data Load(Players players, HTTPServer client, int gameId)
    {
        var result = new HTTPServer_result();
        players.Run(client, client.GameLoad_Coroutine(gameId, result));
        Assert.True(result.success, result.data);
        return result.game_data!;
    }
}

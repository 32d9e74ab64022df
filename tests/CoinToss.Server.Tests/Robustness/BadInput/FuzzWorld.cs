using CoinToss.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness.BadInput;

/// <summary>
/// The players and games the malformed requests aim at: a player with a record, a score and games
/// in every state (waiting, running, finished), an opponent, a player at the open-games limit, an
/// ended session, and sessions whose server key index lies outside the key table.
/// </summary>
internal sealed class FuzzWorld
{
    public const string Gsn = "FuzzGame";
    public const int Level = 7;
    public const int AlicePoints = 50;

    private FuzzWorld(TestServer server) => Server = server;

    public TestServer Server { get; }

    public WireClient Alice { get; private set; } = null!;

    public WireClient Bob { get; private set; } = null!;

    /// <summary>Holds as many unfinished games as a player may.</summary>
    public WireClient Full { get; private set; } = null!;

    /// <summary>Sessions whose stored server key index is outside 0–9.</summary>
    public IReadOnlyList<WireClient> BadKeys { get; private set; } = [];

    /// <summary>A session token that a newer Connect of its player ended.</summary>
    public string EndedToken { get; private set; } = "";

    /// <summary>Alice and Bob, Alice to move, status 0.</summary>
    public long Running { get; private set; }

    /// <summary>Alice alone, waiting for a second player.</summary>
    public long Waiting { get; private set; }

    /// <summary>Finished, won by Alice, not yet acknowledged by Bob.</summary>
    public long Ended { get; private set; }

    public string AdminPass => Server.Backend.AdminPassPhrase;

    public static async Task<FuzzWorld> CreateAsync(TestServer server)
    {
        var world = new FuzzWorld(server);
        world.Alice = await server.GuestAsync();
        world.Bob = await server.GuestAsync();
        world.Full = await server.GuestAsync();
        var alice = world.Alice;
        Assert.Equal("ok", await alice.CommandAsync(Commands.Save, "1", """{"language":"fuzz","coinFlip_states":[{"id":"c1","flipCount":3}]}"""));
        WireClient.Json(await alice.LevelSaveAsync(Level, AlicePoints));
        world.Running = (long)WireClient.Json(await alice.CommandAsync(Commands.GameNew, $"{Gsn},duel,2"))["id"]!;
        Assert.Equal(world.Running, (long)WireClient.Json(await world.Bob.CommandAsync(Commands.GameNew, $"{Gsn},duel,2"))["id"]!);
        world.Waiting = (long)WireClient.Json(await alice.CommandAsync(Commands.GameNew, $"{Gsn},alone,2"))["id"]!;
        world.Ended = long.Parse(
            await alice.CommandAsync(
                Commands.GameNewTest, $"True,{alice.Id},.{alice.Id}.{world.Bob.Id}.,{alice.Name}.{world.Bob.Name},over,{world.Bob.Id},{Gsn}", world.AdminPass),
            System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < 5; i++)
        {
            WireClient.Json(await world.Full.CommandAsync(Commands.GameNew, $"{Gsn}Full,solo{i},2"));
        }

        var ended = await server.GuestAsync();
        world.EndedToken = ended.SessionToken;
        Assert.StartsWith("ok|", await ended.ConnectAsync(), StringComparison.Ordinal);

        var badKeys = new List<WireClient>();
        foreach (var index in new[] { 10, -1, 1_000_000 })
        {
            var client = await server.GuestAsync();
            await SetServerKeyAsync(server, long.Parse(client.Id, System.Globalization.CultureInfo.InvariantCulture), index);
            badKeys.Add(client);
        }

        world.BadKeys = badKeys;
        return world;
    }

    /// <summary>A game record with one mark in the first cell: the first move of the running game.</summary>
    public static string FirstMove(int mark = 2)
    {
        var board = new int[9];
        board[0] = mark;
        return WireClient.GameStateJson(board);
    }

    private static async Task SetServerKeyAsync(TestServer server, long playerId, int index)
    {
        const string Sql = "UPDATE sessions SET server_key = @k WHERE player_id = @p";
        if (server.PostgresConnectionString is { } postgres)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(Sql, connection);
            command.Parameters.AddWithValue("k", (long)index);
            command.Parameters.AddWithValue("p", playerId);
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
            return;
        }

        await using var sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.SqliteFile, Pooling = false, DefaultTimeout = 30 }.ToString());
        await sqlite.OpenAsync();
        await using var update = sqlite.CreateCommand();
        update.CommandText = "PRAGMA busy_timeout = 10000; " + Sql;
        update.Parameters.AddWithValue("@k", (long)index);
        update.Parameters.AddWithValue("@p", playerId);
        Assert.Equal(1, await update.ExecuteNonQueryAsync());
    }
}

/*
 * Checks the backend client's account, score and statistics commands against a live server, once
 * per database provider. Each test starts a LiveServer first, because Players needs its address
 * and key tables, and then connects the clients before sending any command. Commands are
 * coroutines that Players.Run pumps to their end; each fills the HTTPServer_result passed to it,
 * so a result is read only after Run returns. The log check comes last so that it covers all the
 * traffic before it.
 */
using CoinToss.EndToEnd.Tests.Support;
using Zelqo;

namespace CoinToss.EndToEnd.Tests;

/// <summary>The game's client against the real server: guests, stored credentials, player record, level scores, statistics.</summary>
public sealed class PlayerAndLevelTests
{
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_guest_reconnects_with_its_stored_token_and_keeps_its_record(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        // Declared after the server, so it is disposed first and the clients are gone before the
        // server stops.
        using var players = new Players(server.BaseUrl, 1, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        players.ConnectAll();
        var guest = players[0];
        Assert.StartsWith("Guest", guest.playerName, StringComparison.Ordinal);
        var record = new Player_state { coinFlip_states = [new CoinFlip_state("euro", 10, 3, 1, 2)] };
        var saved = new HTTPServer_result();
        players.Run(guest, guest.PlayerSave_Coroutine(record, false, saved));
        Assert.True(saved.success, saved.data);

        // This client reads the same preferences store that the first player saves to, so it
        // starts with that guest's credentials. It is not part of Clients, so the test connects it
        // itself.
        var restarted = players.AddClient(server.BaseUrl);
        var connected = new HTTPServer_result();
        players.Run(restarted, restarted.ConnectToServer_Coroutine(connected));
        // The reconnect brought a new session token, which the final log check only looks for once
        // it is registered here.
        players.Remember(restarted);
        var loaded = new HTTPServer_result();
        players.Run(restarted, restarted.PlayerLoad_Coroutine("", loaded));

        Assert.True(connected.finish_coroutine);
        Assert.True(restarted.info.SameAs(guest.info));
        Assert.NotEqual(guest.sessionToken, restarted.sessionToken);
        Assert.True(loaded.success, loaded.data);
        Assert.True(loaded.player_state!.Same(record));
        Assert.Equal(10, loaded.player_state.coinFlip_states!.Single().flipCount);
        players.AssertNoSecretLogged();
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Level_scores_keep_the_best_and_report_their_standing(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        using var players = new Players(server.BaseUrl, 2, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        players.ConnectAll();
        var (me, rival) = (players[0], players[1]);
        const int level = 7;

        // The rival's 300 goes in first, so that each of the saves below is ranked against another
        // score.
        Assert.True(Save(players, rival, level, 300).success);
        var first = Save(players, me, level, 100);
        var equal = Save(players, me, level, 100);
        // 50 is below the stored 100, so the save is refused, yet the reply still carries the
        // stored record with its 100 points. An equal score, as in the save before, counts as a
        // success.
        var lower = Save(players, me, level, 50);
        var higher = Save(players, me, level, 150);

        Assert.True(first.success);
        Assert.True(equal.success);
        Assert.False(lower.success);
        Assert.Equal(100, lower.level_data!.points);
        Assert.True(lower.level_data.id >= 1);
        Assert.True(higher.success);
        // Stored: 300 and 150; mean 225, so 150 is 67% of it and one score of two lies below 300 only.
        Assert.Equal((level, 67, 0), (higher.levelPrecision_data!.levelId, higher.levelPrecision_data.media, higher.levelPrecision_data.efectividad));

        var one = new HTTPServer_result();
        players.Run(me, me.LevelLoad_Coroutine(level, "", one));
        Assert.Equal(150, one.level_data!.points);
        // Nobody has saved level 8, so the load ends without success and with an empty JSON object
        // as its data.
        var none = new HTTPServer_result();
        players.Run(me, me.LevelLoad_Coroutine(level + 1, "", none));
        Assert.False(none.success);
        Assert.Equal("{}", none.data);

        var all = new HTTPServer_result();
        players.Run(me, me.LevelsLoad_Coroutine("", all));
        // Four saves leave a single entry for the level, holding the best score.
        Assert.Equal([150], all.levels_data!.level_data!.Select(l => l.points));
        var rivals = new HTTPServer_result();
        players.Run(me, me.RivalsLoad_Coroutine(level, "", "", rivals));
        // The rivals' list includes the caller's own score. Sorting keeps the check independent of
        // the order in the reply.
        Assert.Equal([150, 300], rivals.levels_data!.level_data!.Select(l => l.points).Order());
        players.AssertNoSecretLogged();
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Statistics_need_the_admin_pass_and_agree_with_the_client_arithmetic(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        using var players = new Players(server.BaseUrl, 2, server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines);
        players.ConnectAll();
        // Players registers only tokens by itself, so the pass phrase has to be added before the
        // log check can look for it.
        players.Secret(server.Backend.AdminPassPhrase);
        Save(players, players[0], 3, 40);
        var saved = Save(players, players[1], 3, 80);

        var statistics = new HTTPServer_result();
        players.Run(players[0], players[0].LevelStatistics_Coroutine(server.Backend.AdminPassPhrase, 3, statistics));
        var refused = new HTTPServer_result();
        players.Run(players[0], players[0].LevelStatistics_Coroutine("not the pass", 3, refused));

        Assert.True(statistics.success, statistics.data);
        var points = LevelStatistics_data.FromJSON(statistics.data!)!;
        Assert.Equal([40, 80], points.points!.Order());
        // The second save was answered when 40 and 80 were both stored, so its figures rest on the
        // same two points the client computes from here.
        Assert.Equal(saved.levelPrecision_data!.media, points.media(80));
        Assert.Equal(saved.levelPrecision_data.efectividad, points.efectividad(80));
        Assert.False(refused.success);
        players.AssertNoSecretLogged();
    }

    /// <summary>
    /// Saves one score and returns the reply. The standing must be present even when the save is
    /// refused, while success is left to the caller, since a lower score is expected to fail.
    /// </summary>
    private static HTTPServer_result Save(Players players, HTTPServer client, int level, int points)
    {
        var result = new HTTPServer_result();
        players.Run(client, client.LevelSave_Coroutine(new Level_data(level, points, new Level_state { stringvar = "run", intvar = points }), result));
        Assert.NotNull(result.levelPrecision_data);
        return result;
    }
}

/*
 * Pins down the form each backend command posts and the cases in which nothing is posted. A table
 * maps case names to calls, and one theory compares field names, order and values with the
 * expected ones; separate tests cover the connection form, payload encryption and refusals.
 * Requests are mostly held, since what matters is what was sent. Payload checks depend on the
 * server key chosen at Connect and on the static key tables.
 */
using CoinToss.Engine.Diagnostics;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>What each command puts on the wire: command, variables, payload, and the token field.</summary>
public sealed class CommandFormTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and looks up the call
    /// here. Commands with one case use their own name as key; those with several variants have a
    /// descriptive one.
    /// </summary>
    private static readonly Dictionary<string, Func<HTTPServer, bool>> Calls = new()
    {
        ["PlayerSave reset"] = c => c.PlayerSave(new Player_state(), true, null),
        ["PlayerSave keep"] = c => c.PlayerSave(new Player_state(), false, null),
        ["PlayerLoad blanks"] = c => c.PlayerLoad(" a b ", null),
        ["PlayerLoad null"] = c => c.PlayerLoad(null, null),
        [Commands.LevelSave] = c => c.LevelSave(new Level_data(3, 900), null),
        ["LevelLoad plain"] = c => c.LevelLoad(3, "", null),
        ["LevelLoad vars"] = c => c.LevelLoad(3, "x y", null),
        [Commands.LevelsLoad] = c => c.LevelsLoad(" p ", null),
        ["RivalsLoad default"] = c => c.RivalsLoad(4, "", "", null),
        ["RivalsLoad range"] = c => c.RivalsLoad(4, "5", "a b", null),
        ["RivalsLoad range blanks"] = c => c.RivalsLoad(4, " 5", null, null),
        [Commands.LevelStatistics] = c => c.LevelStatistics("pass-phrase", 12, null),
        [Commands.GameNew] = c => c.GameNew("TicTacToe", 2, null),
        [Commands.GamePlay] = c => c.GamePlay(41, 6, new Game_state { tablero = [0, 1, 2, 0, 0, 0, 0, 0, 0] }, null),
        ["GamesLoad state"] = c => c.GamesLoad(true, null),
        ["GamesLoad bare"] = c => c.GamesLoad(false, null),
        [Commands.GameLoad] = c => c.GameLoad(41, null),
        [Commands.GameEnd] = c => c.GameEnd(41, null),
        [Commands.GameNewTest] = c => c.GameNewTest("pass-phrase", false, "0", ".12.34.", "A.B", "12", "MegaTest", null),
    };

    /// <summary>
    /// A null vars means that no v field is sent. Blanks are removed from free text, so LevelLoad
    /// with "x y" sends 3,xy, but they are kept in the RivalsLoad range, where " 5" gives "4, 5".
    /// An empty range becomes 10, and extra text follows it after a semicolon, as in 4,5;ab.
    /// </summary>
    [Theory]
    [InlineData("PlayerSave reset", Commands.Save, "1", true)]
    [InlineData("PlayerSave keep", Commands.Save, "0", true)]
    [InlineData("PlayerLoad blanks", Commands.Load, "ab", false)]
    [InlineData("PlayerLoad null", Commands.Load, "", false)]
    [InlineData(Commands.LevelSave, Commands.LevelSave, null, true)]
    [InlineData("LevelLoad plain", Commands.LevelLoad, "3", false)]
    [InlineData("LevelLoad vars", Commands.LevelLoad, "3,xy", false)]
    [InlineData(Commands.LevelsLoad, Commands.LevelsLoad, "p", false)]
    [InlineData("RivalsLoad default", Commands.RivalsLoad, "4,10", false)]
    [InlineData("RivalsLoad range", Commands.RivalsLoad, "4,5;ab", false)]
    [InlineData("RivalsLoad range blanks", Commands.RivalsLoad, "4, 5", false)]
    [InlineData(Commands.LevelStatistics, Commands.LevelStatistics, "12", true)]
    [InlineData(Commands.GameNew, Commands.GameNew, "SampleGame,TicTacToe,2", false)]
    [InlineData(Commands.GamePlay, Commands.GamePlay, "SampleGame,41,6", true)]
    [InlineData("GamesLoad state", Commands.GamesLoad, "SampleGame,1", false)]
    [InlineData("GamesLoad bare", Commands.GamesLoad, "SampleGame,0", false)]
    [InlineData(Commands.GameLoad, Commands.GameLoad, "SampleGame,41", false)]
    [InlineData(Commands.GameEnd, Commands.GameEnd, "SampleGame,41", false)]
    [InlineData(Commands.GameNewTest, Commands.GameNewTest, "False,0,.12.34.,A.B,MegaTest,12,SampleGame", true)]
    public void Commands_post_their_fields_in_order(string call, string command, string? vars, bool payload)
    {
        using var host = new ClientHost();
        // Adds the pass phrase to the texts searched for in the log on disposal, since two of the
        // calls send it.
        host.Secret("pass-phrase");
        host.Connect();
        host.Web.Hold(command);

        Assert.True(Calls[call](host.Client));

        var sent = host.LastSent;
        Assert.Equal(FakeWeb.BaseUrl + command, sent.Url);
        // Field order is part of the check: LevelSave has a payload but no variables and gives "t
        // c d", GameLoad gives "t c v", and PlayerSave gives "t c d v".
        var expected = "t c" + (payload ? " d" : "") + (vars is null ? "" : " v");
        Assert.Equal(expected, sent.Names);
        Assert.Equal(ClientHost.SessionToken, sent["t"]);
        Assert.Equal(command, sent["c"]);
        Assert.Equal(vars, sent["v"]);
    }

    [Fact]
    public void Connect_presents_the_player_token_and_never_the_session_token()
    {
        using var host = new ClientHost();
        host.Web.Hold(Commands.Connect);

        Assert.True(host.Client.ConnectToServer(null));

        // Connect uses the field i where the other commands use t. This client has never been
        // handed a player token, and its i field carries 0.
        Assert.Equal("i c v", host.LastSent.Names);
        Assert.Equal("0", host.LastSent["i"]);
        Assert.Equal("SampleGame", host.LastSent["v"]);
    }

    [Fact]
    public void Payloads_decrypt_under_the_session_server_key_to_the_record_or_the_pass()
    {
        using var host = new ClientHost();
        host.Secret("pass-phrase");
        // Key 6 differs from the default 3, so the payloads below can't pass by being encrypted
        // under a fixed key.
        host.Connect(serverKey: 6);
        var level = new Level_data(3, 900, new Level_state { stringvar = "s", intvar = 4, floatvar = 0.5f });
        // The error reply to LevelSave just frees the channel; otherwise LevelStatistics would be
        // refused as a second call.
        host.Web.Reply(Commands.LevelSave, "ERROR 500 ServerError").Hold(Commands.LevelStatistics);

        host.Client.LevelSave(level, null);
        // Lets the reply arrive and the first call finish before the next one is issued.
        host.Frame();
        host.Client.LevelStatistics("pass-phrase", 3, null);

        Assert.Equal(level.ToJSON(), TestKeys.DecryptBase64(host.Web.Sent[0]["d"]!, 6));
        Assert.Equal("pass-phrase", TestKeys.DecryptBase64(host.Web.Sent[1]["d"]!, 6));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("pass-phrase", StringComparison.Ordinal));
    }

    [Fact]
    public void Commands_refuse_when_not_connected_and_send_nothing()
    {
        using var host = new ClientHost();

        Assert.False(host.Client.PlayerLoad("", null));
        Assert.False(host.Client.GameNew("g", 2, null));

        Assert.Empty(host.Web.Sent);
        // Each refused call writes its own line, so two calls give two.
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m == "NOT CONNECTED!!!"));
    }

    [Fact]
    public void A_second_command_while_one_is_in_flight_is_refused_unsent()
    {
        using var host = new ClientHost();
        host.Connect();
        host.Web.Hold(Commands.Load);
        var saves = 0;
        host.Client.Event_OnPlayerSave += _ => saves++;

        Assert.True(host.Client.PlayerLoad("", null));
        // A refused command returns false and raises no save event, so a caller waiting for the
        // event alone would wait in vain.
        Assert.False(host.Client.PlayerSave(new Player_state(), false, null));

        Assert.Single(host.Web.Sent);
        Assert.True(host.Logged(LogLevel.Error, "!!! Bussy..."));
        Assert.Equal(0, saves);
    }

    [Fact]
    public void A_session_without_a_usable_server_key_fails_the_command_without_throwing()
    {
        using var host = new ClientHost();
        host.Connect();
        // Emptied after connecting, so the session still has server key 3 but no table to encrypt
        // with. The tables are static and outlive this test; the ClientHost constructor calls
        // TestKeys.Install for the next one.
        HTTPServer_Crypt.ClearKeyTables();
        var result = new HTTPServer_result();

        // Encryption fails before anything is posted. The failure is reported through the return
        // value and the result, and the busy flag must not stay set, or later commands would be
        // refused.
        Assert.False(host.Client.PlayerSave(new Player_state(), false, result));

        Assert.Empty(host.Web.Sent);
        Assert.True(result.error);
        Assert.False(result.success);
        Assert.False(host.Client.isBussy);
        // The message must name the key number, here the default 3 from Connect, so that the log
        // tells which key was unusable.
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("server key 3", StringComparison.Ordinal));
    }
}

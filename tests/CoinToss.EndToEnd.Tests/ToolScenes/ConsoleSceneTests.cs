/*
 * Works the server console scene as a user would, by setting field texts and clicking buttons,
 * then checks panels, output and log. ToolSceneHost supplies the running scene and server, and the
 * console's own client shows when a command is over. Commands go out one at a time: each test
 * pumps until the client is idle, or the result is visible, before it goes on.
 */
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.EndToEnd.Tests.ToolScenes;

/// <summary>The server console against the App's embedded server, driven through its buttons and fields.</summary>
public sealed class ConsoleSceneTests
{
    [Fact]
    public async Task The_panel_asked_for_before_connecting_opens_once_connected_and_commands_reach_the_server()
    {
        await using var tools = await ToolSceneHost.StartAsync(ConsoleScene.Build);
        var console = tools.Find<HTTPServer_test>();
        var client = console._httpServer!;

        // With no connection yet the click leaves the start panel up, but the choice is remembered
        // and takes effect after the connect below.
        console.game_btn!.Click();
        Assert.Equal(HTTPServer_test.State.START, console.state);
        Assert.True(console.panel_Start!.ActiveSelf);

        console.connect_btn!.Click();
        Assert.Equal(console.bussy_color, console.bussy_img!.Color);
        // Being idle is not enough, since a client whose connect failed is idle too.
        tools.Pump(() => client.isConnect && !client.isBussy, "the connection");
        Assert.Equal(HTTPServer_test.State.GAME, console.state);
        Assert.True(console.panel_Game!.ActiveSelf);
        Assert.False(console.panel_Start.ActiveSelf);
        Assert.Equal(console.idle_color, console.bussy_img.Color);

        console.newGame_btn!.Click();
        tools.Pump(() => !client.isBussy, "the new game");
        Assert.Contains("OnGameCreated_event success: True", tools.Log.Messages(LogLevel.Information));

        console.id_playgame_input!.Text = "1";
        // Three numbers where a board needs nine: the console rejects it before sending anything,
        // so the client is idle straight after the click.
        console.tablero_playgame_input!.Text = "1,2,0";
        console.playGame_btn!.Click();
        Assert.Contains("Tablero tiene que tener 9 numeros", tools.Log.Messages(LogLevel.Error));
        Assert.False(client.isBussy);
        tools.AssertNoSecretLogged(client.playerToken, client.sessionToken);
    }

    [Fact]
    public async Task Level_statistics_show_the_stored_points_as_text_and_histogram_with_the_players_score()
    {
        await using var tools = await ToolSceneHost.StartAsync(ConsoleScene.Build);
        var console = tools.Find<HTTPServer_test>();
        var client = console._httpServer!;
        console.connect_btn!.Click();
        tools.Pump(() => client.isConnect && !client.isBussy, "the connection");
        console.level_btn!.Click();

        // A level id that does not parse is likewise stopped in the console, with no request made.
        console.id_save_level_input!.Text = "abc";
        console.saveLevel_btn!.Click();
        Assert.Contains("LevelSave levelId='abc' is not a number", tools.Log.Messages(LogLevel.Error));
        Assert.False(client.isBussy);

        console.id_save_level_input.Text = "4";
        console.points_save_level_input!.Text = "1234";
        console.saveLevel_btn.Click();
        tools.Pump(() => !client.isBussy, "the level save");
        Assert.Contains("OnLevelSave_event success:True levelId:4", tools.Log.Messages(LogLevel.Information));

        console.id_statistics_input!.Text = "4";
        console.statistics_btn!.Click();
        // Waits for the picture itself, because that is what the checks below read, and not just
        // for the reply.
        tools.Pump(() => console.statistics_img!.Sprite is not null, "the histogram");

        Assert.Contains("you 1234", console.statistics_txt!.Content, StringComparison.Ordinal);
        // Only this player has saved a score for level 4, so the count is one.
        Assert.Contains("1 players", console.statistics_txt.Content, StringComparison.Ordinal);
        Assert.Equal(console.histogramWidth, console.statistics_img!.Sprite!.Width);
        Assert.Contains(console.output_txt!.Content.Split('\n'), line => line.StartsWith("LevelStatistics levelId:4", StringComparison.Ordinal));
        tools.AssertNoSecretLogged(client.playerToken, client.sessionToken);
    }
}

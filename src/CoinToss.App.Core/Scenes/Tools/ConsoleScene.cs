/*
 * Builds the console screen in one pass: Build creates a live HTTP client and the HTTPServer_test
 * component, then hands that component the buttons, fields, labels and images it is to drive. The
 * player, level and game methods create widgets and also store them in the console they are given,
 * so the component must exist before they run. No click handler is attached here; the code only
 * lays out and links. Positions are fixed numbers counted from the parent's corner, for a screen
 * 800 wide and 600 high with a margin of 8.
 */
using CoinToss.Engine;
using CoinToss.Engine.UI;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.App.Scenes.Tools;

/// <summary>
/// The server console: a bar of connection and panel buttons with the busy light, four command panels (start,
/// player, level, game), the console's latest lines at the bottom, and the level statistics drawn as a histogram.
/// </summary>
public static class ConsoleScene
{
    public const string Name = "console";

    /// <summary>
    /// The command bar ends at 48 + 36 = 84, so 92 leaves a gap of 8. A taller or lower bar needs
    /// this moved too.
    /// </summary>
    private const float PanelTop = 92f;
    /// <summary>
    /// The output area gets what is left: 600 - 92 - 318 - 16 = 174 units, from 418 down to 592.
    /// Raising this shrinks the output by the same amount; lowering it below 308 would cut into the
    /// histogram of the level panel.
    /// </summary>
    private const float PanelHeight = 318f;

    /// <summary>
    /// A new control needs two things here: the widget itself and its assignment to the console's
    /// member. Without the assignment the control shows on screen but the component holds no
    /// reference to it.
    /// </summary>
    public static void Build(Scene scene, ToolSceneSettings settings)
    {
        // Checked before anything is created, so a null leaves the scene as it was.
        ArgumentNullException.ThrowIfNull(settings);
        var root = ToolUi.Screen(scene, "Server console");
        // The console works on one client that lives in the scene, unlike the simulation and the
        // test suite, which are given a template from ToolUi.ClientTemplate.
        var clientObject = scene.CreateObject("HTTPServer");
        var client = clientObject.AddComponent<HTTPServer>();
        client.debug = true;

        var console = scene.CreateObject("HTTPServer_test").AddComponent<HTTPServer_test>();
        console._httpServer = client;
        console.adminPass = settings.AdminPassPhrase;

        // The bar's children count from the bar's corner: Connect at x 0 appears at screen x 8,
        // and the busy light ends at 748 + 28 = 776, inside the width of 784.
        var bar = UiBuilder.Panel(scene, root, "Commands", ToolUi.At(8f, 48f, 784f, 36f));
        console.connect_btn = ToolUi.Button(scene, bar, Commands.Connect, Commands.Connect, ToolUi.At(0f, 0f, 110f, 36f), ToolUi.MainButtonColor);
        console.loadLocalData_btn = ToolUi.Button(scene, bar, "LoadLocalData", "Reload login", ToolUi.At(118f, 0f, 120f, 36f));
        // The gap before this button is 262 - 238 = 24 instead of the usual 8, which sets the
        // panel buttons apart from the two connection buttons.
        console.player_btn = ToolUi.Button(scene, bar, "PlayerPanel", "Player", ToolUi.At(262f, 0f, 96f, 36f));
        console.level_btn = ToolUi.Button(scene, bar, "LevelPanel", "Level", ToolUi.At(366f, 0f, 96f, 36f));
        console.game_btn = ToolUi.Button(scene, bar, "GamePanel", "Game", ToolUi.At(470f, 0f, 96f, 36f));
        console.test_btn = ToolUi.Button(scene, bar, "Tests", "Tests", ToolUi.At(574f, 0f, 96f, 36f), ToolUi.Off);
        ToolUi.Label(scene, bar, "BusyLabel", "busy", ToolUi.At(690f, 0f, 50f, 36f), alignment: TextAlignment.MiddleRight, color: ToolUi.DimText);
        console.bussy_img = UiBuilder.Image(scene, bar, "Busy", ToolUi.At(748f, 4f, 28f, 28f), ToolUi.Ok);

        // The four panels cover the same rectangle, and Build hides none of them, so showing one
        // at a time depends on the console having these references.
        console.panel_Start = StartPanel(scene, root);
        console.panel_Player = PlayerPanel(scene, root, console);
        console.panel_Level = LevelPanel(scene, root, console);
        console.panel_Game = GamePanel(scene, root, console);

        var output = UiBuilder.Panel(scene, root, "Output", ToolUi.At(8f, PanelTop + PanelHeight + 8f, 784f, 600f - PanelTop - PanelHeight - 16f), ToolUi.PanelColor);
        // Anchored at the lower left, so the last line of the text sits at the bottom edge and
        // earlier ones stack above it.
        console.output_txt = ToolUi.Label(scene, output, "Lines", "", UiLayout.Stretch(6f), 12f, TextAlignment.LowerLeft, ToolUi.DimText);
        // Wrapping would let one long line take several rows and upset the fit: 12 lines at font
        // size 12 need at least 144 of the 162 units left inside the inset of 6.
        console.output_txt.WordWrap = false;
        console.outputLines = 12;
    }

    /// <summary>
    /// Gives each command panel the same place and size, so switching between them moves nothing
    /// else on the screen.
    /// </summary>
    private static GameObject Panel(Scene scene, GameObject root, string name) =>
        UiBuilder.Panel(scene, root, name, ToolUi.At(8f, PanelTop, 784f, PanelHeight), ToolUi.PanelColor);

    /// <summary>
    /// Ends at x 10 + 90 = 100, which is why the rows' first control starts at 110. The label is
    /// not returned, and all captions share one object name, so they cannot be told apart by name.
    /// </summary>
    private static void Caption(Scene scene, GameObject panel, float y, string text) =>
        ToolUi.Label(scene, panel, "Caption", text, ToolUi.At(10f, y, 90f, 30f), 15f, TextAlignment.MiddleLeft, ToolUi.DimText);

    /// <summary>
    /// Takes no console because it holds only a hint and has nothing to link.
    /// </summary>
    private static GameObject StartPanel(Scene scene, GameObject root)
    {
        var panel = Panel(scene, root, "panel_Start");
        ToolUi.Label(scene, panel, "Hint", "Connect to the server, then pick the player, level or game panel.\nThe light turns grey while a command is on its way.",
            UiLayout.Stretch(20f), 18f, TextAlignment.MiddleCenter, ToolUi.DimText);
        return panel;
    }

    /// <summary>
    /// Rows are 40 apart and 30 high. The button and input references go straight into the console;
    /// only the panel itself is returned for Build to store.
    /// </summary>
    private static GameObject PlayerPanel(Scene scene, GameObject root, HTTPServer_test console)
    {
        var panel = Panel(scene, root, "panel_Player");
        Caption(scene, panel, 10f, Commands.Save);
        console.saveplayer_btn = ToolUi.Button(scene, panel, "SavePlayer", "PlayerSave", ToolUi.At(110f, 10f, 140f, 30f));
        Caption(scene, panel, 50f, Commands.Load);
        console.vars_load_player_input = ToolUi.Field(scene, panel, "PlayerVars", "fields (empty: all)", ToolUi.At(110f, 50f, 300f, 30f));
        console.loadplayer_btn = ToolUi.Button(scene, panel, "LoadPlayer", "PlayerLoad", ToolUi.At(420f, 50f, 140f, 30f));
        return panel;
    }

    /// <summary>
    /// Five command rows start at 8, 42, 76, 110 and 144: a pitch of 34 with controls 28 high
    /// leaves 6 between them. Inputs run from 110 to 506, the first four rows' buttons from 514 to
    /// 634, and result labels from 642 to 778. A sixth row would run into the statistics area at
    /// 180.
    /// </summary>
    private static GameObject LevelPanel(Scene scene, GameObject root, HTTPServer_test console)
    {
        var panel = Panel(scene, root, "panel_Level");
        Caption(scene, panel, 8f, Commands.Save);
        console.id_save_level_input = ToolUi.Field(scene, panel, "SaveId", "level", ToolUi.At(110f, 8f, 70f, 28f), "1");
        console.points_save_level_input = ToolUi.Field(scene, panel, "SavePoints", "points", ToolUi.At(188f, 8f, 90f, 28f), "1000");
        console.data_save_level_input = ToolUi.Field(scene, panel, "SaveData", "note (only logged)", ToolUi.At(286f, 8f, 220f, 28f));
        console.saveLevel_btn = ToolUi.Button(scene, panel, "SaveLevel", Commands.LevelSave, ToolUi.At(514f, 8f, 120f, 28f));

        Caption(scene, panel, 42f, Commands.Load);
        console.id_load_level_input = ToolUi.Field(scene, panel, "LoadId", "level", ToolUi.At(110f, 42f, 70f, 28f), "1");
        console.vars_load_level_input = ToolUi.Field(scene, panel, "LoadVars", "fields", ToolUi.At(188f, 42f, 318f, 28f));
        console.loadLevel_btn = ToolUi.Button(scene, panel, "LoadLevel", Commands.LevelLoad, ToolUi.At(514f, 42f, 120f, 28f));
        // Starts empty and has only 136 units of width, hence the small font.
        console.loaded_level_txt = ToolUi.Label(scene, panel, "LoadedLevel", "", ToolUi.At(642f, 42f, 136f, 28f), 12f, color: ToolUi.DimText);

        Caption(scene, panel, 76f, "All levels");
        console.vars_load_levels_input = ToolUi.Field(scene, panel, "LevelsVars", "fields", ToolUi.At(110f, 76f, 396f, 28f));
        console.loadLevels_btn = ToolUi.Button(scene, panel, "LoadLevels", Commands.LevelsLoad, ToolUi.At(514f, 76f, 120f, 28f));
        console.loaded_levels_txt = ToolUi.Label(scene, panel, "LoadedLevels", "", ToolUi.At(642f, 76f, 136f, 28f), 12f, color: ToolUi.DimText);

        Caption(scene, panel, 110f, "Rivals");
        console.id_rivals_input = ToolUi.Field(scene, panel, "RivalsId", "level", ToolUi.At(110f, 110f, 70f, 28f), "1");
        console.range_rivals_input = ToolUi.Field(scene, panel, "RivalsRange", "range", ToolUi.At(188f, 110f, 90f, 28f), "10");
        console.vars_rivals_input = ToolUi.Field(scene, panel, "RivalsVars", "fields", ToolUi.At(286f, 110f, 220f, 28f));
        console.loadRivals_btn = ToolUi.Button(scene, panel, "LoadRivals", Commands.RivalsLoad, ToolUi.At(514f, 110f, 120f, 28f));
        console.loaded_rivals_txt = ToolUi.Label(scene, panel, "LoadedRivals", "", ToolUi.At(642f, 110f, 136f, 28f), 12f, color: ToolUi.DimText);

        Caption(scene, panel, 144f, "Statistics");
        console.id_statistics_input = ToolUi.Field(scene, panel, "StatisticsId", "level", ToolUi.At(110f, 144f, 70f, 28f), "1");
        console.statistics_btn = ToolUi.Button(scene, panel, "Statistics", Commands.LevelStatistics, ToolUi.At(188f, 144f, 150f, 28f));
        // This starting text explains the histogram until it is replaced. It spans x 10 to 310,
        // leaving 10 before the image at 320.
        console.statistics_txt = ToolUi.Label(scene, panel, "StatisticsText", "Stored points of every player on the level,\nwith yours marked in the histogram.",
            ToolUi.At(10f, 180f, 300f, 128f), 14f, TextAlignment.UpperLeft, ToolUi.DimText);
        // Only a plain backdrop at this point; the console gets the image so that the bars can be
        // drawn into it. Its area is 456 by 128 units and ends at 180 + 128 = 308.
        console.statistics_img = UiBuilder.Image(scene, panel, "Histogram", ToolUi.At(320f, 180f, 456f, 128f), ToolUi.Backdrop);
        return panel;
    }

    /// <summary>
    /// Same 40-unit row pitch as the player panel. The three game id fields start without a value,
    /// whereas the level ids start at 1.
    /// </summary>
    private static GameObject GamePanel(Scene scene, GameObject root, HTTPServer_test console)
    {
        var panel = Panel(scene, root, "panel_Game");
        Caption(scene, panel, 10f, "Games");
        console.newGame_btn = ToolUi.Button(scene, panel, "NewGame", Commands.GameNew, ToolUi.At(110f, 10f, 130f, 30f));
        console.loadGames_btn = ToolUi.Button(scene, panel, "LoadGames", Commands.GamesLoad, ToolUi.At(248f, 10f, 130f, 30f));

        Caption(scene, panel, 50f, "Play");
        console.id_playgame_input = ToolUi.Field(scene, panel, "PlayId", "game", ToolUi.At(110f, 50f, 70f, 30f));
        console.status_playgame_input = ToolUi.Field(scene, panel, "PlayStatus", "status", ToolUi.At(188f, 50f, 70f, 30f), "1");
        // The starting text has nine comma-separated values, matching the form named in the
        // field's hint, so it also serves as a pattern to edit.
        console.tablero_playgame_input = ToolUi.Field(scene, panel, "PlayBoard", "nine cells, commas", ToolUi.At(266f, 50f, 240f, 30f), "0,0,0,0,0,0,0,0,0");
        console.playGame_btn = ToolUi.Button(scene, panel, "PlayGame", Commands.GamePlay, ToolUi.At(514f, 50f, 120f, 30f));

        Caption(scene, panel, 90f, Commands.Load);
        console.id_loadgame_input = ToolUi.Field(scene, panel, "LoadGameId", "game", ToolUi.At(110f, 90f, 70f, 30f));
        console.loadGame_btn = ToolUi.Button(scene, panel, "LoadGame", Commands.GameLoad, ToolUi.At(188f, 90f, 120f, 30f));

        Caption(scene, panel, 130f, "End");
        console.id_enddgame_input = ToolUi.Field(scene, panel, "EndGameId", "game", ToolUi.At(110f, 130f, 70f, 30f));
        console.endGame_btn = ToolUi.Button(scene, panel, "EndGame", Commands.GameEnd, ToolUi.At(188f, 130f, 120f, 30f));
        return panel;
    }
}

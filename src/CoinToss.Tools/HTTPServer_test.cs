/*
 * Connects buttons and input fields to client commands. Start gives each button an action that
 * reads its fields, logs the command, rejects text that is not a number where one is needed, and
 * calls the client. Answers come back separately, through the events that OnEnable subscribes to
 * and OnDisable releases, so a command returns before its result is logged. The state property
 * decides which panel is visible, and GoTo and OnConnect_Event together delay a requested panel
 * until there is a connection. Output passes through Info and Error, which both end in Show.
 */
using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// The interactive console of the backend client: every player, level and game command fired by hand from input
/// fields, each command and result written to the log (and to the on-screen output), the busy state as a colour.
/// The command panels stay hidden until the client is connected; the panel asked for is shown once it is.
/// </summary>
public partial class HTTPServer_test : Component
{
    /// <summary>
    /// The state setter treats START and GAME as the lowest and highest valid values, so a member
    /// added outside that range needs a change to the check there, and a new panel needs its own
    /// SetActive line.
    /// </summary>
    public enum State
    {
        START = 0,
        PLAYER = 1,
        LEVEL = 2,
        GAME = 3,
    }

    /// <summary>
    /// Backing field of state; writing to it directly leaves the panels as they were.
    /// </summary>
    public State _state;
    /// <summary>
    /// The panel to open once connected. GoTo writes it while offline and OnConnect_Event reads it;
    /// the initial PLAYER applies when no panel was asked for.
    /// </summary>
    public State _pressStateBeforeConnect = State.PLAYER;
    /// <summary>
    /// Set this before the component is enabled, because OnEnable subscribes only to the client it
    /// finds then. Replacing it while enabled would leave the handlers on the old client, as
    /// OnDisable releases the current one.
    /// </summary>
    public HTTPServer? _httpServer;
    public Button? connect_btn;
    public Button? loadLocalData_btn;
    public Button? saveplayer_btn;
    public InputField? vars_load_player_input;
    public Button? loadplayer_btn;
    public InputField? id_save_level_input;
    public InputField? points_save_level_input;
    public InputField? data_save_level_input;
    public Button? saveLevel_btn;
    public InputField? id_load_level_input;
    public InputField? vars_load_level_input;
    public Button? loadLevel_btn;
    public Text? loaded_level_txt;
    public InputField? vars_load_levels_input;
    public Button? loadLevels_btn;
    public Text? loaded_levels_txt;
    public InputField? id_rivals_input;
    public InputField? range_rivals_input;
    public InputField? vars_rivals_input;
    public Button? loadRivals_btn;
    public Text? loaded_rivals_txt;
    public Button? newGame_btn;
    public InputField? id_playgame_input;
    public InputField? status_playgame_input;
    public InputField? tablero_playgame_input;
    public Button? playGame_btn;
    public Button? loadGames_btn;
    public InputField? id_loadgame_input;
    public Button? loadGame_btn;
    public InputField? id_enddgame_input;
    public Button? endGame_btn;
    public Button? player_btn;
    public Button? level_btn;
    public Button? game_btn;
    public Button? test_btn;
    public GameObject? panel_Start;
    public GameObject? panel_Player;
    public GameObject? panel_Level;
    public GameObject? panel_Game;
    public Image? bussy_img;

    public Color bussy_color = new(0.5f, 0.5f, 0.5f);
    public Color idle_color = new(0.2f, 0.75f, 0.3f);

    /// <summary>Shows the console's latest lines on screen; the log keeps them all.</summary>
    public Text? output_txt;

    /// <summary>Lines kept in <see cref="output_txt"/>.</summary>
    public int outputLines = 14;

    /// <summary>
    /// Oldest line first; Show adds to it and trims it from the front.
    /// </summary>
    private readonly List<string> _output = [];

    public State state
    {
        get => _state;
        set
        {
            _state = value;
            // A value outside the enum is stored but moves no panel, so the panel shown before
            // stays visible.
            if (value is < State.START or > State.GAME)
            {
                return;
            }

            panel_Start?.SetActive(value == State.START);
            panel_Player?.SetActive(value == State.PLAYER);
            panel_Level?.SetActive(value == State.LEVEL);
            panel_Game?.SetActive(value == State.GAME);
        }
    }

    /// <summary>
    /// Used by the button actions, which cannot work without a client and so throw. OnEnable,
    /// OnDisable and OnBussyChange_Event test _httpServer themselves and do nothing when it is
    /// null.
    /// </summary>
    private HTTPServer Client => _httpServer ?? throw new InvalidOperationException("The console has no client.");

    protected override void OnEnable()
    {
        if (_httpServer is not { } client)
        {
            return;
        }

        // Each subscription needs its counterpart in OnDisable; with one missing there, disabling
        // and enabling the component again would attach that handler twice and log its results
        // twice.
        client.Event_OnBussyChange += OnBussyChange_Event;
        client.Event_OnConnect += OnConnect_Event;
        client.Event_OnPlayerSave += OnPlayerSave_event;
        client.Event_OnPlayerLoad += OnPlayerLoad_event;
        client.Event_OnLevelLoad += OnLevelLoad_event;
        client.Event_OnLevelSave += OnLevelSave_event;
        client.Event_OnLevelsLoad += OnLevelsLoad_event;
        client.Event_OnRivalsLoad += OnRivalosLoad_event;
        client.Event_OnGameNew += OnGameNew_event;
        client.Event_OnGamePlay += OnGamePlay_event;
        client.Event_OnGamesLoad += OnGamesLoad_event;
        client.Event_OnGameLoad += OnGameLoad_event;
        client.Event_LostCredentials += onLostCredentials;
        client.Event_LostConnection += onLostConnection;
    }

    protected override void OnDisable()
    {
        if (_httpServer is not { } client)
        {
            return;
        }

        // Delegates for the same method on the same object compare equal, so naming the method
        // again removes the handler that OnEnable added. Removing one that is not attached does
        // nothing.
        client.Event_OnBussyChange -= OnBussyChange_Event;
        client.Event_OnConnect -= OnConnect_Event;
        client.Event_OnPlayerSave -= OnPlayerSave_event;
        client.Event_OnPlayerLoad -= OnPlayerLoad_event;
        client.Event_OnLevelLoad -= OnLevelLoad_event;
        client.Event_OnLevelSave -= OnLevelSave_event;
        client.Event_OnLevelsLoad -= OnLevelsLoad_event;
        client.Event_OnRivalsLoad -= OnRivalosLoad_event;
        client.Event_OnGameNew -= OnGameNew_event;
        client.Event_OnGamePlay -= OnGamePlay_event;
        client.Event_OnGamesLoad -= OnGamesLoad_event;
        client.Event_OnGameLoad -= OnGameLoad_event;
        client.Event_LostCredentials -= onLostCredentials;
        client.Event_LostConnection -= onLostConnection;
    }

    protected override void Start()
    {
        Info("HTTPServer_test.Start");
        // Called by hand once to give the indicator its first colour, without waiting for the
        // client to report a change.
        OnBussyChange_Event();
        Wire(player_btn, () => GoTo(State.PLAYER));
        Wire(level_btn, () => GoTo(State.LEVEL));
        Wire(game_btn, () => GoTo(State.GAME));
        Wire(test_btn, () => Info("TODO cambiar escena autotest"));
        Wire(connect_btn, () =>
        {
            Info("HTTPServer_test.OnConnect_btn");
            Client.ConnectToServer(null);
        });
        Wire(loadLocalData_btn, () =>
        {
            Info("HTTPServer_test.loadLocalData_btn_btn");
            Client.LoadFromLocalData();
        });
        Wire(saveplayer_btn, () =>
        {
            Info("HTTPServer_test.PlayerSave");
            Client.PlayerSave(new Player_state(), false, null);
        });
        Wire(loadplayer_btn, () =>
        {
            Info("HTTPServer_test.PlayerLoad vars:" + TextOf(vars_load_player_input));
            Client.PlayerLoad(TextOf(vars_load_player_input), null);
        });
        Wire(saveLevel_btn, LevelSave);
        Wire(loadLevel_btn, LevelLoad);
        Wire(loadLevels_btn, () =>
        {
            var vars = TextOf(vars_load_levels_input);
            Info("LevelsLoad vars_" + vars);
            // Shows the vars that were asked for; the levels that come back are logged by
            // OnLevelsLoad_event.
            if (loaded_levels_txt is not null)
            {
                loaded_levels_txt.Content = vars;
            }

            Client.LevelsLoad(vars, null);
        });
        Wire(loadRivals_btn, RivalsLoad);
        Wire(newGame_btn, () =>
        {
            Info("GameNew " + Client.GAME_SERVER_NAME);
            Client.GameNew("GameTest", 2, null);
        });
        Wire(playGame_btn, GamePlay);
        Wire(loadGames_btn, () =>
        {
            Info("HTTPServer_test.GamesLoad");
            Client.GamesLoad(false, null);
        });
        Wire(loadGame_btn, () =>
        {
            // Parsed at each press, so the field's current text counts, and a bad number stops the
            // command before the client is called.
            if (!TryInt(TextOf(id_loadgame_input), out var gameId))
            {
                Error("GameLoad gameId is not a number");
                return;
            }

            Info("HTTPServer_test.GameLoad");
            Client.GameLoad(gameId, null);
        });
        Wire(endGame_btn, () =>
        {
            if (!TryInt(TextOf(id_enddgame_input), out var gameId))
            {
                Error("GameEnd gameId is not a number");
                return;
            }

            Info("HTTPServer_test.GameEnd " + gameId);
            Client.GameEnd(gameId, null);
        });
        WireStatistics();
        // Set last and through the property, so whichever panels were active before, the command
        // panels are hidden and panel_Start is shown.
        state = State.START;
    }

    private void GoTo(State wanted)
    {
        if (Client.isConnect)
        {
            state = wanted;
            return;
        }

        // Offline, the request is kept for later. For example, pressing the level button stores
        // LEVEL and shows START; when the connection is made, OnConnect_Event sets state to LEVEL.
        _pressStateBeforeConnect = wanted;
        state = State.START;
    }

    public void DisableButtonAndLabel(Button button) => SetButton(button, false, 0.2f);

    public void EnableButtonAndLabel(Button button) => SetButton(button, true, 1f);

    public void OnConnectFail_Event() => Info("HTTPServer_test.OnConnectFail_Event");

    private static void SetButton(Button button, bool interactable, float alpha)
    {
        button.Interactable = interactable;
        // The label keeps its colour and changes only in alpha; a button without a Text child just
        // has its Interactable flag set.
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.Color = label.Color.WithAlpha(alpha);
        }
    }

    public void OnBussyChange_Event()
    {
        // Reads isBussy from the client instead of taking it as an argument, so Start can call
        // this as well as the event.
        if (bussy_img is not null && _httpServer is { } client)
        {
            bussy_img.Color = client.isBussy ? bussy_color : idle_color;
        }
    }

    /// <summary>
    /// A button that is not assigned is skipped, so Start can wire the rest even when the scene
    /// leaves some out.
    /// </summary>
    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(action);

    /// <summary>
    /// A missing field reads as empty text, which TryInt rejects, so a command that needs a number
    /// from it ends with a logged error and not an exception.
    /// </summary>
    private static string TextOf(InputField? field) => field?.Text ?? string.Empty;

    /// <summary>Decimal, optionally signed; blanks around the number are allowed.</summary>
    internal static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    /// <summary>Nine integers separated by commas, or null (with the reason logged) when the text is not that.</summary>
    internal int[]? ParseTablero(string text)
    {
        // Split keeps empty pieces: "0,1,2,0,0,0,0,0,0" gives nine, a trailing comma makes ten and
        // is refused by the count, and empty text gives one piece and is refused too.
        var pieces = text.Split(',');
        if (pieces.Length != TicTacToe.Cells)
        {
            Error("Tablero tiene que tener 9 numeros");
            return null;
        }

        var cells = new int[TicTacToe.Cells];
        for (var i = 0; i < pieces.Length; i++)
        {
            // Blanks and a sign are accepted, so " 2" gives 2 and "-1" gives -1, while "1.5" or an
            // empty piece ends the parse. Only the number format is checked here, not which values
            // a board may hold.
            if (!TryInt(pieces[i], out cells[i]))
            {
                Error("Tablero: '" + pieces[i] + "' is not a number");
                return null;
            }
        }

        return cells;
    }

    private void LevelSave()
    {
        var id = TextOf(id_save_level_input);
        var points = TextOf(points_save_level_input);
        Info("LevelSave " + id + " " + points + " " + TextOf(data_save_level_input));
        if (!TryInt(id, out var levelId))
        {
            Error("LevelSave levelId='" + id + "' is not a number");
            return;
        }

        if (!TryInt(points, out var levelPoints))
        {
            Error("LevelSave points is not a number");
            return;
        }

        var level = new Level_data();
        // Random content goes in first and the typed id and points are written over it; in the
        // opposite order the random values could replace what was typed.
        level.RandomValues();
        level.id = levelId;
        level.points = levelPoints;
        Client.LevelSave(level, null);
    }

    private void LevelLoad()
    {
        var id = TextOf(id_load_level_input);
        var vars = TextOf(vars_load_level_input);
        Info("LevelLoad " + id + " " + vars);
        if (!TryInt(id, out var levelId))
        {
            Error("LevelLoad levelId is not a number");
            return;
        }

        // Only the level number is parsed; vars is passed on exactly as typed, even when empty.
        Client.LevelLoad(levelId, vars, null);
    }

    private void RivalsLoad()
    {
        var id = TextOf(id_rivals_input);
        var range = TextOf(range_rivals_input);
        var vars = TextOf(vars_rivals_input);
        Info("RivalsLoad " + id + " " + range + " " + vars);
        if (!TryInt(id, out var levelId))
        {
            Error("RivalsLoad levelId='" + id + "' is not a number");
            return;
        }

        // The range travels as text, like vars, so a mistake in it is not caught by the number
        // check above.
        Client.RivalsLoad(levelId, range, vars, null);
    }

    private void GamePlay()
    {
        Info("GamePlay_btn ");
        // Both fields must parse. The second is not tried when the first fails, so the message
        // names both and does not say which one was wrong.
        if (!TryInt(TextOf(id_playgame_input), out var gameId) || !TryInt(TextOf(status_playgame_input), out var status))
        {
            Error("GamePlay gameId and status must be numbers");
            return;
        }

        // ParseTablero has already logged the reason for a null, so this returns without a message
        // of its own.
        if (ParseTablero(TextOf(tablero_playgame_input)) is not { } tablero)
        {
            return;
        }

        var game_state = new Game_state();
        // Must come before the board is assigned, so that the typed cells have the last word over
        // the random state.
        game_state.RandomValues();
        game_state.tablero = tablero;
        Client.GamePlay(gameId, status, game_state, null);
    }

    /// <summary>A console line: to the log, and to the on-screen output.</summary>
    private void Info(string line)
    {
        Log.Info(line);
        Show(line);
    }

    private void Error(string line)
    {
        Log.Error(line);
        Show(line);
    }

    private void Show(string line)
    {
        // Without an output field the line is not stored either, so _output does not grow with
        // lines that nothing displays.
        if (output_txt is null)
        {
            return;
        }

        _output.Add(line);
        // With outputLines at 14, the fifteenth line brings the count to 15 and 15 - 14 = 1 line
        // is dropped from the front. The limit is read on each call, so a lower setting takes
        // effect with the next line.
        if (_output.Count > outputLines)
        {
            _output.RemoveRange(0, _output.Count - outputLines);
        }

        output_txt.Content = string.Join('\n', _output);
    }
}

/*
 * Runs a set of simulated players in lockstep. Start wires the buttons, and the start button
 * launches Start_Coroutine, which builds one client and one panel per player and then loops: it
 * starts Player_Coroutine for each player, waits until every finish_test_coroutine flag is set,
 * and then pauses until NextStep is called. The loop and the step button talk through the shared
 * fields _stepEnded and _nextStep. The players list is created by Start_Coroutine, so code that
 * can run earlier has to accept null.
 */
using System.Collections;
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// The multiplayer simulation: several guest players, each with its own client, connect, create, load, play and
/// acknowledge tic-tac-toe games, one action per player per step. The server judges the games; this only plays.
/// </summary>
public partial class HTTPServer_autoTest_GAME : Component
{
    public HTTPServer? httpserver_prefab;
    public PlayerUI? playerUI_prefab;
    public Transform? scroll_content;
    public bool HTTPSERVER_Debug;
    public int totPlayersToTest = 4;

    /// <summary>Bounds in seconds (x lowest, y highest) of the random wait before every server command.</summary>
    public Vector2 latency = new(0.1f, 0.5f);

    public string gameName = "game1234";
    public int gameMaxPlayers = 2;
    public Color test_color_off;
    public Color test_color_run;
    public Color test_color_ok;
    public Color test_color_error;
    public Color test_color_warning;
    public Color test_color_win;
    public Color test_color_lose;
    public Button? start_btn;
    public Button? step_btn;
    public Button? hide_btn;
    public GameObject? gameNew_box;
    public List<Player_testData>? players;
    public bool _stepEnded;
    public bool _nextStep;

    /// <summary>Steps every player has finished so far.</summary>
    public int stepsDone { get; private set; }

    protected override void Start()
    {
        // A press before the run has started finds players null and loops over nothing.
        hide_btn?.OnClick.AddListener(() =>
        {
            foreach (var player in players ?? [])
            {
                player.playerUI.Hide();
            }
        });
        start_btn?.OnClick.AddListener(() =>
        {
            // Turned off before the routine starts, because a second Start_Coroutine would replace
            // the players list and run another step loop beside the first.
            start_btn.Interactable = false;
            StartRoutine(Start_Coroutine());
        });
        if (step_btn is not null)
        {
            step_btn.OnClick.AddListener(NextStep);
            // Stays off until the first step is finished; Start_Coroutine turns it on after each
            // step and NextStep turns it off again.
            step_btn.Interactable = false;
        }

        Log.Info("hoy:" + new Games_data { game_data = [] }.ToJSON());
    }

    public void NextStep()
    {
        // A call before the first step has ended is ignored, so _nextStep is not raised while the
        // players are still being set up.
        if (!_stepEnded)
        {
            return;
        }

        _nextStep = true;
        if (step_btn is not null)
        {
            step_btn.Interactable = false;
        }
    }

    /// <summary>A client that never touches the stored credentials, so it connects as a new guest.</summary>
    public HTTPServer Instantiate_HTTPServer_Default()
    {
        var template = httpserver_prefab ?? throw new InvalidOperationException("No client template.");
        var client = Scene.Instantiate(template.GameObject).GetComponent<HTTPServer>()!;
        client.autoLoadLocalData = false;
        client.autoSaveLocalData = false;
        return client;
    }

    /// <summary>
    /// A list that has not been loaded counts as empty and gives false; otherwise one game accepted
    /// by isSame is enough.
    /// </summary>
    public bool isThere(Player_testData player, Game_data game_data) =>
        (player.games_data?.game_data ?? []).Any(g => g.isSame(game_data));

    public void LogGames(Game_data[] games)
    {
        foreach (var game in games)
        {
            Log.Info(game.ToJSON());
        }
    }

    public IEnumerator Start_Coroutine()
    {
        Log.Info("### Start_Coroutine");
        yield return Wait.EndOfFrame;
        players = [];
        for (var i = 0; i < totPlayersToTest; i++)
        {
            // Two numberings are in use: n counts from 1 and i from 0, so the first player has the
            // object name HTTPServer_player_1 and the panel label Player 0.
            var n = i + 1;
            var client = Instantiate_HTTPServer_Default();
            client.debug = HTTPSERVER_Debug;
            client.GameObject.Name = "HTTPServer_player_" + n;
            var template = playerUI_prefab ?? throw new InvalidOperationException("No player panel template.");
            var parent = scroll_content?.GameObject;
            var panel = Scene.Instantiate(template.GameObject, Vector3.Zero, Quaternion.Identity, parent).GetComponent<PlayerUI>()!;
            panel.label = "Player " + i + " id:" + HTTPServer.Masked;
            panel.color = test_color_off;
            var player = new Player_testData(n, client, panel);
            // The variable player is declared inside the loop, so each handler captures its own
            // player; one variable shared by all turns would leave every handler with the last
            // player.
            client.Event_LostConnection += () => OnLostConnection(player);
            players.Add(player);
        }

        Log.Info(" - players:" + players.Count);
        while (true)
        {
            Log.Info(" - Steps");
            foreach (var player in players)
            {
                // Cleared before the routine starts, so a flag left from the previous step cannot
                // end the wait below, and a routine that finishes at once does not have its flag
                // wiped.
                player.finish_test_coroutine = false;
                StartRoutine(Player_Coroutine(player));
            }

            Log.Info(" - Waiting ...");
            // The slowest player sets the pace. All is true for an empty list, so with
            // totPlayersToTest at 0 the step ends without waiting.
            while (!players.All(p => p.finish_test_coroutine))
            {
                yield return Wait.EndOfFrame;
            }

            Log.Info(" - AllPlayersFinish");
            stepsDone++;
            _stepEnded = true;
            // Dropped just before the pause, so a request made while the step was still running
            // does not count; the next step needs one made from here on.
            _nextStep = false;
            if (step_btn is not null)
            {
                step_btn.Interactable = true;
            }

            while (!_nextStep)
            {
                yield return Wait.EndOfFrame;
            }
        }
    }

    /// <summary>Hides each panel for one frame in turn, so the list stacks them again after rows were added.</summary>
    public IEnumerator UpdateCanvas()
    {
        // The loop spans several frames, so it walks a copy: adding to the list in the meantime
        // would make an enumeration of the list itself throw.
        foreach (var player in (players ?? []).ToArray())
        {
            player.playerUI.GameObject.SetActive(false);
            yield return Wait.EndOfFrame;
            player.playerUI.GameObject.SetActive(true);
        }
    }
}

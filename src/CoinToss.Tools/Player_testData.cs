using CoinToss.Engine.Diagnostics;
namespace Zelqo;

/// <summary>One simulated player of the multiplayer simulation: its client, its panel, and what it does next.</summary>
public class Player_testData
{
    /// <summary>Most unfinished games a player may hold at once.</summary>
    public const int MaxOpenGames = 5;

    public enum State
    {
        CONNECT = 0,
        GAME_NEW = 1,
        GAMES_LOAD = 2,
        GAME_LOAD = 3,
        GAME_PLAY = 4,
        GAME_END = 5,
    }

    public PlayerUI playerUI;
    public int num;
    public HTTPServer httpserver;
    public State state;
    public bool finish_test_coroutine;
    public Games_data? games_data;
    public Game_data? game_data;
    private Game_data? _created_game_data;
    private Game_data? _played_game_data;
    public PlayerUI_test? _current_test;

    /// <summary>The server ended this player's session (idle, or a newer Connect elsewhere); its next step reconnects.</summary>
    public bool connectionLost;

    /// <summary>Reconnections made after a lost session.</summary>
    public int reconnections;

    public Player_testData(int num, HTTPServer httpserver, PlayerUI playerUI)
    {
        this.num = num;
        this.httpserver = httpserver;
        this.playerUI = playerUI;
        state = State.CONNECT;
        // The created game is always absent here; its text would stand between the two pieces.
        BackendRuntime.Log?.Info("Player_testData NEW " + " :::" + "null");
    }

    public Game_data? created_game_data
    {
        get
        {
            BackendRuntime.Log?.Info("...Player_testData._created_game_data get");
            return _created_game_data;
        }
        set
        {
            BackendRuntime.Log?.Info("...Player_testData._created_game_data set");
            _created_game_data = value;
        }
    }

    public Game_data? played_game_data
    {
        get => _played_game_data;
        set => _played_game_data = value;
    }

    private Game_data[] Games => games_data?.game_data ?? [];

    public int totGames => Games.Length;

    public int totGamesWaiting => Games.Count(g => !g.ended && !g.turno);

    public int totGamesCanPlay => Games.Count(g => !g.ended && g.turno);

    /// <summary>Finished games this player still has to acknowledge.</summary>
    public int totGamesEnded => Games.Count(g => g.ended && g.turno);

    public int totGamesCanCreate => MaxOpenGames - totGamesWaiting - totGamesCanPlay;

    public bool canPlay => totGamesCanPlay > 0;

    public bool canCreate => totGamesWaiting < MaxOpenGames;

    public Game_data? getGameToPlay()
    {
        if (!canPlay)
        {
            return null;
        }

        var candidates = Games.Where(g => g.turno && !g.ended).ToArray();
        return candidates[BackendRuntime.Random.Next(candidates.Length)];
    }

    public Game_data? getGameToEnd()
    {
        if (totGamesEnded == 0)
        {
            return null;
        }

        var candidates = Games.Where(g => g.turno && g.ended).ToArray();
        var index = BackendRuntime.Random.Next(candidates.Length);
        BackendRuntime.Log?.Info("getGameToEnd random_index:" + index + " count:" + candidates.Length);
        BackendRuntime.Log?.Info("getGameToEnd game_data:" + candidates[index].ToJSON());
        return candidates[index];
    }

    public PlayerUI_test AddTest(string name)
    {
        _current_test = playerUI.AddChild(name, string.Empty);
        return _current_test;
    }

    public void SetTestColor(CoinToss.Engine.Rendering.Color color)
    {
        if (_current_test is not null)
        {
            _current_test.color = color;
        }

        playerUI.color = color;
    }

    // What the headless verdict reads; the simulation itself never looks at these.

    /// <summary>Rows coloured as errors.</summary>
    public int errorCount;

    /// <summary>Ids of games this player saw finished (a winning or losing move, or a confirmed acknowledgement).</summary>
    public readonly HashSet<int> finishedGameIds = [];

    /// <summary>The most unfinished games any games load showed for this player.</summary>
    public int maxOpenGames;
}

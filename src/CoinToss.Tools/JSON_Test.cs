/*
 * Runs the whole chain once from Start and checks nothing itself, so a wrong result shows only to
 * someone reading the log. The player's Base64 text is decoded to JSON and that JSON is parsed
 * again, each step feeding the next. Level and game records are filled by RandomValues first and
 * then only written out.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>Converts records to JSON and Base64 and back once when its scene starts, writing each form to the log.</summary>
public class JSON_Test : Component
{
    public const string FixedLevels =
        "{\"level_data\":[" +
        "{\"levelId\":3,\"points\":33,\"intVar\":1,\"stringVar\":\"variable\",\"floatVar\":45.700000762939}," +
        "{\"levelId\":5,\"points\":55,\"intVar\":1,\"stringVar\":\"variable\",\"floatVar\":45.700000762939}," +
        "{\"levelId\":7,\"points\":781,\"intVar\":1,\"stringVar\":\"variable\",\"floatVar\":45.700000762939}]}";

    protected override void Start()
    {
        Log.Info("JSON_Test.Start");
        var player = new Player_state();
        Log.Info("JSON:" + player.ToJSON());
        var b64 = player.ToBase64();
        Log.Info("b64:" + b64);
        var json = player.JSONFromBase64(b64);
        Log.Info("jsonFromb64:" + json);
        // Logs just the type name, which shows that parsing gave an object but not that its fields
        // survived; a null result leaves nothing after the colon.
        Log.Info("Player_state FromJSON level:" + Player_state.FromJSON(json)?.GetType().Name);
        Log.Info("Player_state FromJSON INCOMPLETE level:" + Player_state.FromJSON("{\"language\":\"Spanish\"}")?.GetType().Name);

        Log.Info("---LEVELDATA---");
        var ld1 = new Level_data();
        ld1.RandomValues();
        var ld2 = new Level_data();
        ld2.RandomValues();
        Log.Info("ld1.toJson:" + ld1.ToJSON());
        Log.Info("ld2.toJson:" + ld2.ToJSON());
        Log.Info("lds.toJson:" + new Levels_data { level_data = [ld1, ld2] }.ToJSON());

        // A null result or null array becomes an empty one, so the count logs 0 and the loop is
        // skipped; FixedLevels parsed in full logs 3.
        var parsed = Levels_data.FromJSON(FixedLevels)?.level_data ?? [];
        Log.Info("Levels_data FROMJSON " + parsed.Length);
        foreach (var level in parsed)
        {
            Log.Info(level.ToJSON());
        }

        var game = new Game_data();
        game.RandomValues();
        Log.Info("Game: " + game.ToJSON());
    }
}

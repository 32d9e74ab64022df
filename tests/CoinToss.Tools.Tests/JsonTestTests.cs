/*
 * Runs the record conversion scene for one frame and reads its info log, where the JSON recovered
 * from base 64 must equal the JSON first written.
 */
using Zelqo;

namespace CoinToss.Game.Tests.Tools;

/// <summary>The record conversion scene's one run.</summary>
public sealed class JsonTestTests
{
    [Fact]
    public void Records_round_trip_and_unknown_keys_of_the_fixed_levels_are_ignored()
    {
        using var stage = new ToolStage(scene => scene.CreateObject("json").AddComponent<JSON_Test>());

        stage.Frame();

        var lines = stage.Infos.ToList();
        var json = lines.Single(l => l.StartsWith("JSON:", StringComparison.Ordinal))["JSON:".Length..];
        Assert.Equal("jsonFromb64:" + json, lines.Single(l => l.StartsWith("jsonFromb64:", StringComparison.Ordinal)));
        Assert.Contains("Player_state FromJSON level:Player_state", lines);
        Assert.Contains("Player_state FromJSON INCOMPLETE level:Player_state", lines);
        var parsed = lines.IndexOf("Levels_data FROMJSON 3");
        // IndexOf gives -1 for a missing header line; failing here prints the whole log instead of
        // letting Skip start from the wrong place.
        Assert.True(parsed >= 0, string.Join('\n', lines));
        // Parsing the three lines after the header checks their order as well as their points.
        Assert.Equal([33, 55, 781], lines.Skip(parsed + 1).Take(3).Select(l => Level_data.FromJSON(l)!.points));
        Assert.StartsWith("Game: {", lines[^1], StringComparison.Ordinal);
    }
}

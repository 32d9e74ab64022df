/*
 * Drives the game manager by assigning its state and checks what follows for the play area and the
 * coin's materials, along with the statistics text and survival across a scene load. Each test
 * builds its own GameStage, whose constructor resets the manager's static instance, so tests do
 * not inherit one another's manager. The state tests first run one frame, because start-up moves
 * the manager from MENU to PLAY during it and a later assignment is then the only cause of what is
 * checked.
 */
namespace CoinToss.Game.Tests.Game;

public sealed class GameManagerTests
{
    [Fact]
    public void Menu_hides_the_play_area_and_play_shows_it_with_the_current_selection()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);

        stage.Manager.state = GameManager.State.MENU;
        Assert.False(stage.PlayArea.ActiveSelf);
        // Materials are ordered edge, heads, tails, so index 1 is the heads side.
        Assert.Equal("euro heads", stage.CoinRenderer.Materials[1].Name);

        stage.Coins.SelectCoin("dollar");
        stage.Manager.state = GameManager.State.PLAY;
        Assert.True(stage.PlayArea.ActiveSelf);
        Assert.Equal("dollar heads", stage.CoinRenderer.Materials[1].Name);
    }

    [Fact]
    public void Play_twice_applies_the_materials_again()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);
        // Keeps the array itself, not its contents: the manager is already in PLAY, so only a
        // different array shows that assigning the same state did the work again.
        var before = stage.CoinRenderer.Materials;

        stage.Manager.state = GameManager.State.PLAY;

        Assert.NotSame(before, stage.CoinRenderer.Materials);
        Assert.True(stage.PlayArea.ActiveSelf);
    }

    [Fact]
    public void Other_state_values_are_only_stored()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);
        var materials = stage.CoinRenderer.Materials;

        stage.Manager.state = (GameManager.State)7;

        Assert.Equal(7, (int)stage.Manager.state);
        Assert.True(stage.PlayArea.ActiveSelf);
        Assert.Same(materials, stage.CoinRenderer.Materials);
    }

    [Fact]
    public void Statistics_summary_has_the_fixed_one_line_form()
    {
        // Configure runs while the scene is built, so this single design replaces the usual three
        // before anything reads them. The id must look like a number here, because the summary
        // writes it without quotes.
        using var stage = new GameStage(configure: s => s.Coins.coinData = [GameStage.Design("7", bought: false)]);
        var design = stage.Coins.coinData[0];
        design.Add_select(); design.Add_select();
        for (var i = 0; i < 5; i++)
        {
            design.Add_flip();
        }

        design.Add_intresticialShow();

        // The comparison is exact, so spacing, key order and the quoted "False" all count.
        // Counters nobody raised still appear, as 0.
        Assert.Equal(
            "{ \"Coins\":[{\"id\":7,\"select\":2,\"flip\":5,\"touch\":0,\"intresticialShow\":1,\"videoShow\":0,\"advNotShow\":0,\"Buy\":\"False\"}]}",
            stage.Manager.SaveStatistics());
    }

    [Fact]
    public void The_manager_survives_a_scene_load_as_the_singleton()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);
        // The new scene creates only "x", so the manager's object can be among its objects only if
        // it was carried over.
        stage.Host.Runtime.Scenes.Add("other", scene => scene.CreateObject("x"));

        stage.Host.Runtime.LoadScene("other");

        Assert.Same(stage.Manager, GameManager.GetInstance());
        Assert.Contains(stage.Manager.GameObject, stage.Host.Scene.Objects);
    }
}

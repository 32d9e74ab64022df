/*
 * Checks the coin designs and their selection against the preferences store: what is read on a
 * fresh or prepared folder, what each action writes, and what stays in memory only. Tests that
 * need earlier data write it with Seed into a temporary folder first and then open a GameStage on
 * that folder, because the stage takes its stored values from there. Reading selectCoinData is
 * more than a lookup, as it replaces a missing or unknown selection with the first design.
 */
using CoinToss.Engine.Preferences;

namespace CoinToss.Game.Tests.Game;

/// <summary>
/// Stored keys are the design id plus a short suffix, such as "dollar_fc" for flips. Changing an id
/// or a suffix would cut players off from their saved values.
/// </summary>
public sealed class CoinModelTests
{
    [Fact]
    public void Fresh_install_reads_zero_counters_and_repairs_the_selection_in_memory_only()
    {
        using var stage = new GameStage();

        // Null here and "euro" further down: the read of selectCoinData in between makes the
        // repair, so these checks depend on their order.
        Assert.Null(stage.Coins.coinSelected);
        Assert.All(stage.Coins.coinData, d => Assert.Equal(0, d.flipCount + d.selectcount + d.videoShow + d.intresticialShow));
        Assert.False(stage.Coins.GetCoinDatabyId("gold")!.isBought);
        Assert.Equal("euro", stage.Coins.selectCoinData.id);
        Assert.Equal("euro", stage.Coins.coinSelected);
        // The repaired selection is not written, so the store still shows that the player has
        // chosen nothing.
        Assert.False(stage.Preferences.HasKey("coinSelected"));
    }

    [Fact]
    public void Stored_selection_naming_no_design_falls_back_to_the_first_and_stays_stored()
    {
        var folder = Directory.CreateTempSubdirectory("cointoss-coins-").FullName;
        Seed(folder, s => s.SetString("coinSelected", "peseta"));
        using var stage = new GameStage(folder);

        Assert.Equal("euro", stage.Coins.selectCoinData.id);
        // The unknown id survives in the store, since the fallback replaces it in memory only.
        Assert.Equal("peseta", stage.Preferences.GetString("coinSelected"));
    }

    [Theory]
    [InlineData("gold", false, null, false)]   // premium, never bought
    [InlineData("gold", false, 1, true)]
    [InlineData("gold", false, 2, false)]      // only 1 means bought
    [InlineData("euro", true, null, true)]     // bought by default, not written
    [InlineData("euro", true, 0, true)]
    public void Bought_flag_reads_from_the_store_and_the_default(string id, bool defaultBought, int? stored, bool expected)
    {
        var folder = Directory.CreateTempSubdirectory("cointoss-coins-").FullName;
        // Null means the key is left out altogether, which differs from a stored 0.
        if (stored is { } value)
        {
            Seed(folder, s => s.SetInt(id + "_ib", value));
        }

        using var stage = new GameStage(folder);
        var design = stage.Coins.GetCoinDatabyId(id)!;

        Assert.Equal(defaultBought, design.defaultBought);
        Assert.Equal(expected, design.isBought);
        // Reading the flag must not create the key, so a design bought by default stays unwritten.
        Assert.Equal(stored is not null, stage.Preferences.HasKey(id + "_ib"));
    }

    [Fact]
    public void Every_counter_writes_through_under_its_own_key()
    {
        using var stage = new GameStage();
        var d = stage.Coins.GetCoinDatabyId("dollar")!;

        // Three flips against one call of each other method, so a flip counted under a wrong key
        // would stand out.
        d.Add_flip(); d.Add_flip(); d.Add_flip();
        d.Add_select(); d.Add_touch(); d.Add_intresticialShow(); d.Add_advNoShow(); d.Add_videoShow(); d.Buy_Error(); d.Add_buy();

        var expected = new Dictionary<string, int>
        {
            ["dollar_fc"] = 3, ["dollar_sc"] = 1, ["dollar_tc"] = 1, ["dollar_int"] = 1,
            ["dollar_adn"] = 1, ["dollar_vdo"] = 1, ["dollar_buy"] = 1, ["dollar_ib"] = 1,
        };
        Assert.All(expected, pair => Assert.Equal(pair.Value, stage.Preferences.GetInt(pair.Key)));
        Assert.Equal(3, d.flipCount);
        Assert.True(d.isBought);
    }

    [Fact]
    public void Selecting_writes_the_id_and_tells_subscribers_without_counting()
    {
        using var stage = new GameStage();
        var raised = 0;
        stage.Coins.EVENT_COIN_SELECTED += () => raised++;

        // The id is not checked against the known designs: it is stored and announced as given,
        // and only a later read of selectCoinData falls back.
        stage.Coins.SelectCoin("nowhere");

        Assert.Equal(1, raised);
        Assert.Equal("nowhere", stage.Preferences.GetString("coinSelected"));
        Assert.Equal(0, stage.Coins.selectCoinData.selectcount);
    }

    [Fact]
    public void Materials_come_as_a_new_array_in_edge_heads_tails_order()
    {
        using var stage = new GameStage();
        stage.Coins.SelectCoin("dollar");

        // Each read builds its own array, so a caller that swaps a slot does not alter what the
        // next reader gets.
        var first = stage.Coins.selectMaterials;
        var second = stage.Coins.selectMaterials;

        Assert.NotSame(first, second);
        Assert.Equal(["dollar edge", "dollar heads", "dollar tails"], first.Select(m => m.Name));
    }

    /// <summary>
    /// Writes through a separate store on the same folder. No save call follows, so the value has
    /// to reach the folder with the write itself, before the stage opens it.
    /// </summary>
    private static void Seed(string folder, Action<PreferencesStore> write)
    {
        write(new PreferencesStore(folder, new CoinToss.Engine.Diagnostics.MemoryLog()));
    }
}

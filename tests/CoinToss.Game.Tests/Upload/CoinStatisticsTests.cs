using CoinToss.Game.Tests.Game;

namespace CoinToss.Game.Tests.Upload;

/// <summary>Behaviour: the coin counters as the backend records them (the uploads themselves run against a live server in the end-to-end tests).</summary>
public sealed class CoinStatisticsTests
{
    [Fact]
    public void Each_design_gives_one_record_in_list_order_with_its_own_counters()
    {
        using var stage = new GameStage();
        var (euro, dollar) = (stage.Coins.coinData[0], stage.Coins.coinData[1]);
        euro.Add_flip();
        euro.Add_flip();
        euro.Add_select();
        dollar.Add_intresticialShow();
        dollar.Add_videoShow();
        dollar.Add_videoShow();
        dollar.Add_touch();

        var records = stage.Coins.GetStatistics();

        Assert.Equal(["euro", "dollar", "gold"], records.Select(r => r.id));
        Assert.Equal((2, 1, 0, 0), (records[0].flipCount, records[0].selectCount, records[0].interestitialCount, records[0].videoRewardCount));
        Assert.Equal((0, 0, 1, 2), (records[1].flipCount, records[1].selectCount, records[1].interestitialCount, records[1].videoRewardCount));
    }
}

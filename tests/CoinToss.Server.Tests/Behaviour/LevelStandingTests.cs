using CoinToss.Server.Rules;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class LevelStandingTests
{
    [Theory]
    // {2,2,2,2,2,3,3,43,4,4,4}: mean 71/11 = 6; 6 is the average, 10 of 11 below.
    [InlineData(11, 71, 10, 6, 100, 91)]
    // {5,5,5}: nobody below 5 and 5 is the average; 4 is below average and beats nobody.
    [InlineData(3, 15, 0, 5, 100, 100)]
    [InlineData(3, 15, 0, 4, 80, 0)]
    // Halves go to even: 1/8 = 12.5 % → 12, 3/8 = 37.5 % → 38; 2.5/2 = 125 %.
    [InlineData(8, 16, 1, 2, 100, 12)]
    [InlineData(8, 16, 3, 2, 100, 38)]
    // A mean of zero gives a media of 0 rather than a division by zero.
    [InlineData(2, 0, 0, 0, 0, 0)]
    [InlineData(2, 1, 1, 1, 0, 50)]
    [InlineData(0, 0, 0, 7, 0, 0)]
    // The mean truncates toward zero, also below zero: -7/2 = -3.
    [InlineData(2, -7, 0, -3, 100, 100)]
    public void Media_and_efectividad(long count, long sum, long below, int points, int media, int efectividad)
    {
        var standing = new LevelStanding(count, sum, below);

        Assert.Equal(media, standing.Media(points));
        Assert.Equal(efectividad, standing.Efectividad(points));
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue)]
    public void Huge_ratios_saturate_instead_of_wrapping(int points, int media)
    {
        Assert.Equal(media, new LevelStanding(2, 2, 0).Media(points));
    }
}

/*
 * Checks that a number r picks a sector by cumulative weight in list order, that zero-weight
 * sectors are passed over, and that wheels with nothing to draw or a negative weight throw.
 */
using Tessaro.Protocol.Economy;
using Tessaro.Server.Economy;

namespace Tessaro.Server.Tests.Economy;

public sealed class WheelDrawTests
{
    /// <summary>
    /// The weights total 400, so index i owns r from 100 * i to 100 * i + 99: 299 still gives 2,
    /// 300 gives 3.
    /// </summary>
    private static readonly WheelSectorInfo[] Four = [new("a", 1, 100), new("b", 2, 100), new("c", 3, 100), new("d", 4, 100)];

    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(399, 3)]
    public void Each_sector_owns_exactly_its_weight_of_the_range(int r, int sector) => Assert.Equal(sector, WheelDraw.SectorAt(Four, r));

    [Fact]
    public void A_sector_of_weight_zero_is_never_drawn()
    {
        WheelSectorInfo[] sectors = [new("a", 1, 0), new("b", 2, 3), new("c", 3, 0)];
        Assert.All(Enumerable.Range(0, 3), r => Assert.Equal(1, WheelDraw.SectorAt(sectors, r)));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(1, WheelDraw.Draw(sectors, System.Security.Cryptography.RandomNumberGenerator.GetInt32)));
    }

    [Fact]
    public void A_wheel_that_cannot_be_drawn_from_is_refused_at_start()
    {
        // The last list has a total weight of 4, yet its negative weight still gets it refused.
        foreach (var sectors in new List<WheelSectorInfo>[] { [], [new("a", 100, 0)], [new("a", 100, -1), new("b", 1, 5)] })
            Assert.Throws<InvalidOperationException>(() => new EconomyOptions { Sectors = sectors }.Validate());
        Assert.Throws<InvalidOperationException>(() => WheelDraw.Draw([new("a", 1, 0)], System.Security.Cryptography.RandomNumberGenerator.GetInt32));
    }
}

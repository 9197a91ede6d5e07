namespace Hobnail.Tests.Economy;

/// <summary>How long a price is away at the measured income, as a button says it.</summary>
public sealed class PurchaseAdviceTests
{
    [Theory]
    [InlineData(0.0, null)]                 // affordable now
    [InlineData(-3.0, null)]
    [InlineData(double.PositiveInfinity, null)]   // no income to wait for
    [InlineData(double.NaN, null)]
    [InlineData(0.2, "in 0:01")]            // rounded up: never "in 0:00" while it cannot be bought
    [InlineData(59.5, "in 1:00")]
    [InlineData(135.0, "in 2:15")]
    [InlineData(3599.0, "in 59:59")]
    [InlineData(3599.5, "in 1h 00m")]       // 3600 s is an hour: minutes from here
    [InlineData(18_300.0, "in 5h 05m")]     // 5 h 5 min
    [InlineData(359_940.0, "in 99h 59m")]
    [InlineData(360_000.0, "in 4d 04h")]    // 100 h = 4 days 4 hours
    [InlineData(8_636_400.0, "in 99d 23h")] // 2399 h
    [InlineData(8_640_000.0, null)]         // a hundred days says nothing
    public void AWaitReadsToTheSecondThenMinuteThenHour(double seconds, string? expected)
    {
        Assert.Equal(expected, WaitTexts.Of(seconds));
    }

    [Fact]
    public void IncomeIsTheMonstersCoinsOverTheLastMinuteOfPlay()
    {
        var meter = new IncomeMeter();
        meter.Add(40f);
        meter.Tick(4f);
        Assert.Equal(0, meter.CoinsPerSecond);          // under 5 s it says nothing yet
        Assert.Equal(double.PositiveInfinity, meter.SecondsUntil(100f, 0f));

        meter.Tick(4f);
        Assert.Equal(5.0, meter.CoinsPerSecond, 6);     // 40 coins over 8 s
        Assert.Equal(12.0, meter.SecondsUntil(100f, 40f), 6);   // 60 coins short at 5 a second
        Assert.Equal(0, meter.SecondsUntil(100f, 100f));

        // A minute later the 40 coins have left the window; one long frame moves over all of it.
        meter.Tick(61f);
        Assert.Equal(0, meter.CoinsPerSecond);
        meter.Add(float.NaN);
        meter.Add(-5f);
        meter.Add(120f);
        Assert.Equal(2.0, meter.CoinsPerSecond, 6);     // 120 over the 60 s window
    }

    [Theory]
    [InlineData(5f, 5.0)]           // the monsters' coins get there before the wall falls: 5 coins at 1 a second
    [InlineData(50f, 5.0)]          // the prize of 100 pays it when the wall falls, 10 points at 2 a second
    [InlineData(105f, 5.0)]
    [InlineData(205f, 5.0 + 100.0 / 6.0)]   // then 6 a second: 1 from the monsters, 100 per 40 points at 2 a second
    public void AWaitCountsTheStandingWallsPrizeOnItsFall(float price, double expected)
    {
        var meter = new IncomeMeter();
        meter.Tick(10f);
        meter.Add(10f);
        meter.AddWear(20f);
        meter.SeeWall(10f, 40f, 100f);
        Assert.Equal(expected, meter.SecondsUntil(price, 0f), 6);
    }

    [Fact]
    public void WallPrizesAreIncomeAtTheRateTheWallsAreWornDown()
    {
        var meter = new IncomeMeter();
        meter.Tick(10f);
        meter.Add(10f);
        meter.AddWear(20f);
        meter.SeeWall(10f, 40f, 100f);
        Assert.Equal(6.0, meter.CoinsPerSecond, 6);
        // The wall has fallen and paid: the next, taken to be like it, comes at the steady rate.
        meter.SeeWall(0f, 40f, 100f);
        Assert.Equal(50.0 / 6.0, meter.SecondsUntil(50f, 0f), 6);
        // A damaged report of the wall is ignored; damaged wear is not counted.
        meter.SeeWall(float.NaN, 40f, 100f);
        meter.AddWear(float.PositiveInfinity);
        meter.AddWear(-3f);
        Assert.Equal(6.0, meter.CoinsPerSecond, 6);
        // A new run starts from nothing.
        meter.Reset();
        meter.Tick(10f);
        Assert.Equal(0, meter.CoinsPerSecond);
        Assert.Equal(double.PositiveInfinity, meter.SecondsUntil(50f, 0f));
    }
}

using System.Globalization;
using System.Text.RegularExpressions;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The wait on a locked type's button, early in a new game when most coins come from the
/// walls' prizes: it counts down and comes true.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WaitEstimateFlowTests
{
    private static double? Seconds(string text)
    {
        var m = Regex.Match(text, @"^in (\d+):(\d\d)$");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 60 + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : null;
    }

    [Fact]
    public void TheThirdTypesWaitCountsDownToWhenItsPriceIsReached()
    {
        using var f = new GameSceneFixture().Start();
        var cells = f.Game.productionCells;
        f.Host.TapNode(cells[0].Node.Find(Hobnail.Tutorial.UnlockPath)!);
        f.Host.StepSeconds(1);
        f.Host.TapNode(cells[1].Node.Find(Hobnail.Tutorial.UnlockPath)!);
        Assert.True(cells[1].isActive);
        var third = cells[2];
        float price = third.monsterData!.costToUnlock;
        Assert.Equal(360f, price);

        // The player buys nothing more. The first wall falls; a minute later (the meter's window)
        // both types are at work, and from then on the button is read every 20 s.
        Assert.True(f.Host.StepUntil(() => f.Save.wallsDestroyed >= 1, 30 * 120, 1f / 30f), "no wall fell in two minutes");
        f.Host.StepSeconds(60, 1f / 30f);
        Assert.True(f.Save.money < price);
        var readings = new List<(double At, double Wait)>();
        double start = f.Host.Clock.Time;
        while (f.Save.money < price && f.Host.Clock.Time - start < 15 * 60)
        {
            if (Seconds(third.textUnlockWait!.Text) is { } wait)
                readings.Add((f.Host.Clock.Time, wait));
            f.Host.StepSeconds(20, 1f / 30f);
        }
        Assert.True(f.Save.money >= price, "the price was not reached in 15 minutes");
        double reached = f.Host.Clock.Time;

        // Coins come a wall at a time (a wall a minute here) and the button is read every 20 s: each
        // reading comes true within a minute, or a third of the wait for a long one. Leaving the
        // prizes out, the first reading said 4:24 for a price 2:00 away.
        Assert.True(readings.Count >= 4, "too few readings: " + readings.Count);
        foreach (var (at, wait) in readings)
        {
            double real = reached - at;
            Assert.True(Math.Abs(real - wait) <= Math.Max(60, real / 3),
                $"{at - start:0} s in the button said {wait:0} s; the price came {real:0} s later");
        }
        // It counts down: each reading is shorter than the one 40 s before it.
        for (int i = 2; i < readings.Count; i++)
            Assert.True(readings[i].Wait < readings[i - 2].Wait, $"reading {i}: {readings[i].Wait:0} s after {readings[i - 2].Wait:0} s");
    }
}

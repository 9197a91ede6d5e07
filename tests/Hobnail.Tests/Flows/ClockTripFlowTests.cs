using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>Starts of the real game over one data folder while the device clock is moved about.</summary>
[Collection(StaticStateCollection.Name)]
public class ClockTripFlowTests
{
    /// <summary>The first type of the shipped document: 45 s a cycle, 3 / 4 + 3 / 2 = 2.25 coins.</summary>
    private const float T = 45f;

    /// <summary>One start of the game at the given clock: plays for some seconds, collects any
    /// offer, then quits. Returns what the welcome-back popup offered and the clock at the quit.</summary>
    private static (float Offered, DateTime QuitAt, DateTime LastStart) Play(string folder, DateTime start, double seconds, bool unlock = false)
    {
        using var f = new GameSceneFixture(folder, start).Start();
        float offered = f.Game.totalIdleMoney;
        if (offered > 0f)
            f.Game.welcomeBack!.CloseNoAd();
        var cell = f.Game.productionCells[0];
        if (unlock)
            cell.Unlock();
        for (int i = 0; i < seconds; i++)
        {
            f.Host.StepSeconds(1);
            Assert.InRange(cell.timer, 0f, T);
        }
        f.Host.World.NotifyQuit();
        return (offered, f.Host.Clock.Now, cell.monsterData!.monsterData.lastStart);
    }

    [Fact]
    public void AClockTripAheadAndBackPaysOneCapForOneRealAbsence()
    {
        using var folder = new TempFolder();
        var first = Play(folder.path, new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local), 2, unlock: true);

        // The clock moves 3 days and an hour ahead: the game pays the cap, 259200 / 45 = 5760 cycles.
        var ahead = Play(folder.path, first.QuitAt.AddDays(3).AddHours(1), 10);
        Assert.Equal(5760 * 2.25f, ahead.Offered);

        // The clock is put right: nothing is offered, and the production start stays where it was.
        var back = Play(folder.path, first.QuitAt.AddMinutes(10), 10);
        Assert.Equal(0f, back.Offered);
        Assert.True(back.LastStart > back.QuitAt, "the production start moved back with the clock");

        // Three real days away: that time was already paid on the trip ahead.
        var away = Play(folder.path, back.QuitAt.AddDays(3), 2);
        Assert.Equal(0f, away.Offered);

        // A further real day away pays again.
        var later = Play(folder.path, away.QuitAt.AddDays(1), 2);
        Assert.True(later.Offered > 0f);
    }

    /// <summary>The game is started once at a wrong clock (jump seconds from the last quit) and then,
    /// with the clock right, an hour after that quit. Whatever the jump, no timer runs out of range
    /// and both starts together pay no more than the hour, 3600 / 45 = 80 cycles (a jump of years
    /// pays one cap there, 259200 / 45 = 5760 cycles, and nothing more after).</summary>
    [Theory]
    [InlineData(-259200, 80)]
    [InlineData(-3600, 80)]
    [InlineData(-10, 80)]
    [InlineData(100, 80)]
    [InlineData(3600, 80)]
    [InlineData(315360000, 5760)]
    public void AJumpedClockNeverPaysMoreThanTheTimeAway(int jump, int cycles)
    {
        using var folder = new TempFolder();
        var first = Play(folder.path, new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local), 2, unlock: true);

        var wrong = Play(folder.path, first.QuitAt.AddSeconds(jump), 10);
        var right = Play(folder.path, first.QuitAt.AddHours(1), 2);

        Assert.InRange(wrong.Offered, 0f, cycles * 2.25f);
        Assert.InRange(wrong.Offered + right.Offered, 0f, cycles * 2.25f);
    }
}

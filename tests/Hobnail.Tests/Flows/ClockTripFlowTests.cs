using Hobnail.Engine;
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

    /// <summary>A real absence after one start with the clock far behind the production start (the
    /// cycle is due there, so the cell produces at once): the absence is paid once, never more than
    /// its own cycles, whichever start pays it. The real time away is a whole number of cycles.</summary>
    [Theory]
    [InlineData(-60, 172800, 3840)]            // a minute behind, two days away: 172800 / 45
    [InlineData(-345600, 172800, 3840)]        // four days behind, two days away
    [InlineData(-864000, 86400, 1920)]         // ten days behind, one day away
    [InlineData(-820454400, 3600, 80)]         // 26 years behind (a clock reset to 2000), an hour away
    [InlineData(-345600, 270000, 5760)]        // four days behind, three days and three hours away: one cap
    public void AnAbsenceAfterAClockBehindIsPaidOnceUpToOneCap(int behind, int away, int cycles)
    {
        using var folder = new TempFolder();
        var first = Play(folder.path, new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local), 2, unlock: true);

        var wrong = Play(folder.path, first.QuitAt.AddSeconds(behind), 10);
        Assert.Equal(first.LastStart, wrong.LastStart);
        var right = Play(folder.path, first.QuitAt.AddSeconds(away), 2);

        // The line's 45 s and the 10 uncounted seconds take two cycles off.
        Assert.Equal(0f, wrong.Offered);
        Assert.InRange(right.Offered, (cycles - 2) * 2.25f, cycles * 2.25f);
    }

    /// <summary>The clock at either end of the calendar.</summary>
    public static DateTime CalendarEnd(int which) => which switch
    {
        0 => DateTime.MaxValue,
        1 => DateTime.MaxValue.AddMinutes(-1),
        _ => DateTime.MinValue,
    };

    /// <summary>Each way offline earnings are counted, with the clock at the calendar's last moment,
    /// a minute before it, or its first moment: nothing throws, a clock at the end pays one cap
    /// (259200 / 45 = 5760 cycles) and a clock at the start pays nothing, the game plays on and the
    /// state saved at the quit loads again with the production start where play left it.</summary>
    [Theory]
    [InlineData("start", 0, 5760)]
    [InlineData("start", 1, 5760)]
    [InlineData("start", 2, 0)]
    [InlineData("focus", 0, 5760)]
    [InlineData("focus", 1, 5760)]
    [InlineData("focus", 2, 0)]
    [InlineData("calculation", 0, 5760)]
    [InlineData("calculation", 1, 5760)]
    [InlineData("calculation", 2, 0)]
    public void ClocksAtTheEndsOfTheCalendarCountOfflineEarningsWithoutFailing(string path, int clock, int cycles)
    {
        using var folder = new TempFolder();
        var at = CalendarEnd(clock);
        var first = Play(folder.path, new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local), 2, unlock: true);

        using var f = path == "start"
            ? new GameSceneFixture(folder.path, at).Start()
            : new GameSceneFixture(folder.path, first.QuitAt.AddMinutes(1)).Start();
        var cell = f.Game.productionCells[0];
        var before = cell.monsterData!.monsterData.lastStart;
        if (path != "start")
        {
            Assert.Equal(0f, f.Game.totalIdleMoney);
            f.Host.Clock.SetNow(at);
            if (path == "focus")
            {
                f.Host.World.NotifyFocus(false);
                f.Host.World.NotifyFocus(true);
            }
            else
            {
                f.Game.CalculateIdleMoney();
            }
        }
        Assert.Equal(cycles * 2.25f, f.Game.totalIdleMoney);
        Assert.Equal(cycles > 0, f.Game.welcomeBack!.Node.ActiveSelf);

        f.Host.StepSeconds(2);
        Assert.InRange(cell.timer, 0f, T);
        var lastStart = cell.monsterData!.monsterData.lastStart;
        if (cycles > 0)
            Assert.True(lastStart >= at.AddMinutes(-1), "the paid days are counted again from an older start");
        else
            Assert.Equal(before, lastStart);
        f.Host.World.NotifyQuit();
        var saved = new SaveStore(f.DataPath).Load()!;
        Assert.Equal(lastStart, saved.monsterData![0].lastStart);
    }
}

/*
 * Tests when a booster counts as running, how many seconds it reports and what activating it
 * writes to the save. Ends or Activate puts a record into the boosterData list of the save held by
 * ModelStatics, and the booster under test is then asked about a given moment. That save is shared
 * static state, so the class joins a test collection, whose tests don't run in parallel with each
 * other, and disposes the statics after each test.
 */
using Hobnail.Tests.Economy;

namespace Hobnail.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class BoosterDataTests : IDisposable
{
    private static readonly DateTime Now = new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Local);
    private readonly ModelStatics statics = new ModelStatics();
    private readonly BoosterData haste = new BoosterData("spell_of_haste", "Spell of Haste", "", 600, 0.5f, 12);

    public void Dispose() => statics.Dispose();

    /// <summary>
    /// Writes the record directly rather than through Activate, so an end in the past can be set up
    /// too.
    /// </summary>
    private void Ends(double secondsFromNow) =>
        statics.save.boosterData!.Add(new BoosterSaveData(haste.id, Now.AddSeconds(secondsFromNow)));

    [Theory]
    [InlineData(125.6, true, 125)]    // whole seconds, truncated
    [InlineData(0.4, true, 0)]        // still running, though no whole second is left
    [InlineData(0.0, false, 0)]       // ending exactly now counts as ended
    [InlineData(-3.7, false, -3)]     // negative once ended, truncated toward zero
    public void ABoosterRunsWhileItsEndIsLaterThanNow(double end, bool active, int left)
    {
        Ends(end);

        Assert.Equal(active, haste.IsActive(Now));
        Assert.Equal(left, haste.SecondsLeft(Now));
    }

    [Fact]
    public void ABoosterThatNeverRanIsInactiveWithNoTimeLeft()
    {
        // This record is still running but has another id, so a lookup that took any record would
        // fail here.
        statics.save.boosterData!.Add(new BoosterSaveData("cash_machine", Now.AddHours(1)));

        Assert.False(haste.IsActive(Now));
        Assert.Equal(0, haste.SecondsLeft(Now));
    }

    [Fact]
    public void ActivatingAddsOneRecordRenewsAnEndedOneAndNeverExtendsARunningOne()
    {
        haste.Activate(Now);
        var record = Assert.Single(statics.save.boosterData!);
        Assert.Equal(Now.AddSeconds(600), record.dateUntil);

        // At 100 seconds the booster still runs until 600, so the call changes nothing; restarting
        // would give 700.
        haste.Activate(Now.AddSeconds(100));
        Assert.Equal(Now.AddSeconds(600), record.dateUntil);

        haste.Activate(Now.AddSeconds(700));
        // The same object must come back: renewal rewrites the existing record, and a second one
        // would fail Assert.Single.
        Assert.Same(record, Assert.Single(statics.save.boosterData!));
        Assert.Equal(Now.AddSeconds(1300), record.dateUntil);   // 700 + 600

        // Ending exactly now it has ended, so it starts again.
        haste.Activate(Now.AddSeconds(1300));
        Assert.Equal(Now.AddSeconds(1900), record.dateUntil);
    }

    [Fact]
    public void ADurationBeyondTheCalendarEndsAtItsLastMoment()
    {
        var forever = new BoosterData("cash_machine", "", "", 1e30f, 2, 1);

        forever.Activate(Now);

        Assert.Equal(DateTime.MaxValue, Assert.Single(statics.save.boosterData!).dateUntil);
        // The time left until the year 9999 is roughly 250 billion seconds, more than an int
        // holds, so the count is capped.
        Assert.Equal(int.MaxValue, forever.SecondsLeft(Now));
    }
}

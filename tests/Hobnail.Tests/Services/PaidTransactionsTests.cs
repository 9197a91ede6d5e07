/*
 * Checks the save's list of paid transaction ids in two ways. The loading tests build save bytes
 * and pass them through Load, which decodes and then repairs them, so they see the list as it is
 * after a load. The others call PaidTransactions on SaveData objects in memory, to check which ids
 * are dropped and how two lists are merged.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

/// <summary>The save's record of paid store transactions: read from old and hostile saves, and kept small.</summary>
public sealed class PaidTransactionsTests
{
    private static readonly DateTime Now = new DateTime(2027, 1, 5, 9, 0, 0);

    /// <summary>
    /// The fixed Now keeps the repair independent of the clock, and a file the decoder refuses
    /// fails here with the decoder's own message.
    /// </summary>
    private static SaveData Load(byte[] file)
    {
        Assert.True(SaveCodec.TryDecode(file, out var data, out var error), error);
        data!.FixDataAfterLoad(Now);
        return data;
    }

    [Fact]
    public void ASaveFromBeforeTheRecordHasPaidNothingAndTheRecordRoundTrips()
    {
        var old = Load(new SaveFileWriter().Object("SaveData", 2).Field("appStarts").Int(4).Field("potions").Float(30).ToFile());
        Assert.Equal(30f, old.potions);
        // The file has no such field at all, yet the list must come out empty, not null.
        Assert.Empty(old.paidTransactions!);
        Assert.False(PaidTransactions.Contains(old, "test-1"));

        var data = new SaveData { appStarts = 4 };
        data.paidTransactions!.AddRange(new[] { "test-1", "GPA.3344-5566" });
        Assert.Equal(new[] { "test-1", "GPA.3344-5566" }, Load(SaveCodec.Encode(data)).paidTransactions);
    }

    [Fact]
    public void AHostileRecordIsRepairedOnLoadToDistinctSensibleIdsAndAtMostItsCap()
    {
        // Of the six entries only the first "a" and the "b" survive: the raw 0, the empty id, the
        // 201-character id and the second "a" are dropped.
        var file = new SaveFileWriter().Object("SaveData", 2).Field("appStarts").Int(4)
            .Field("paidTransactions").List("String", 6)
            .Raw(0).String("").String(new string('x', 201)).String("a").String("a").String("b")
            .ToFile();
        Assert.Equal(new[] { "a", "b" }, Load(file).paidTransactions);

        var many = new SaveFileWriter().Object("SaveData", 2).Field("appStarts").Int(4).Field("paidTransactions").List("String", 600);
        for (int i = 0; i < 600; i++)
            many.String("t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var kept = Load(many.ToFile()).paidTransactions!;
        Assert.Equal(512, kept.Count);
        // 600 - 512 = 88, so t0 to t87 go and the newest stay, in order.
        Assert.Equal(("t88", "t599"), (kept[0], kept[^1]));
    }

    [Fact]
    public void TheRecordKeepsWhatTheStoreHoldsOpenAndOnlyTheMostRecentOfTheRest()
    {
        var data = new SaveData();
        var open = new[] { "t3", "t10" };
        for (int i = 0; i < 100; i++)
            PaidTransactions.Record(data, "t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), open);
        var kept = data.paidTransactions!;
        // The two open ids stay whatever their age, plus the 64 newest others, t36 to t99, which
        // makes 66.
        Assert.Equal(66, kept.Count);
        Assert.Equal(new[] { "t3", "t10", "t36", "t37" }, kept.Take(4));
        Assert.Equal("t99", kept[^1]);
        Assert.True(PaidTransactions.Contains(data, "t3"));
        Assert.False(PaidTransactions.Contains(data, "t35"));
    }

    [Fact]
    public void AStateThatReplacesTheLiveOneKeepsTheLiveRecordToo()
    {
        var live = new SaveData();
        live.paidTransactions!.AddRange(new[] { "t1", "t2" });
        var incoming = new SaveData();
        incoming.paidTransactions!.Add("t0");
        PaidTransactions.KeepPaidOf(incoming, live);
        Assert.Equal(new[] { "t0", "t1", "t2" }, incoming.paidTransactions);
    }
}

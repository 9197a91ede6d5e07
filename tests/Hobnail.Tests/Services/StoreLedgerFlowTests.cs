/*
 * Plants a ledger, or something else under its names, before the game starts, then checks the
 * potions, the logged errors and what is left on disk. StartAndSettle plays one whole session, so
 * calling it again on the same folder shows whether a pack is paid twice. A new game that is paid
 * nothing holds 21 potions, so 71 means one pack of 50 and 221 one pack of 200. Tests that must
 * also buy a pack run the fixture themselves.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Services;

/// <summary>
/// The test store's ledger (store.json) as the real game meets it at start: whatever lies under its
/// names, each transaction is paid once, a paid pack is never lost, and the game goes on.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class StoreLedgerFlowTests : IDisposable
{
    private const string Line50 = """{"transaction":"test-a50","product":"potions50"}""";
    private readonly TempFolder folder = new TempFolder();
    /// <summary>
    /// Holds the target of the planted link, so a write that followed the link would show up here.
    /// </summary>
    private readonly TempFolder outside = new TempFolder();

    public void Dispose()
    {
        folder.Dispose();
        outside.Dispose();
    }

    private string LedgerPath => Path.Combine(folder.path, TestStore.LedgerFile);

    /// <summary>Starts the game on the folder, lets the store answer, and returns the potions held.</summary>
    private float StartAndSettle(Action<GameSceneFixture>? before = null, List<string>? errors = null)
    {
        using var f = new GameSceneFixture(folder.path);
        // Runs once the scene exists but before the game starts, so that replaced ledger files are
        // in use from the first write.
        before?.Invoke(f);
        f.Start();
        f.Host.StepSeconds(0.5);
        // Adds to the caller's list, so one list can gather the errors of several starts.
        errors?.AddRange(f.Host.Log.ErrorLines);
        float potions = f.Save.potions;
        f.Host.World.NotifyQuit();
        return potions;
    }

    [Fact]
    public void ALineWrittenTenThousandTimesIsPaidOnceAndNeverAgain()
    {
        // At 49 bytes a line with its comma this is about 490,000 bytes, under the size limit, so
        // the repeats are what is tested and not the size.
        File.WriteAllText(LedgerPath, "[" + string.Join(",", Enumerable.Repeat(Line50, 10_000)) + "]");
        var errors = new List<string>();
        Assert.Equal(71f, StartAndSettle(errors: errors));
        Assert.Contains("The test store's ledger repeated 9999 of its lines; each purchase counts once.", errors);
        Assert.Equal("[]", File.ReadAllText(LedgerPath));
        // The ledger is empty by now, so these 71 potions come from the save and not from a second
        // payment.
        Assert.Equal(71f, StartAndSettle());
    }

    [Fact]
    public void ALedgerThatCannotBeStruckOffPaysItsPackOnceOverManyStarts()
    {
        File.WriteAllText(LedgerPath, "[" + Line50 + "]");
        var errors = new List<string>();
        // With 0 writes allowed the line stays in the ledger, and every start meets it again. Only
        // a record outside the ledger can stop a second payment; without one the starts would give
        // 71, 121 and 171.
        for (int start = 0; start < 3; start++)
            Assert.Equal(71f, StartAndSettle(f => f.Parts.TestStore.ledgerFiles = new UnwritableLedgerFiles(0), errors));
        Assert.Equal("[" + Line50 + "]", File.ReadAllText(LedgerPath));
        Assert.Contains(errors, e => e.StartsWith("The test store's ledger could not be written: Access to the path", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderAtTheTemporaryNameIsSetAsideAndThePackIsStruckOff()
    {
        File.WriteAllText(LedgerPath, "[" + Line50 + "]");
        // The ledger is written under this temporary name first and then moved into place, so a
        // folder here would block the striking off.
        Directory.CreateDirectory(LedgerPath + ".tmp");
        var errors = new List<string>();
        Assert.Equal(71f, StartAndSettle(errors: errors));
        Assert.Equal("[]", File.ReadAllText(LedgerPath));
        Assert.Contains(errors, e => e.StartsWith("store.json.tmp is a folder; moved it aside as store.json.tmp.corrupt-", StringComparison.Ordinal));
        Assert.Equal(71f, StartAndSettle());
    }

    [Fact]
    public void ALinkPlantedAtTheTemporaryNameNeverWritesOutsideTheDataFolder()
    {
        string target = Path.Combine(outside.path, "victim.txt");
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(LedgerPath + ".tmp", target);
        using var f = new GameSceneFixture(folder.path).Start();
        // The result is the gain from the purchase, 50, not the total held.
        Assert.Equal(50f, PotionShopFlowTests.BuyThroughTheShop(f, "Pack50"));
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal("[]", File.ReadAllText(LedgerPath));
        // Moving the link itself over the ledger would leave the victim intact for now but send
        // later writes outside, so the ledger must be a plain file.
        Assert.Null(new FileInfo(LedgerPath).LinkTarget);
    }

    [Fact]
    public void ATruncatedLedgerFallsBackToItsBackupAndThePackIsPaidOnce()
    {
        // Cut off inside a member name, so only the backup still knows the pack.
        File.WriteAllText(LedgerPath, """[{"transaction":"test-b200","prod""");
        File.WriteAllText(LedgerPath + ".bak", """[{"transaction":"test-b200","product":"potions200"}]""");
        var errors = new List<string>();
        Assert.Equal(221f, StartAndSettle(errors: errors));
        Assert.Contains(errors, e => e.StartsWith("store.json is not readable JSON (", StringComparison.Ordinal));
        Assert.Contains("The test store's ledger was read from its backup store.json.bak.", errors);
        Assert.Single(Directory.GetFiles(folder.path, "store.json.corrupt-*"));
        Assert.Equal(221f, StartAndSettle());
    }

    /// <summary>
    /// Each row holds a label, the ledger's text and the start of the expected reason. Bad lines
    /// are numbered from 1. One bad line condemns the whole file: in the row with ["test-2"] the
    /// first line is valid and still pays nothing. The row with 257 purchases is one over the limit
    /// of 256.
    /// </summary>
    public static TheoryData<string, string, string> HostileLedgers() => new()
    {
        { "an object", """{"transaction":"test-1","product":"potions50"}""", "is not a list of purchases" },
        { "a number for a product", """[{"transaction":"test-1","product":50}]""", "has a bad line 1 (a member that is not a text)" },
        { "a member too many", """[{"transaction":"test-1","product":"potions50","potions":5000}]""", "has a bad line 1 (an unknown member)" },
        { "a member twice", """[{"transaction":"test-1","product":"potions50","product":"potions500"}]""", "has a bad line 1 (a member written twice)" },
        { "no transaction", """[{"product":"potions50"}]""", "has a bad line 1 (a missing member)" },
        { "an empty transaction", """[{"transaction":"","product":"potions50"}]""", "has a bad line 1 (a bad transaction id)" },
        { "an overlong transaction", "[{\"transaction\":\"" + new string('7', 201) + "\",\"product\":\"potions50\"}]", "has a bad line 1 (a bad transaction id)" },
        { "a control character", """[{"transaction":"test-1\u0000","product":"potions50"}]""", "has a bad line 1 (a bad transaction id)" },
        { "a line that is not an object", """[{"transaction":"test-1","product":"potions50"},["test-2"]]""", "has a bad line 2 (not an object)" },
        { "one transaction, two products", """[{"transaction":"test-1","product":"potions50"},{"transaction":"test-1","product":"potions500"}]""",
            "names transaction test-1 for two products" },
        { "too many open purchases", "[" + string.Join(",", Enumerable.Range(0, 257).Select(i => "{\"transaction\":\"t" + i + "\",\"product\":\"potions50\"}")) + "]",
            "holds more than 256 unfinished purchases" },
        { "nested too deeply", "[" + new string('[', 50) + new string(']', 50) + "]", "is not readable JSON (" },
    };

    [Theory]
    [MemberData(nameof(HostileLedgers))]
    public void AHostileLedgerIsRefusedWholeSetAsideWithOneLineAndPaysNothing(string form, string text, string reason)
    {
        File.WriteAllText(LedgerPath, text);
        var errors = new List<string>();
        // A plain comparison instead of Assert.Equal lets the failure message name the row.
        Assert.True(21f == StartAndSettle(errors: errors), form);
        var line = Assert.Single(errors, e => e.StartsWith("store.json ", StringComparison.Ordinal));
        Assert.StartsWith("store.json " + reason, line);
        Assert.Contains("; moved it aside as store.json.corrupt-", line);
        // Kept, not lost: the file as it was, under a name of its own.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.path, "store.json.corrupt-*"))));
        Assert.False(File.Exists(LedgerPath));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("oversize")]
    public async Task WhatIsNotALedgerFileIsSetAsideAndThePacksStillSell(string form)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // TryPlant returns false for "oversize", which is made here: 25,000 lines of 49 bytes come
        // to about 1,225,000 bytes, above the limit of 1,048,576.
        if (!HostileFile.TryPlant(form, LedgerPath))
            File.WriteAllText(LedgerPath, "[" + string.Join(",", Enumerable.Repeat(Line50, 25_000)) + "]");
        // Opening a pipe that nobody writes to can block, and /dev/zero has no end, so the game
        // runs on another thread and the test can stop waiting for it.
        var task = Task.Run(() =>
        {
            using var f = new GameSceneFixture(folder.path).Start();
            f.Host.StepSeconds(0.5);
            Assert.Equal(21f, f.Save.potions);
            var line = Assert.Single(f.Host.Log.ErrorLines, e => e.StartsWith("store.json ", StringComparison.Ordinal));
            Assert.Contains(form == "oversize" ? "is larger than 1048576 bytes" : "is not a regular file", line);
            Assert.Equal(50f, PotionShopFlowTests.BuyThroughTheShop(f, "Pack50"));
            // The purchase wrote a new ledger where the unusable one lay, and finishing it emptied
            // that again.
            Assert.Equal("[]", File.ReadAllText(LedgerPath));
        });
        // A read that blocked would hang the game: it fails the test instead.
        await task.WaitAsync(TimeSpan.FromSeconds(60));
    }
}

namespace Hobnail.Tests.Window;

/// <summary>A test that kills the program with strace's fault injection; skipped, saying why, where strace is missing.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public static readonly string? Path = new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);

    // A container may forbid tracing even where strace is installed.
    private static readonly bool CanTrace = Path != null && OperatingSystem.IsLinux() && Traces();

    public StraceFactAttribute()
    {
        if (Path == null || !OperatingSystem.IsLinux())
            Skip = "strace is not installed (./test installs it when run as root)";
        else if (!CanTrace)
            Skip = "strace cannot trace here (tracing is not permitted)";
    }

    private static bool Traces()
    {
        try
        {
            using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(Path!, "-o /dev/null true")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            return probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>The real program killed (SIGKILL) in the middle of finishing a purchase, then started again.</summary>
[Collection("Window")]
public sealed class PurchaseKillWindowTests : IDisposable
{
    private readonly Core.TempFolder folder = new Core.TempFolder();

    public void Dispose() => folder.Dispose();

    [StraceFact]
    public void KilledAfterTheSaveThatPaidAPackAndBeforeItsStrikeOffTheNextStartPaysNothingMore()
    {
        string data = folder.path;
        var seen = new SaveData();
        Game.GameFixture.MarkTutorialDone(seen);
        Assert.True(new SaveStore(data).Save(seen));
        // An earlier run confirmed a 50-pack and ended before paying it: this start pays it.
        string ledger = Path.Combine(data, TestStore.LedgerFile);
        const string open = """[{"transaction":"test-killed","product":"potions50"}]""";
        File.WriteAllText(ledger, open);

        // The kernel kills the program at the first rename that touches the ledger: the strike-off
        // of the paid pack, which comes right after the save that paid it.
        var killed = DesktopProcess.RunWindowedUnder(
            new[] { StraceFactAttribute.Path!, "-f", "-qq", "-o", "/dev/null", "-P", ledger,
                "-e", "trace=rename,renameat,renameat2", "-e", "inject=rename,renameat,renameat2:signal=KILL" },
            "--data-dir", data, "--mute", "--frames", "1200");
        Assert.True(killed.ExitCode == 128 + 9, killed.ToString());
        var afterKill = new SaveStore(data).Load()!;
        Assert.Equal(71f, afterKill.potions);
        Assert.Equal(new[] { "test-killed" }, afterKill.paidTransactions);
        Assert.Equal(open, File.ReadAllText(ledger));

        var again = DesktopProcess.RunWindowed("--data-dir", data, "--mute", "--frames", "600");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal(71f, new SaveStore(data).Load()!.potions);
        Assert.Equal("[]", File.ReadAllText(ledger));
    }
}

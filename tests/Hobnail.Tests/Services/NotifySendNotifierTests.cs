/*
 * Checks how NotifySendNotifier builds, launches and finds the notify-send command. Two tests only
 * read the start info it builds, two go through Show, with a fake script or with a program that
 * cannot be started, and one covers the path lookup. xUnit makes a new instance for each test, so
 * each has its own temporary folder, disposed when the test ends.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

public sealed class NotifySendNotifierTests : IDisposable
{
    // Text from the remote settings that a shell would treat as commands, options or quoting.
    private const string HostileTitle = "-h $(id) `id`; echo \"x\" | cat > 'y' & \\";
    private const string HostileText = "--icon=/etc/passwd\n$HOME %s {} *";

    private readonly TempFolder folder = new TempFolder();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TitleAndTextTravelAsTheirOwnArgumentsAfterTheEndOfOptions()
    {
        var info = new NotifySendNotifier("/usr/bin/notify-send").StartInfo(HostileTitle, HostileText);

        Assert.Equal("/usr/bin/notify-send", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        var args = info.ArgumentList.ToList();
        // Only the last three entries are compared, so options may come first, but "--" must stand
        // right before the title, or a title beginning with -h would be parsed as an option.
        Assert.Equal(new[] { "--", HostileTitle, HostileText }, args.Skip(args.Count - 3));
        Assert.Contains("--hint=boolean:suppress-sound:true", args);
    }

    [Fact]
    public void AnOverlongMessageIsCutWithoutSplittingACharacter()
    {
        // The emoji takes two UTF-16 units, so the title is one unit over the limit and a plain
        // cut at the limit would keep half a character.
        string title = new string('t', NotifySendNotifier.MaxTitleLength - 1) + "\U0001F600";
        string text = new string('x', 50_000);

        var args = new NotifySendNotifier("notify-send").StartInfo(title, text).ArgumentList;

        Assert.Equal(new string('t', NotifySendNotifier.MaxTitleLength - 1), args[^2]);
        Assert.Equal(NotifySendNotifier.MaxTextLength, args[^1].Length);
    }

    [Fact]
    public void TheNotifierReceivesTheTextExactlyAsWritten()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string output = folder.File("args.txt");
        string fake = folder.File("notify-send");
        // Each argument is written with a closing NUL, which no argument can contain, so newlines
        // survive. The rename at the end keeps the waiting loop from seeing a half-written file.
        File.WriteAllText(fake, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"$0.tmp\" && mv \"$0.tmp\" \"" + output + "\"\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        new NotifySendNotifier(fake).Show(HostileTitle, HostileText);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(output) && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        // The last NUL leaves an empty entry after the split, hence four entries for three
        // arguments.
        var received = File.ReadAllText(output).Split('\0', StringSplitOptions.None);
        Assert.Equal(new[] { "--", HostileTitle, HostileText, "" }, received.Skip(received.Length - 4));
    }

    [Theory]
    [InlineData("no-such-program", false)]
    [InlineData("a-folder", true)]
    public void AMissingNotifierShowsNothingAndRaisesNothing(string name, bool folderInTheWay)
    {
        string program = folder.File(name);
        if (folderInTheWay)
            Directory.CreateDirectory(program);

        var raised = Record.Exception(() => new NotifySendNotifier(program).Show("a", "b"));

        Assert.Null(raised);
    }

    [Fact]
    public void TheNotifierIsLookedUpOnlyInAbsoluteFoldersOfThePath()
    {
        File.WriteAllText(folder.File("notify-send"), "");
        string sep = Path.PathSeparator.ToString();

        Assert.Equal(folder.File("notify-send"), NotifySendNotifier.FindOnPath("notify-send", "/nonexistent" + sep + folder.path));
        Assert.Null(NotifySendNotifier.FindOnPath("notify-send", "relative" + sep + "/nonexistent"));
        Assert.Null(NotifySendNotifier.FindOnPath("notify-send", null));
    }
}

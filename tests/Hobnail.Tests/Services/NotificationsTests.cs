/*
 * Tests Notifications without a host. Settings, clock and storage are passed as functions, so a
 * test can change the list or move the time and the same object sees it at its next call.
 * SetupNotifications turns the JSON list into a schedule that is also kept in a file, Update shows
 * what has fallen due, and CancelNotifications drops the rest. Opening a second object over the
 * same folder acts as the next run of the game.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

public sealed class NotificationsTests : IDisposable
{
    private const string TwoNotifications =
        "[{\"time\":60,\"title\":\"Hour\",\"text\":\"One hour later\"},{\"time\":1440,\"title\":\"Day\",\"text\":\"One day later\"}]";

    /// <summary>
    /// A fixed moment, so that expected times can be worked out exactly instead of being compared
    /// within a tolerance.
    /// </summary>
    private static readonly DateTime Paused = new DateTime(2026, 5, 4, 18, 0, 0, DateTimeKind.Local);

    private readonly TempFolder folder = new TempFolder();
    private readonly GameSettings settings = new GameSettings();
    private readonly RecordingNotifier notifier = new RecordingNotifier();
    /// <summary>
    /// The clock the notifications read. Moving it does nothing until Update or SetupNotifications
    /// is called.
    /// </summary>
    private DateTime now = Paused;

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The functions read the fields at the time of the call, not at opening. Each call makes a new
    /// object that shares nothing with earlier ones but the folder, the notifier and these fields.
    /// </summary>
    private Notifications Open()
    {
        var storage = new FolderStorage(folder.path);
        return new Notifications(() => settings, () => now, () => storage) { notifier = notifier };
    }

    private string ScheduleFile => folder.File(DesktopNotificationService.FileName);

    /// <summary>
    /// A row holds the list as the settings give it, the titles expected to survive and their
    /// minutes after the pause. The first five rows schedule nothing: null, empty text, an empty
    /// array, an object where an array belongs, and JSON that breaks off.
    /// </summary>
    public static TheoryData<string?, string[], double[]> Lists() => new TheoryData<string?, string[], double[]>
    {
        { null, new string[0], new double[0] },
        { "", new string[0], new double[0] },
        { "[]", new string[0], new double[0] },
        { "{\"time\":60,\"title\":\"a\",\"text\":\"b\"}", new string[0], new double[0] },
        { "[{\"time\":60,", new string[0], new double[0] },
        { TwoNotifications, new[] { "Hour", "Day" }, new[] { 60.0, 1440.0 } },
        // Fractions of a minute count; elements that are not whole notifications are skipped.
        { "[{\"time\":0.5,\"title\":\"half\",\"text\":\"x\"},{\"title\":\"no time\",\"text\":\"x\"},{\"time\":5,\"text\":\"no title\"}," +
          "{\"time\":\"5\",\"title\":\"time as text\",\"text\":\"x\"},{\"time\":-5,\"title\":\"in the past\",\"text\":\"x\"}," +
          "{\"time\":1e400,\"title\":\"beyond any float\",\"text\":\"x\"},7,null,{\"time\":10,\"title\":\"ten \\u2019\\n\",\"text\":\"y\"}]",
          new[] { "half", "ten \u2019\n" }, new[] { 0.5, 10.0 } },
        // A lone surrogate escape makes no text: that element is skipped, the rest is kept.
        { "[{\"time\":5,\"title\":\"\\ud83d\",\"text\":\"x\"},{\"time\":6,\"title\":\"ok\",\"text\":\"\\udc00\"},{\"time\":7,\"title\":\"fine\",\"text\":\"y\"}]",
          new[] { "fine" }, new[] { 7.0 } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheListIsScheduledFromTheMomentOfPausing(string? list, string[] titles, double[] minutes)
    {
        settings.notifications = list;
        var notifications = Open();

        notifications.SetupNotifications();

        var scheduled = notifications.scheduled;
        Assert.Equal(titles, scheduled.Select(n => n.title));
        // With the pause at 18:00, 0.5 minutes falls due at 18:00:30 and 1440 at 18:00 the next
        // day.
        Assert.Equal(minutes.Select(m => Paused.AddMinutes(m)), scheduled.Select(n => n.fireAt));
        Assert.Equal(scheduled.Count, scheduled.Select(n => n.id).Distinct().Count());
        // The file exists exactly when something is scheduled; an empty schedule leaves no file.
        Assert.Equal(scheduled.Count > 0, File.Exists(ScheduleFile));
    }

    [Fact]
    public void PausingAgainReplacesTheSetAndCountsFromTheLatestPause()
    {
        settings.notifications = TwoNotifications;
        var notifications = Open();
        notifications.SetupNotifications();
        // ToList copies the ids now. A lazy query would run after the second setup and compare the
        // new set with itself.
        var firstIds = notifications.scheduled.Select(n => n.id).ToList();

        // Pausing at 18:30 moves the first notification from 19:00 to 19:30.
        now = Paused.AddMinutes(30);
        notifications.SetupNotifications();

        Assert.Equal(new[] { now.AddMinutes(60), now.AddMinutes(1440) }, notifications.scheduled.Select(n => n.fireAt));
        // Ids are not reused between sets, so an old notification cannot be taken for a new one.
        Assert.Empty(notifications.scheduled.Select(n => n.id).Intersect(firstIds));
    }

    [Fact]
    public void AnEmptyListSchedulesNothingAndStillCancelsTheEarlierSet()
    {
        settings.notifications = TwoNotifications;
        var notifications = Open();
        notifications.SetupNotifications();

        settings.notifications = "";
        notifications.SetupNotifications();
        // Both notifications of the earlier set would be due by now, so an empty result shows they
        // were really cancelled.
        now = Paused.AddDays(2);
        notifications.Update();

        Assert.Empty(notifications.scheduled);
        Assert.False(File.Exists(ScheduleFile));
        Assert.Empty(notifier.shown);
    }

    [Fact]
    public void EachNotificationIsShownOnceWhenItsTimeComes()
    {
        settings.notifications = TwoNotifications;
        var notifications = Open();
        notifications.SetupNotifications();

        // One minute short of the first notification.
        now = Paused.AddMinutes(59);
        notifications.Update();
        Assert.Empty(notifier.shown);

        // A notification is due at its exact time, not just after it. The second Update at the
        // same moment must not show it again.
        now = Paused.AddMinutes(60);
        notifications.Update();
        notifications.Update();
        Assert.Equal(new[] { ("Hour", "One hour later") }, notifier.shown);

        // A clock set back shows nothing early and breaks nothing.
        now = Paused.AddHours(-3);
        notifications.Update();
        Assert.Single(notifier.shown);

        // Past both times: the second appears, the first is not repeated, and with nothing left to
        // wait for the file is removed.
        now = Paused.AddDays(3);
        notifications.Update();
        Assert.Equal(new[] { "Hour", "Day" }, notifier.shown.Select(n => n.title));
        Assert.Empty(notifications.scheduled);
        Assert.False(File.Exists(ScheduleFile));
    }

    [Fact]
    public void ALaterStartFindsWhatWasLeftScheduledAndCancelsIt()
    {
        settings.notifications = TwoNotifications;
        // The object is dropped at once, so whatever the next one finds must have come through the
        // file.
        Open().SetupNotifications();

        var nextRun = Open();
        Assert.Equal(new[] { "Hour", "Day" }, nextRun.scheduled.Select(n => n.title));
        // The due time survives the trip through the file unchanged, and the order of the list is
        // kept.
        Assert.Equal(Paused.AddMinutes(60), nextRun.scheduled[0].fireAt);
        nextRun.CancelNotifications();

        now = Paused.AddDays(2);
        nextRun.Update();
        Assert.Empty(notifier.shown);
        // A third opening reads the folder afresh, which shows that the cancel reached the file
        // and not just the list in memory.
        Assert.Empty(Open().scheduled);
    }

    /// <summary>
    /// The rows fail at different depths: no JSON at all, an object instead of an array, an entry
    /// whose id and due time cannot be read, and one whose title is a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"id\":1}")]
    [InlineData("[{\"id\":\"x\",\"time\":1,\"due\":\"yesterday\",\"title\":\"t\",\"text\":\"x\"}]")]
    [InlineData("[{\"id\":1,\"time\":1,\"due\":\"2025-06-01T12:00:00.0000000\",\"title\":\"\\ud83d\",\"text\":\"x\"}]")]
    public void AnUnreadableScheduleFileHoldsNothing(string content)
    {
        File.WriteAllText(ScheduleFile, content);

        var notifications = Open();
        Assert.Empty(notifications.scheduled);

        // Cancelling clears away a file that could not be read, even though the schedule is empty.
        notifications.CancelNotifications();
        Assert.False(File.Exists(ScheduleFile));
    }

    [Fact]
    public void TheScheduleIsReplacedInOneStep()
    {
        settings.notifications = TwoNotifications;
        var notifications = Open();
        notifications.SetupNotifications();

        // The schedule file is the folder's sole entry, so writing it leaves no temporary file
        // behind.
        Assert.Equal(new[] { DesktopNotificationService.FileName }, folder.Names());
    }
}

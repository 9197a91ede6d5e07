/*
 * Runs the real DataManager in a small headless scene to check how notifications are scheduled,
 * shown and cancelled. Start loads the data and then sets a list of two notifications; Minimise
 * and Restore send the pause and focus signals a window would. Tests jump the host's clock past
 * the due times and look at the recording notifier, the manager's schedule and the schedule file
 * in the temporary folder. The host must be stepped after a jump for due notifications to appear.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

using Game = Hobnail.Game;

/// <summary>The notifications as the game runs them: the data manager schedules them when the window is
/// minimised, the desktop shows them when they fall due, and coming back cancels the rest.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class NotificationFlowTests : IDisposable
{
    /// <summary>
    /// The times are minutes after the window is minimised: 60 falls due after one hour and 1440
    /// after one day.
    /// </summary>
    private const string HourAndDay =
        "[{\"time\":60,\"title\":\"Your factory misses you\",\"text\":\"Coins are waiting\"},{\"time\":1440,\"title\":\"The walls are back\",\"text\":\"Come and crush them\"}]";

    private readonly TempFolder folder = new TempFolder();
    /// <summary>
    /// One recorder serves every host a test creates, so its list covers the whole test, restarts
    /// included.
    /// </summary>
    private readonly RecordingNotifier notifier = new RecordingNotifier();

    public NotificationFlowTests() => GameScene.ResetStatics();

    public void Dispose()
    {
        GameScene.ResetStatics();
        folder.Dispose();
    }

    /// <summary>
    /// Fills the game controller's place with empty methods, so the data manager runs without the
    /// rest of the game.
    /// </summary>
    private sealed class Controller : Behaviour, IGameController
    {
        public void Init()
        {
        }

        public void CalculateIdleMoney()
        {
        }
    }

    private sealed class CoreScene : IScene
    {
        public string Name => "Game";

        public void Build(World world)
        {
            world.CreateRoot("DataManager").Add(new DataManager());
            world.CreateRoot("Game").Add(new Controller());
        }
    }

    private static DataManager Manager => DataManager.instance ?? throw new InvalidOperationException("no data manager");

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(new CoreScene(), new HeadlessOptions
        {
            DataPath = folder.path,
            ResourceAssembly = typeof(GameMaster).Assembly,
            // Handed in as the desktop host hands in its notifier.
            Notifier = notifier,
        });
        Assert.True(host.StepUntil(() => Manager.isDataLoded, 60));
        // Set only after loading has finished, because gameSettings is used as non-null here and
        // the loaded data must not replace the list.
        Manager.data.gameSettings!.notifications = HourAndDay;
        return host;
    }

    private string ScheduleFile => folder.File(DesktopNotificationService.FileName);

    private static void Minimise(HeadlessHost host) => host.World.NotifyPause(true);

    private static void Restore(HeadlessHost host)
    {
        host.World.NotifyPause(false);
        host.World.NotifyFocus(true);
    }

    [Fact]
    public void WhileMinimisedEachNotificationAppearsWhenItsTimeComes()
    {
        using var host = Start();
        Minimise(host);
        // Read before any further step, so the clock has not moved and the due times can be
        // compared exactly.
        var paused = host.Clock.Now;
        Assert.Equal(new[] { paused.AddHours(1), paused.AddDays(1) }, Manager.notifications.scheduled.Select(n => n.fireAt));

        host.StepSeconds(2);
        Assert.Empty(notifier.shown);

        // With the two seconds already stepped this passes the one-hour mark, while the second
        // notification is still almost 23 hours away.
        host.Clock.Jump(TimeSpan.FromMinutes(60));
        host.Step();
        Assert.Equal(new[] { "Your factory misses you" }, notifier.shown.Select(n => n.title));

        host.Clock.Jump(TimeSpan.FromDays(1));
        host.StepFrames(2);
        // The whole list is compared, so a first notification shown again on a later frame would
        // fail.
        Assert.Equal(new[] { ("Your factory misses you", "Coins are waiting"), ("The walls are back", "Come and crush them") }, notifier.shown);
    }

    [Fact]
    public void ComingBackCancelsWhatHasNotAppearedYet()
    {
        using var host = Start();
        Minimise(host);
        // At 61 minutes the first notification has appeared and the second is pending, so only the
        // second is left to cancel.
        host.Clock.Jump(TimeSpan.FromMinutes(61));
        host.Step();

        Restore(host);
        host.Clock.Jump(TimeSpan.FromDays(2));
        host.StepFrames(2);

        Assert.Single(notifier.shown);
        Assert.Empty(Manager.notifications.scheduled);
        Assert.False(File.Exists(ScheduleFile));
    }

    [Fact]
    public void AnEmptyListShowsNothingButStillCancelsTheLastSet()
    {
        using var host = Start();
        Minimise(host);
        Restore(host);
        Manager.data.gameSettings!.notifications = "";

        Minimise(host);
        // Two days is past both due times, so anything left over from the first minimise would
        // show up by now.
        host.Clock.Jump(TimeSpan.FromDays(2));
        host.StepFrames(2);

        Assert.Empty(notifier.shown);
        Assert.False(File.Exists(ScheduleFile));
    }

    [Fact]
    public void WhatAClosedGameLeftScheduledIsCancelledByTheNextStart()
    {
        using (var host = Start())
        {
            // Quitting schedules as well, and the file is what carries the schedule over to the
            // next run.
            host.World.NotifyQuit();
            Assert.True(File.Exists(ScheduleFile));
        }
        // Clears the static instances of the closed game, so the next host starts as a new process
        // would.
        GameScene.ResetStatics();

        // Built directly, not through Start, because the file is checked before any step: the
        // cancelling has to happen while the host and its scene are being set up.
        using var next = new HeadlessHost(new CoreScene(), new HeadlessOptions { DataPath = folder.path, ResourceAssembly = typeof(GameMaster).Assembly, Notifier = notifier });

        Assert.False(File.Exists(ScheduleFile));
        next.Clock.Jump(TimeSpan.FromDays(2));
        next.StepFrames(2);
        Assert.Empty(notifier.shown);
    }
}

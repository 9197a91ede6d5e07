/*
 * Checks how coroutine-style tasks and calls scheduled by name advance when a HeadlessHost is
 * stepped by hand. Make puts a Worker into the host's world, and the tests then start a task or
 * schedule Ping, step frames or seconds, and read what the worker recorded in Log or Ticks.
 * Results depend on the exact number of steps taken, so an added or removed step shifts the later
 * assertions. Tasks and scheduled calls are also followed through deactivation, destruction and
 * cancelling.
 */
using System.Collections;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Core;

public class TaskAndScheduleTests
{
    private sealed class Worker : Behaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;

        public IEnumerator Steps()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("frame");
            yield return new WaitSeconds(1f);
            Log.Add("second");
            yield return Nested();
            Log.Add("after nested");
        }

        private IEnumerator Nested()
        {
            Log.Add("nested");
            yield return new WaitFrames(2);
            Log.Add("nested end");
        }

        /// <summary>
        /// The count goes up before the yield, so starting the task already gives one tick and each
        /// later frame adds one.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Ping() => Log.Add("ping@" + Clock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Worker Make(HeadlessHost host)
    {
        var w = host.World.CreateRoot("w").Add(new Worker());
        // Takes one step before the worker is handed out, so a test's own step counts start after
        // it.
        host.Step();
        return w;
    }

    [Fact]
    public void ATaskRunsToItsFirstWaitWhenStartedThenFollowsItsWaits()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        var handle = w.StartTask(w.Steps());
        Assert.Equal(new[] { "begin" }, w.Log);
        host.Step();
        Assert.Equal(new[] { "begin", "frame" }, w.Log);
        // 0.9 seconds is short of the one-second wait, so the log must still hold two entries.
        host.StepSeconds(0.9);
        Assert.Equal(2, w.Log.Count);
        Assert.True(host.StepUntil(() => w.Log.Count >= 3, 30));
        // The nested routine starts in the same step that ends the wait, so "second" and "nested"
        // arrive together.
        Assert.Equal(new[] { "begin", "frame", "second", "nested" }, w.Log);
        host.Step();
        Assert.Equal(4, w.Log.Count);
        // The second of the two waited frames ends the nested routine, and the outer one carries
        // on in that same step, so no further step is needed.
        host.Step();
        Assert.Equal("after nested", w.Log[^1]);
        Assert.False(handle.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("handle")]
    public void ATaskStopsWithItsOwnerOrItsHandle(string how)
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        var handle = w.StartTask(w.Forever());
        host.StepFrames(3);
        // One tick on starting plus three frames makes 4; a task that kept running would reach 7
        // below.
        Assert.Equal(4, w.Ticks);
        switch (how)
        {
            case "deactivate":
                w.Node.SetActive(false);
                break;
            case "destroy":
                w.Node.Destroy();
                break;
            default:
                handle.Stop();
                break;
        }
        host.StepFrames(3);
        Assert.Equal(4, w.Ticks);
        Assert.False(handle.IsRunning);
        if (how == "deactivate")
        {
            // Reactivating does not resume a stopped task.
            w.Node.SetActive(true);
            host.StepFrames(2);
            Assert.Equal(4, w.Ticks);
        }
    }

    [Fact]
    public void ATaskCannotStartOnAnInactiveBehaviour()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.Node.SetActive(false);
        // Starting still returns a handle, but the body never runs to its first yield, so Ticks
        // stays 0.
        var handle = w.StartTask(w.Forever());
        Assert.False(handle.IsRunning);
        Assert.Equal(0, w.Ticks);
    }

    [Fact]
    public void ScheduledCallsRunOnceOrRepeatAndCanBeCancelled()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.CallLater(nameof(Worker.Ping), 0.5f);
        Assert.True(w.IsScheduled(nameof(Worker.Ping)));
        host.StepSeconds(0.6);
        Assert.Single(w.Log);
        Assert.False(w.IsScheduled(nameof(Worker.Ping)));

        w.Log.Clear();
        w.CallRepeating(nameof(Worker.Ping), 1f, 1f);
        // Calls fall due at 1, 2 and 3 seconds; the extra 0.05 keeps the third clear of the
        // boundary.
        host.StepSeconds(3.05);
        Assert.Equal(3, w.Log.Count);
        Assert.True(w.IsScheduled());
        w.CancelCall(nameof(Worker.Ping));
        Assert.False(w.IsScheduled(nameof(Worker.Ping)));
        host.StepSeconds(2);
        Assert.Equal(3, w.Log.Count);
    }

    [Fact]
    public void ScheduledCallsEndWithTheirOwnerAndUnknownNamesAreRefused()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.CallRepeating(nameof(Worker.Ping), 0.1f, 0.1f);
        // Destroyed before any step, so not even the first call at 0.1 seconds may run.
        w.Node.Destroy();
        host.StepSeconds(1);
        Assert.Empty(w.Log);
        var other = Make(host);
        // The unknown name is refused by CallLater itself, not when the call would fall due.
        Assert.Throws<ArgumentException>(() => other.CallLater("NoSuchMethod", 1f));
    }

    [Fact]
    public void JumpingTheDateTimeDoesNotMoveWaits()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.CallLater(nameof(Worker.Ping), 5f);
        host.Clock.Jump(TimeSpan.FromDays(-3));
        host.StepSeconds(1);
        Assert.Empty(w.Log);
        // Ticks below a whole second are cut off, so the step taken in Make does not disturb the
        // comparison.
        Assert.Equal(new DateTime(2026, 1, 12, 12, 0, 1), host.Clock.Now.AddTicks(-(host.Clock.Now.Ticks % TimeSpan.TicksPerSecond)));
    }
}

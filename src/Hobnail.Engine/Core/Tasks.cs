using System.Collections;

namespace Hobnail.Engine;

/// <summary>Something a task can wait on; asked once per frame until it is done.</summary>
public interface IWait
{
    bool IsDone(Clock clock);
}

/// <summary>Waits a number of seconds of game time, counted from the yield.</summary>
public sealed class WaitSeconds : IWait
{
    private double until = double.NaN;

    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal void Begin(Clock clock) => until = clock.Time + Seconds;

    public bool IsDone(Clock clock)
    {
        if (double.IsNaN(until))
        {
            Begin(clock);
        }
        return clock.Time >= until - 1e-9;
    }
}

/// <summary>Waits a number of frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames : IWait
{
    private int left;

    public WaitFrames(int frames)
    {
        left = frames;
    }

    public bool IsDone(Clock clock) => --left <= 0;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition;
    }

    public bool IsDone(Clock clock) => condition();
}

/// <summary>A running task; also something another task can wait on.</summary>
public sealed class TaskHandle : IWait
{
    internal static readonly TaskHandle Finished = new(null!, null!) { IsRunning = false };

    internal TaskHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal readonly Stack<IEnumerator> Stack = new();

    internal IWait? Waiting;

    internal int SkipFrame = -1;

    public void Stop() => IsRunning = false;

    public bool IsDone(Clock clock) => !IsRunning;
}

/// <summary>Runs the tasks of a world, once per frame, in the order they were started.</summary>
public sealed class TaskRunner
{
    private readonly World world;
    private readonly List<TaskHandle> tasks = new();

    internal TaskRunner(World world)
    {
        this.world = world;
    }

    public int Count => tasks.Count;

    internal TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, routine);
        tasks.Add(handle);
        // Runs to its first wait now; the frame pass skips it for the rest of this frame.
        handle.SkipFrame = world.Clock.FrameCount;
        Advance(handle);
        return handle;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < tasks.Count; i++)
        {
            if (tasks[i].Owner == owner)
            {
                tasks[i].IsRunning = false;
            }
        }
    }

    internal void StopAll()
    {
        for (int i = 0; i < tasks.Count; i++)
        {
            tasks[i].IsRunning = false;
        }
        tasks.Clear();
    }

    internal void Run()
    {
        int frame = world.Clock.FrameCount;
        int count = tasks.Count;
        for (int i = 0; i < count && i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning || t.SkipFrame == frame)
            {
                continue;
            }
            if (t.Owner.IsDestroyed || !t.Owner.Node.ActiveInHierarchy)
            {
                t.IsRunning = false;
                continue;
            }
            if (t.Waiting != null)
            {
                if (!t.Waiting.IsDone(world.Clock))
                {
                    continue;
                }
                t.Waiting = null;
            }
            Advance(t);
        }
        tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void Advance(TaskHandle t)
    {
        while (t.IsRunning)
        {
            var top = t.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                t.IsRunning = false;
                throw;
            }
            if (!t.IsRunning)
            {
                return;
            }
            if (!more)
            {
                t.Stack.Pop();
                if (t.Stack.Count == 0)
                {
                    t.IsRunning = false;
                    return;
                }
                // The nested routine finished: its caller goes on in the same frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    ws.Begin(world.Clock);
                    t.Waiting = ws;
                    return;
                case IWait wait:
                    t.Waiting = wait;
                    return;
                default:
                    return;
            }
        }
    }
}

using System.Collections;
using System.Reflection;

namespace Hobnail.Engine;

/// <summary>
/// Base of every game class bound to a scene object.
/// Lifecycle, in order: <see cref="OnAwake"/> once, when the node is first active in a world;
/// <see cref="OnEnabled"/> each time it becomes active (and enabled); <see cref="OnStart"/> once,
/// at the start of the next frame, before its first <see cref="OnUpdate"/>; <see cref="OnUpdate"/>
/// every frame while active; <see cref="OnDisabled"/> each time it stops being active;
/// <see cref="OnDestroyed"/> once, when its node is destroyed. Trigger, animation-event and
/// application hooks arrive between those as they happen.
/// A frame runs: input, start hooks, updates (hierarchy order), tasks and scheduled calls,
/// trigger contacts, animators, then a pending scene load.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;
    internal bool StartQueued;

    /// <summary>An enabled behaviour on an active node receives hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (Node != null && Node.ActiveInHierarchy)
            {
                Node.World?.MarkStructureChanged();
                if (value)
                {
                    HandleActivated();
                }
                else
                {
                    LeaveEnabled();
                }
            }
        }
    }

    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    /// <summary>The world's clock.</summary>
    public Clock Clock => World.Clock;

    protected internal virtual void OnAwake()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate(float frameTime)
    {
    }

    /// <summary>Runs after updates, tasks and triggers (the animation phase).</summary>
    protected internal virtual void OnLateUpdate(float frameTime)
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnTriggerBegin(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerEnd(Collider2D other)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void HandleActivated()
    {
        var world = Node.World;
        if (world == null || IsDestroyed || !Node.ActiveInHierarchy)
        {
            return;
        }
        if (!Awoken)
        {
            Awoken = true;
            OnAwake();
            if (IsDestroyed || !Node.ActiveInHierarchy)
            {
                return;
            }
        }
        if (enabled && !EnabledState)
        {
            EnabledState = true;
            world.MarkStructureChanged();
            if (!Started && !StartQueued)
            {
                StartQueued = true;
                world.QueueStart(this);
            }
            OnEnabled();
        }
    }

    internal void HandleDeactivated()
    {
        if (!EnabledState)
        {
            return;
        }
        Node.World?.Tasks.StopOwnedBy(this);
        LeaveEnabled();
    }

    private void LeaveEnabled()
    {
        if (!EnabledState)
        {
            return;
        }
        EnabledState = false;
        Node.World?.MarkStructureChanged();
        OnDisabled();
    }

    internal override void HandleDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        var world = Node.World;
        LeaveEnabled();
        base.HandleDestroyed();
        world?.Tasks.StopOwnedBy(this);
        world?.Scheduler.CancelOwnedBy(this);
        if (Awoken)
        {
            OnDestroyed();
        }
    }

    // ---- tasks ----

    /// <summary>
    /// Starts a task: runs it at once up to its first wait. It stops when this behaviour's
    /// node is deactivated or destroyed, or through the handle. Refused (a finished handle)
    /// while the behaviour is not active.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        var world = Node.World;
        if (world == null || !IsActiveAndEnabled)
        {
            return TaskHandle.Finished;
        }
        return world.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks() => Node.World?.Tasks.StopOwnedBy(this);

    // ---- scheduled calls by name ----

    /// <summary>Calls the named method (no parameters) after <paramref name="delay"/> seconds.</summary>
    public void CallLater(string method, float delay) => World.Scheduler.Schedule(this, method, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void CallRepeating(string method, float delay, float rate) =>
        World.Scheduler.Schedule(this, method, delay, Math.Max(rate, 0.0001f));

    public bool IsScheduled(string method) => Node.World?.Scheduler.IsScheduled(this, method) ?? false;

    public bool IsScheduled() => Node.World?.Scheduler.IsScheduled(this, null) ?? false;

    public void CancelCall(string method) => Node.World?.Scheduler.Cancel(this, method);

    public void CancelAllCalls() => Node.World?.Scheduler.Cancel(this, null);

    // ---- hook discovery, so the frame loop only visits behaviours that do something ----

    private static readonly Dictionary<Type, (bool Update, bool Late)> HookCache = new();

    // 0 unknown, else 1 + update flag + 2 * late flag: the world asks at every rebuild of its lists.
    private byte hooks;

    internal (bool Update, bool Late) Hooks
    {
        get
        {
            if (hooks == 0)
            {
                var t = GetType();
                (bool Update, bool Late) h;
                lock (HookCache)
                {
                    if (!HookCache.TryGetValue(t, out h))
                    {
                        h = (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate)));
                        HookCache[t] = h;
                    }
                }
                hooks = (byte)(1 + (h.Update ? 1 : 0) + (h.Late ? 2 : 0));
            }
            int flags = hooks - 1;
            return ((flags & 1) != 0, (flags & 2) != 0);
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(float) }, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

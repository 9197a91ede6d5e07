namespace Hobnail.Engine;

/// <summary>
/// The running scene: root nodes, clock, input, services, and the frame loop.
/// One <see cref="Step"/> runs: input and pointer events, start hooks, updates in
/// hierarchy order, tasks and scheduled calls, trigger contacts, the late (animation)
/// phase, then a pending scene load.
/// </summary>
public sealed class World
{
    private readonly List<Node> roots = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<Behaviour> updatable = new();
    private readonly List<Behaviour> late = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Behaviour> broadcast = new();
    private readonly List<IInputModule> inputModules = new();
    private bool structureDirty = true;
    private IScene? scene;
    private bool reloadPending;
    private IScene? loadPending;

    public World(Clock clock, Platform platform, int seed = 0)
    {
        Clock = clock;
        Platform = platform;
        Random = seed == 0 ? new Random() : new Random(seed);
        Tasks = new TaskRunner(this);
        Scheduler = new Scheduler(this);
        Triggers = new TriggerSystem();
    }

    public Clock Clock { get; }

    public Platform Platform { get; }

    public Input Input { get; } = new();

    public Random Random { get; set; }

    public TaskRunner Tasks { get; }

    public Scheduler Scheduler { get; }

    public TriggerSystem Triggers { get; }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Window size in pixels (the UI maps it onto its canvas).</summary>
    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    /// <summary>
    /// False when nothing will ever draw this world (a fast-forward): animators then pose only what
    /// the game can act on (active flags) and leave positions, scales, rotations, colours and frames,
    /// which only a picture shows. Events still fire and states still change as when drawn.
    /// </summary>
    public bool PosesVisible { get; set; } = true;

    /// <summary>
    /// The player asks for less movement on screen: animation tracks marked as motion hold their
    /// resting (last) pose and clips marked instant jump to their end, so shakes, bounces and
    /// pop-ins are gone while every event still fires at its time.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>
    /// How much larger the player wants text (1 to 2): each label grows by it as far as its rect has
    /// room, and never below its own size, so a layout built for 1 stays whole.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    private float textScale = 1f;

    /// <summary>
    /// The smallest text the player should have to read, in window pixels at text scale 1 (0: no
    /// floor). In a small window a label whose own size draws smaller is asked for this size times
    /// the text scale, and grows towards it as far as its rect has room.
    /// </summary>
    public float SmallestText
    {
        get => smallestText;
        set => smallestText = float.IsFinite(value) ? Math.Clamp(value, 0f, 64f) : 0f;
    }

    private float smallestText;

    /// <summary>The host's font metrics, for layout that measures text (labels, wrapping).</summary>
    public IFontMetrics Fonts { get; set; } = new ApproximateFontMetrics();

    public IScene? Scene => scene;

    /// <summary>Bumped whenever a rect's layout data changes (layout groups watch it).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Set by a host that runs frames; false while between frames.</summary>
    public bool InFrame { get; private set; }

    public void AddInputModule(IInputModule module)
    {
        if (!inputModules.Contains(module))
        {
            inputModules.Add(module);
        }
    }

    public void RemoveInputModule(IInputModule module) => inputModules.Remove(module);

    // ---- nodes ----

    /// <summary>Creates a root node in this world.</summary>
    public Node CreateRoot(string name)
    {
        var node = new Node(name);
        Attach(node);
        return node;
    }

    /// <summary>Puts a detached node into this world as a root (waking it).</summary>
    public Node Attach(Node node)
    {
        if (node.World != null || node.Parent != null)
        {
            throw new InvalidOperationException($"'{node.Name}' already belongs to a tree.");
        }
        AddRoot(node);
        node.AttachToWorldAsRoot(this);
        return node;
    }

    public Node Instantiate(Template template) => Attach(template.Build());

    internal void AddRoot(Node node)
    {
        if (!roots.Contains(node))
        {
            roots.Add(node);
        }
        MarkStructureChanged();
    }

    internal void RemoveRoot(Node node)
    {
        roots.Remove(node);
        MarkStructureChanged();
    }

    internal int RootIndexOf(Node node) => roots.IndexOf(node);

    /// <summary>Finds a node by path from the roots ("Canvas/Top/Coins").</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name == first)
            {
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
            }
        }
        return null;
    }

    /// <summary>Every component of a type in active nodes, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray())
        {
            r.CollectComponents(list, includeInactive);
        }
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal void MarkStructureChanged() => structureDirty = true;

    internal void MarkLayoutChanged() => LayoutVersion++;

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    // ---- scenes ----

    /// <summary>Builds a scene now (at start-up), after clearing what is not kept.</summary>
    public void LoadScene(IScene newScene)
    {
        ClearForLoad();
        scene = newScene;
        newScene.Build(this);
    }

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public void ReloadScene() => reloadPending = true;

    public void LoadSceneLater(IScene newScene) => loadPending = newScene;

    private void ClearForLoad()
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.KeepAcrossLoads)
            {
                r.Destroy();
            }
        }
    }

    // ---- the frame ----

    public void Step(float frameTime)
    {
        InFrame = true;
        Clock.BeginFrame(frameTime);
        float dt = Clock.FrameTime;

        for (int i = 0; i < inputModules.Count; i++)
        {
            inputModules[i].Process(this, Input);
        }

        RunStarts();

        Rebuild();
        for (int i = 0; i < updatable.Count; i++)
        {
            var b = updatable[i];
            if (b.IsActiveAndEnabled && b.Started)
            {
                b.OnUpdate(dt);
            }
        }

        Tasks.Run();
        Scheduler.Run();

        Rebuild();
        Triggers.Step(colliders);

        Rebuild();
        for (int i = 0; i < late.Count; i++)
        {
            var b = late[i];
            if (b.IsActiveAndEnabled)
            {
                b.OnLateUpdate(dt);
            }
        }

        Input.EndFrame();
        InFrame = false;

        if (loadPending != null)
        {
            var next = loadPending;
            loadPending = null;
            reloadPending = false;
            LoadScene(next);
        }
        else if (reloadPending)
        {
            reloadPending = false;
            if (scene != null)
            {
                LoadScene(scene);
            }
        }
    }

    private void RunStarts()
    {
        // Behaviours woken by a start hook start in the same pass.
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed)
                {
                    continue;
                }
                if (!b.IsActiveAndEnabled)
                {
                    // Starts when it is next enabled.
                    continue;
                }
                b.Started = true;
                b.OnStart();
            }
        }
        startBatch.Clear();
    }

    /// <summary>Refreshes the flat lists the frame iterates, when the tree changed.</summary>
    private void Rebuild()
    {
        if (!structureDirty)
        {
            return;
        }
        structureDirty = false;
        updatable.Clear();
        late.Clear();
        colliders.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Behaviour b when b.EnabledState:
                    var hooks = b.Hooks;
                    if (hooks.Update)
                    {
                        updatable.Add(b);
                    }
                    if (hooks.Late)
                    {
                        late.Add(b);
                    }
                    break;
                case Collider2D c:
                    colliders.Add(c);
                    break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    // ---- application notifications ----

    public void NotifyPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));

    public void NotifyFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused));

    public void NotifyQuit() => Broadcast(b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> hook)
    {
        broadcast.Clear();
        foreach (var r in roots)
        {
            r.CollectComponents(broadcast, false);
        }
        foreach (var b in broadcast.ToArray())
        {
            if (b.IsActiveAndEnabled)
            {
                hook(b);
            }
        }
    }
}

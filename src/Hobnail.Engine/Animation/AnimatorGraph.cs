using System.Diagnostics.CodeAnalysis;

namespace Hobnail.Engine;

public enum AnimatorParameterKind
{
    Bool,
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "A kind is named for the value its parameters hold.")]
    Integer,
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "A kind is named for the value its parameters hold.")]
    Float,
    /// <summary>A flag that stays set until a transition that tests it fires, or it is reset.</summary>
    Trigger,
}

public enum ParameterComparison
{
    Equal,
    NotEqual,
    Greater,
    Less,
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultValue);

/// <summary>One test on a parameter; all of a transition's conditions must hold.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorParameterKind Kind, ParameterComparison Comparison, float Value);

/// <summary>Told when its state is entered. Each animator gets its own instance, made by the state's factory.</summary>
public interface IAnimatorStateListener
{
    void OnStateEnter(Animator animator, AnimatorState state);
}

/// <summary>A named state that plays one clip.</summary>
public sealed class AnimatorState
{
    private readonly List<Func<IAnimatorStateListener>> listenerFactories = new();
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(AnimatorGraph graph, int index, string name, AnimationClip clip)
    {
        Graph = graph;
        Index = index;
        Name = name;
        Clip = clip;
    }

    public AnimatorGraph Graph { get; }

    public int Index { get; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Duration;

    /// <summary>This state's own playback factor, on top of the animator's speed.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<Func<IAnimatorStateListener>> ListenerFactories => listenerFactories;

    public AnimatorState AddListener<T>() where T : IAnimatorStateListener, new()
    {
        listenerFactories.Add(static () => new T());
        Graph.Touch();
        return this;
    }

    public AnimatorState AddListener(Func<IAnimatorStateListener> factory)
    {
        listenerFactories.Add(factory);
        Graph.Touch();
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A move from one state (or from any state) to another, taken when every condition holds
/// and, with an exit time, when playback reaches that point of the clip.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> ConditionList = new();

    internal AnimatorTransition(AnimatorGraph graph, AnimatorState? from, AnimatorState to)
    {
        Graph = graph;
        From = from;
        To = to;
    }

    public AnimatorGraph Graph { get; }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalized time of the clip at which the transition may fire (1 is the clip's end).</summary>
    public float ExitTime { get; private set; } = 1f;

    /// <summary>A from-any transition that may re-enter the state it leads to.</summary>
    public bool CanReenter { get; private set; }

    public AnimatorTransition WhenTrigger(string name) =>
        Add(name, AnimatorParameterKind.Trigger, ParameterComparison.Equal, 1f);

    public AnimatorTransition WhenBool(string name, bool value) =>
        Add(name, AnimatorParameterKind.Bool, ParameterComparison.Equal, value ? 1f : 0f);

    public AnimatorTransition WhenInteger(string name, ParameterComparison comparison, int value) =>
        Add(name, AnimatorParameterKind.Integer, comparison, value);

    public AnimatorTransition WhenFloat(string name, ParameterComparison comparison, float value) =>
        Add(name, AnimatorParameterKind.Float, comparison, value);

    /// <summary>Fires when the clip reaches its end (each pass of a looping clip).</summary>
    public AnimatorTransition AtEnd() => AtExitTime(1f);

    /// <summary>
    /// Fires when playback reaches <paramref name="normalizedTime"/>. A clip that does not loop
    /// stays eligible from that point on; a looping clip reaches the point once per pass.
    /// </summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        if (From == null)
        {
            throw new InvalidOperationException("A transition from any state has no clip to time its exit by.");
        }
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition AllowReenter()
    {
        CanReenter = true;
        return this;
    }

    private AnimatorTransition Add(string name, AnimatorParameterKind kind, ParameterComparison comparison, float value)
    {
        int index = Graph.Declare(name, kind, 0f, overrideDefault: false);
        ConditionList.Add(new AnimatorCondition(index, kind, comparison, value));
        Graph.Touch();
        return this;
    }

    public override string ToString() => (From?.Name ?? "any") + " -> " + To.Name;
}

/// <summary>
/// The states, parameters and transitions that scene authoring builds once and animators
/// share. The first state added is the default unless another is named.
/// </summary>
public sealed class AnimatorGraph
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, int> stateIndex = new();
    private readonly Dictionary<string, int> parameterIndex = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public AnimatorState? DefaultState { get; private set; }

    /// <summary>Changes whenever the graph is edited, so animators know to rebuild their runtime data.</summary>
    public int Version { get; private set; }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        if (stateIndex.ContainsKey(name))
        {
            throw new InvalidOperationException($"The graph already has a state '{name}'.");
        }
        var state = new AnimatorState(this, states.Count, name, clip);
        stateIndex[name] = states.Count;
        states.Add(state);
        DefaultState ??= state;
        Touch();
        return state;
    }

    public AnimatorGraph SetDefault(string name)
    {
        DefaultState = GetState(name) ?? throw new InvalidOperationException($"No state '{name}'.");
        Touch();
        return this;
    }

    public AnimatorState? GetState(string name) => stateIndex.TryGetValue(name, out int i) ? states[i] : null;

    public AnimatorGraph AddBool(string name, bool defaultValue = false)
    {
        Declare(name, AnimatorParameterKind.Bool, defaultValue ? 1f : 0f, overrideDefault: true);
        return this;
    }

    public AnimatorGraph AddInteger(string name, int defaultValue = 0)
    {
        Declare(name, AnimatorParameterKind.Integer, defaultValue, overrideDefault: true);
        return this;
    }

    public AnimatorGraph AddFloat(string name, float defaultValue = 0f)
    {
        Declare(name, AnimatorParameterKind.Float, defaultValue, overrideDefault: true);
        return this;
    }

    public AnimatorGraph AddTrigger(string name)
    {
        Declare(name, AnimatorParameterKind.Trigger, 0f, overrideDefault: true);
        return this;
    }

    /// <summary>Index of a parameter, or -1.</summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public AnimatorTransition AddTransition(string from, string to)
    {
        var a = GetState(from) ?? throw new InvalidOperationException($"No state '{from}'.");
        var b = GetState(to) ?? throw new InvalidOperationException($"No state '{to}'.");
        return AddTransition(a, b);
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        CheckOwn(from);
        CheckOwn(to);
        var t = new AnimatorTransition(this, from, to);
        from.Transitions.Add(t);
        Touch();
        return t;
    }

    /// <summary>A transition tested in every state before the state's own ones.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var b = GetState(to) ?? throw new InvalidOperationException($"No state '{to}'.");
        var t = new AnimatorTransition(this, null, b);
        AnyStateTransitions.Add(t);
        Touch();
        return t;
    }

    internal int Declare(string name, AnimatorParameterKind kind, float defaultValue, bool overrideDefault)
    {
        if (parameterIndex.TryGetValue(name, out int i))
        {
            if (parameters[i].Kind != kind)
            {
                throw new InvalidOperationException($"Parameter '{name}' is a {parameters[i].Kind}, not a {kind}.");
            }
            if (overrideDefault)
            {
                parameters[i] = parameters[i] with { DefaultValue = defaultValue };
                Touch();
            }
            return i;
        }
        i = parameters.Count;
        parameters.Add(new AnimatorParameter(name, kind, defaultValue));
        parameterIndex[name] = i;
        Touch();
        return i;
    }

    internal void Touch() => Version++;

    private void CheckOwn(AnimatorState state)
    {
        if (state.Graph != this)
        {
            throw new InvalidOperationException($"State '{state.Name}' belongs to another graph.");
        }
    }
}

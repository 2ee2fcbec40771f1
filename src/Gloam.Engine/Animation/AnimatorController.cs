using Gloam.Engine.Core;

namespace Gloam.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value the state machine's conditions test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The starting value; bools and triggers as 0 or 1.</summary>
    public float DefaultValue { get; }
}

public enum AnimatorConditionMode { True, False, Set, Greater, Less, Equal, NotEqual }

/// <summary>One test of a parameter; a transition fires when all of its conditions hold.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(int parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    /// <summary>Index into <see cref="AnimatorController.Parameters"/>.</summary>
    public int Parameter { get; }

    public AnimatorConditionMode Mode { get; }

    public float Threshold { get; }

    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.True or AnimatorConditionMode.Set => value != 0f,
        AnimatorConditionMode.False => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equal => value == Threshold,
        _ => value != Threshold,
    };
}

/// <summary>A move from one state (or from any state) to another.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, AnimatorCondition[] conditions, float? exitTime, float duration, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        Duration = duration;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>The source state's index, or -1 for a transition from any state.</summary>
    public int From { get; }

    public int To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    internal AnimatorCondition[] ConditionArray => (AnimatorCondition[])Conditions;

    /// <summary>Normalised time of the source state the transition waits for, if any.</summary>
    public float? ExitTime { get; }

    /// <summary>Seconds the two states blend for.</summary>
    public float Duration { get; }

    /// <summary>For transitions from any state: may it restart the state it is already in.</summary>
    public bool CanTransitionToSelf { get; }
}

/// <summary>A state: a clip's length in seconds, its playback speed and whether it loops.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, float length, float speed, bool loop)
    {
        Index = index;
        Name = name;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public int Index { get; }

    public string Name { get; }

    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>This state's own transitions, in the order they are tried.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal AnimatorTransition[] transitions = [];

    /// <summary>The parts this state moves; empty for a state that only keeps time.</summary>
    public IReadOnlyList<AnimatorCurve> Curves => curves;

    internal AnimatorCurve[] curves = [];
}

/// <summary>One state machine; layer 0 is the body, further layers may override parts of it.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, float weight, AnimatorState[] states, int defaultState, AnimatorTransition[] anyState)
    {
        Name = name;
        Weight = weight;
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyState;
    }

    public string Name { get; }

    public float Weight { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    internal AnimatorState[] StateArray => (AnimatorState[])States;

    public int DefaultState { get; }

    /// <summary>Transitions tried from every state, before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    internal AnimatorTransition[] AnyArray => (AnimatorTransition[])AnyStateTransitions;

    /// <summary>The index of the state called <paramref name="name"/>, or -1.</summary>
    public int StateIndex(string name)
    {
        AnimatorState[] s = StateArray;
        for (int i = 0; i < s.Length; i++)
            if (s[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// An animation state machine loaded from content/animators/NAME.json: parameters with defaults,
/// and layers of states joined by transitions on those parameters. Shared by every animator that
/// uses it; the running state lives in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private readonly Dictionary<string, int> parameterIndex;

    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Length; i++) parameterIndex[parameters[i].Name] = i;

        var paths = new List<string>();
        foreach (AnimatorLayer layer in layers)
        {
            foreach (AnimatorState state in layer.StateArray)
            {
                foreach (AnimatorCurve curve in state.curves)
                {
                    int at = paths.IndexOf(curve.Path);
                    if (at < 0)
                    {
                        at = paths.Count;
                        paths.Add(curve.Path);
                    }
                    curve.Target = at;
                }
            }
        }
        CurvePaths = paths.ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    internal AnimatorLayer[] LayerArray => (AnimatorLayer[])Layers;

    /// <summary>Every child path some state's curves move, each once; empty when nothing moves.</summary>
    public IReadOnlyList<string> CurvePaths { get; }

    internal bool HasCurves => CurvePaths.Count > 0;

    /// <summary>The index of the parameter called <paramref name="name"/>, or -1.</summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public override string ToString() => Name;
}

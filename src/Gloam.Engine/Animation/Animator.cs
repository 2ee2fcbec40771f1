using Gloam.Engine.Core;

namespace Gloam.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: holds the parameter values, the state
/// each layer is in and the transitions under way. It advances after the frame updates and timed
/// routines, so a parameter set anywhere in a frame takes effect in that same frame. Swapping
/// <see cref="runtimeAnimatorController"/> starts the new controller afresh: its default states, its
/// parameter defaults.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;

    /// <summary>Keep states and parameters when the object is deactivated; otherwise they start afresh on reactivation.</summary>
    public bool keepStateOnDisable;

    private struct LayerState
    {
        public int state;
        public double time;
        public int next;
        public double nextTime;
        public double blendElapsed;
        public double blendDuration;
        public bool entered;
    }

    private AnimatorController? bound;
    private float[] values = [];
    private LayerState[] layers = [];
    private HashSet<string>? warned;
    private bool disabledOnce;
    private AnimatorPose? pose;

    /// <summary>Has a controller and is on an active object.</summary>
    public bool IsInitialized => runtimeAnimatorController != null && Host.ActiveInHierarchy;

    public int LayerCount
    {
        get
        {
            Bind();
            return layers.Length;
        }
    }

    // ---- states ----

    /// <summary>The state layer 0 is in (the source state while a transition blends); empty without a controller.</summary>
    public string CurrentStateName => GetCurrentStateName(0);

    public string GetCurrentStateName(int layer) => GetCurrentStateInfo(layer).Name;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!TryLayer(layer, out AnimatorLayer? def)) return default;
        return new AnimatorStateInfo(def.StateArray[layers[layer].state], layers[layer].time);
    }

    /// <summary>The state a transition is blending into; not valid when none is under way.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if (!TryLayer(layer, out AnimatorLayer? def) || layers[layer].next < 0) return default;
        return new AnimatorStateInfo(def.StateArray[layers[layer].next], layers[layer].nextTime);
    }

    /// <summary>Time in the current state over its length; whole loops in the integer part.</summary>
    public float GetCurrentStateNormalizedTime(int layer = 0) => GetCurrentStateInfo(layer).NormalizedTime;

    public bool IsInTransition(int layer = 0) => TryLayer(layer, out _) && layers[layer].next >= 0;

    /// <summary>How far the blend into the next state has gone, 0..1 (0 when none is under way).</summary>
    public float GetTransitionProgress(int layer = 0)
    {
        if (!TryLayer(layer, out _) || layers[layer].next < 0) return 0f;
        LayerState l = layers[layer];
        return l.blendDuration <= 0 ? 1f : (float)Math.Clamp(l.blendElapsed / l.blendDuration, 0, 1);
    }

    /// <summary>Jumps layer 0 straight into a state, from its start.</summary>
    public void Play(string stateName) => Play(stateName, 0, 0f);

    /// <summary>Jumps a layer straight into a state at a normalised time, cancelling any transition.</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (!TryState(stateName, layer, out int index, out AnimatorState? state)) return;
        ref LayerState l = ref layers[layer];
        l.state = index;
        l.time = float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) * state.Length : 0;
        l.next = -1;
        l.entered = true;
    }

    /// <summary>Blends layer 0 into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration) => CrossFade(stateName, duration, 0);

    public void CrossFade(string stateName, float duration, int layer)
    {
        if (!TryState(stateName, layer, out int index, out _)) return;
        Begin(ref layers[layer], index, float.IsFinite(duration) ? Math.Max(0f, duration) : 0f);
    }

    /// <summary>Back to the controller's default states and parameter defaults.</summary>
    public void Rebind()
    {
        bound = null;
        Bind();
    }

    // ---- parameters ----

    public bool HasParameter(string name) => Bind() && bound!.ParameterIndex(name) >= 0;

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float, "SetFloat");
        if (i >= 0 && float.IsFinite(value)) values[i] = value;
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, AnimatorParameterType.Int, "SetInteger");
        if (i >= 0) values[i] = value;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool, "SetBool");
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    /// <summary>Sets a trigger: it stays set until a transition it allows fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger, "SetTrigger");
        if (i >= 0) values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger, "ResetTrigger");
        if (i >= 0) values[i] = 0f;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float, "GetFloat");
        return i >= 0 ? values[i] : 0f;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Int, "GetInteger");
        return i >= 0 ? (int)values[i] : 0;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool, "GetBool");
        return i >= 0 && values[i] != 0f;
    }

    // ---- running ----

    protected internal override void OnEnabled()
    {
        if (disabledOnce && !keepStateOnDisable) Rebind();
    }

    protected internal override void OnDisabled()
    {
        disabledOnce = true;
        pose?.Restore();
    }

    protected internal override void OnAfterUpdate() => Advance(World.Time.FrameTime);

    /// <summary>
    /// Moves every layer on by <paramref name="seconds"/> of scaled time (times <see cref="speed"/>),
    /// then poses the parts the states' curves move.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!Bind() || !float.IsFinite(seconds)) return;
        double dt = seconds * (double)(float.IsFinite(speed) ? speed : 0f);
        AnimatorLayer[] defs = bound!.LayerArray;
        for (int i = 0; i < layers.Length; i++) Step(ref layers[i], defs[i], dt);
        if (pose != null && bound.HasCurves && IsActiveAndEnabled) Pose(defs);
    }

    // Layer 0 is the whole body; each further layer is laid over it by its weight.
    private void Pose(AnimatorLayer[] defs)
    {
        AnimatorPose p = pose!;
        p.BeginFrame();
        for (int i = 0; i < layers.Length; i++)
        {
            LayerState l = layers[i];
            AnimatorState[] states = defs[i].StateArray;
            AnimatorState current = states[l.state];
            float into = 0f;
            p.BeginLayer();
            if (l.next >= 0)
            {
                into = l.blendDuration <= 0 ? 1f : (float)Math.Clamp(l.blendElapsed / l.blendDuration, 0, 1);
                AnimatorState next = states[l.next];
                p.AddState(next, new AnimatorStateInfo(next, l.nextTime).PoseFraction, into);
            }
            p.AddState(current, new AnimatorStateInfo(current, l.time).PoseFraction, 1f - into);
            p.EndLayer(i == 0 ? 1f : defs[i].Weight);
        }
        p.Write();
    }

    private void Step(ref LayerState l, AnimatorLayer def, double dt)
    {
        AnimatorState[] states = def.StateArray;
        AnimatorState current = states[l.state];
        if (l.next >= 0)
        {
            l.time = Math.Max(0, l.time + dt * current.Speed);
            l.nextTime = Math.Max(0, l.nextTime + dt * states[l.next].Speed);
            l.blendElapsed += Math.Abs(dt);
            // Frame times summed in floating point fall a hair short of a round duration.
            if (l.blendElapsed < l.blendDuration - 1e-6) return;
            l.state = l.next;
            l.time = l.nextTime;
            l.next = -1;
            l.entered = true;
            return;
        }

        double before = l.entered ? -1.0 : l.time / current.Length;
        l.time = Math.Max(0, l.time + dt * current.Speed);
        double after = l.time / current.Length;
        l.entered = false;

        foreach (AnimatorTransition t in def.AnyArray)
        {
            if (!t.CanTransitionToSelf && t.To == l.state) continue;
            if (Ready(t, current, before, after))
            {
                Fire(ref l, t);
                return;
            }
        }
        foreach (AnimatorTransition t in current.transitions)
        {
            if (Ready(t, current, before, after))
            {
                Fire(ref l, t);
                return;
            }
        }
    }

    private bool Ready(AnimatorTransition t, AnimatorState state, double before, double after)
    {
        foreach (AnimatorCondition c in t.ConditionArray)
            if (!c.Holds(values[c.Parameter])) return false;
        if (t.ExitTime is not float exitTime) return true;
        // Frame times summed in floating point fall a hair short of a round exit point.
        double exit = exitTime - 1e-6;
        if (!state.Loop) return after >= exit;
        if (exitTime >= 1f) return before < exit && after >= exit;
        // A looping state passes the exit point once a loop: ready on the frame it does.
        if (after < exit) return false;
        return before < exit || Math.Floor(after - exit) > Math.Floor(before - exit);
    }

    private void Fire(ref LayerState l, AnimatorTransition t)
    {
        foreach (AnimatorCondition c in t.ConditionArray)
            if (c.Mode == AnimatorConditionMode.Set) values[c.Parameter] = 0f;
        Begin(ref l, t.To, t.Duration);
    }

    private static void Begin(ref LayerState l, int to, float duration)
    {
        if (duration <= 0f)
        {
            l.state = to;
            l.time = 0;
            l.next = -1;
            l.entered = true;
            return;
        }
        l.next = to;
        l.nextTime = 0;
        l.blendElapsed = 0;
        l.blendDuration = duration;
    }

    // ---- binding ----

    /// <summary>Follows a swapped controller; false when there is none.</summary>
    private bool Bind()
    {
        AnimatorController? c = runtimeAnimatorController;
        if (ReferenceEquals(c, bound)) return c != null;
        bound = c;
        warned?.Clear();
        pose?.Unbind();
        if (c == null)
        {
            values = [];
            layers = [];
            return false;
        }
        if (c.HasCurves)
        {
            pose ??= new AnimatorPose();
            pose.Bind(Host, c, Warn);
        }
        values = new float[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        AnimatorLayer[] defs = c.LayerArray;
        layers = new LayerState[defs.Length];
        for (int i = 0; i < defs.Length; i++) layers[i] = new LayerState { state = defs[i].DefaultState, next = -1, entered = true };
        return true;
    }

    private bool TryLayer(int layer, out AnimatorLayer def)
    {
        def = null!;
        if (!Bind() || layer < 0 || layer >= layers.Length) return false;
        def = bound!.LayerArray[layer];
        return true;
    }

    private bool TryState(string stateName, int layer, out int index, out AnimatorState state)
    {
        index = -1;
        state = null!;
        if (!TryLayer(layer, out AnimatorLayer def))
        {
            if (FirstTime(bound == null ? stateName : "\u0001layer" + layer))
            {
                Warn(bound == null
                    ? $"Animator on '{Host.Path}' has no controller; cannot play '{stateName}'."
                    : $"Animator on '{Host.Path}': controller '{bound.Name}' has no layer {layer}.");
            }
            return false;
        }
        index = def.StateIndex(stateName);
        if (index < 0)
        {
            if (FirstTime(stateName)) Warn($"Animator on '{Host.Path}': controller '{bound!.Name}' has no state '{stateName}' in layer {layer}.");
            return false;
        }
        state = def.StateArray[index];
        return true;
    }

    /// <summary>The parameter's index when it exists with a fitting type; otherwise -1 and a warning (once per name).</summary>
    private int Parameter(string name, AnimatorParameterType wanted, string call)
    {
        if (!Bind())
        {
            if (FirstTime(name)) Warn($"Animator on '{Host.Path}' has no controller; {call}(\"{name}\") ignored.");
            return -1;
        }
        int i = bound!.ParameterIndex(name ?? "");
        if (i < 0)
        {
            if (FirstTime(name)) Warn($"Animator on '{Host.Path}': controller '{bound.Name}' has no parameter '{name}'; {call} ignored.");
            return -1;
        }
        AnimatorParameterType type = bound.Parameters[i].Type;
        bool fits = type == wanted || (wanted == AnimatorParameterType.Bool && type == AnimatorParameterType.Trigger);
        if (!fits)
        {
            if (FirstTime(name)) Warn($"Animator on '{Host.Path}': parameter '{name}' of '{bound.Name}' is a {type.ToString().ToLowerInvariant()}; {call} ignored.");
            return -1;
        }
        return i;
    }

    // The check comes before the message is built, so a name that is wrong every frame costs nothing after its first warning.
    private bool FirstTime(string? key)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        return warned.Add(key ?? "");
    }

    private void Warn(string text) => World.Log.Write(LogLevel.Warning, text);
}

namespace Meadowkin.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameters, one current state per layer,
/// transitions between states, and the controller's state behaviours (this animator's own instances).
/// It advances in the frame's animation pass; <see cref="Play"/> and <see cref="CrossFade"/> take effect
/// at the next update. The order of callbacks is written down in docs/animator.md.
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    struct LayerState
    {
        // Read every update, kept together at the front.
        public int Current;
        public int Next;          // −1: not in a transition
        public int Request;       // −1: no Play or CrossFade waiting
        // Transitions need testing again only when a parameter changed or an exit time comes due.
        public int CheckedVersion;
        // A state's normalized time is Offset + (animator time − Start) × its rate.
        public double Start;
        public double NextCheck;
        public float Offset;
        public bool Entered;
        // Read while a transition runs or a request waits.
        public float NextOffset;
        public double NextStart;
        public double TransitionEnd;
        public float Duration;
        public float RequestTime;
        public float RequestFade;
    }

    struct Value
    {
        public float F;
        public int I;
    }

    static readonly StateBehaviour[] NoBehaviours = [];

    AnimatorController? _controller;
    AnimatorController? _pendingController;
    bool _hasPendingController;
    ControllerLayer[] _controllerLayers = [];
    ControllerParameter[] _parameters = [];
    LayerState[] _layers = [];
    Value[] _values = [];
    // Every state's behaviours in one array, layer by layer and state by state (see ControllerState.BehaviourStart).
    StateBehaviour[] _behaviours = [];
    bool _updating;
    float _speed = 1f;
    double _time;
    // Animator seconds of the running update: what starts at the beginning of an update has lived this long by its end.
    double _step;
    int _version = 1;
    HashSet<long>? _warned;

    /// <summary>The state machine to run. Setting it starts every layer over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_updating)
            {
                _pendingController = value;
                _hasPendingController = true;
                return;
            }
            Bind(value);
        }
    }

    /// <summary>Multiplies the time of every state and transition; 0 holds the animator still.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: animator speed must be a finite number >= 0.");
            _speed = value;
        }
    }

    /// <summary>Advance by real time instead of scaled time (menus that run while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public int LayerCount => _layers.Length;

    void Bind(AnimatorController? controller)
    {
        _controller = controller;
        _version++;
        if (controller is null)
        {
            _controllerLayers = [];
            _parameters = [];
            _layers = [];
            _values = [];
            _behaviours = [];
            return;
        }
        _controllerLayers = controller.LayerArray;
        _parameters = controller.ParameterArray;
        _values = new Value[_parameters.Length];
        for (int i = 0; i < _parameters.Length; i++)
        {
            var p = _parameters[i];
            if (p.Type == AnimatorParameterType.Float) _values[i].F = p.DefaultValue;
            else if (p.Type != AnimatorParameterType.Trigger) _values[i].I = (int)p.DefaultValue;
        }
        _layers = new LayerState[_controllerLayers.Length];
        var made = new List<StateBehaviour>();
        for (int li = 0; li < _controllerLayers.Length; li++)
        {
            var layer = _controllerLayers[li];
            _layers[li] = new LayerState { Current = layer.DefaultState.Index, Start = _time, Next = -1, Request = -1 };
            foreach (var state in layer.StateArray)
                foreach (var def in state.Behaviours)
                    made.Add(((StateBehaviourDefinition)def).Instantiate());
        }
        _behaviours = [.. made];
    }

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Update(UseUnscaledTime ? unscaledDeltaTime : deltaTime);

    internal override void Activated() => Engine.Animation.Add(this);
    internal override void Deactivated() => Engine.Animation.Remove(this);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>).</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || _updating || _controller.IsDestroyed) return;
        _step = deltaTime > 0 ? deltaTime * _speed : 0;
        _time += _step;
        _updating = true;
        try
        {
            var layers = _layers;
            for (int li = 0; li < layers.Length && !IsDestroyed; li++) UpdateLayer(li, layers);
        }
        finally
        {
            _updating = false;
            if (_hasPendingController)
            {
                _hasPendingController = false;
                Bind(_pendingController);
                _pendingController = null;
            }
        }
    }

    void UpdateLayer(int li, LayerState[] layers)
    {
        ref var l = ref layers[li];
        if (l.Request >= 0) ApplyRequest(li);
        else if (!l.Entered)
        {
            l.Entered = true;
            l.Start = _time - _step;
            Enter(li, l.Current, l.Offset);
        }
        if (l.Next >= 0 && _time >= l.TransitionEnd) FinishTransition(li);
        if (l.Next < 0 && (l.CheckedVersion != _version || _time >= l.NextCheck))
        {
            var t = FindTransition(li);
            if (t != null) StartTransition(li, t);
        }
        if (IsDestroyed) return;

        var states = _controllerLayers[li].StateArray;
        var state = states[l.Current];
        if (state.BehaviourCount != 0) Frame(li, state, l.Offset + (float)((_time - l.Start) * state.Rate));
        if (l.Next >= 0 && !IsDestroyed)
        {
            var next = states[l.Next];
            if (next.BehaviourCount != 0) Frame(li, next, l.NextOffset + (float)((_time - l.NextStart) * next.Rate));
        }
    }

    float NormalizedTime(int li)
    {
        ref var l = ref _layers[li];
        return l.Offset + (float)((_time - l.Start) * _controllerLayers[li].StateArray[l.Current].Rate);
    }

    /// <summary>
    /// The first transition that may fire now: any-state ones first, then the current state's own. When none
    /// does, notes when an exit time next comes due, so the test is skipped until then or until a parameter changes.
    /// </summary>
    ControllerTransition? FindTransition(int li)
    {
        ref var l = ref _layers[li];
        var layer = _controllerLayers[li];
        float time = NormalizedTime(li);
        var state = layer.StateArray[l.Current];
        float nextExit = float.PositiveInfinity;
        var any = layer.AnyArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Target.Index == l.Current && !t.CanTransitionToSelf) continue;
            if (Holds(t, time, ref nextExit)) return t;
        }
        var own = state.TransitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], time, ref nextExit)) return own[i];
        l.CheckedVersion = _version;
        l.NextCheck = float.IsPositiveInfinity(nextExit) || state.Rate <= 0
            ? double.PositiveInfinity
            : l.Start + (nextExit - l.Offset) / state.Rate;
        return null;
    }

    bool Holds(ControllerTransition t, float time, ref float nextExit)
    {
        if (t.HasExitTime && time < t.ExitTime)
        {
            if (t.ExitTime < nextExit) nextExit = t.ExitTime;
            return false;
        }
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var v = _values[c.Parameter];
            bool isFloat = _parameters[c.Parameter].Type == AnimatorParameterType.Float;
            bool ok = c.Mode switch
            {
                ConditionMode.If => v.I != 0,
                ConditionMode.IfNot => v.I == 0,
                ConditionMode.Greater => isFloat ? v.F > c.Threshold : v.I > c.Threshold,
                ConditionMode.Less => isFloat ? v.F < c.Threshold : v.I < c.Threshold,
                ConditionMode.Equals => v.I == (int)c.Threshold,
                _ => v.I != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void StartTransition(int li, ControllerTransition t)
    {
        var triggers = t.Triggers;
        if (triggers.Length > 0)
        {
            for (int i = 0; i < triggers.Length; i++) _values[triggers[i]].I = 0;
            _version++;
        }
        ref var l = ref _layers[li];
        if (t.Target.Index == l.Current)
        {
            Restart(li, l.Current, t.Offset, _time);
            return;
        }
        BeginNext(li, t.Target.Index, t.Offset, t.Duration, _time);
    }

    /// <summary>Enters a state as the next one of a transition; a transition of no duration ends at once.</summary>
    void BeginNext(int li, int target, float offset, float duration, double start)
    {
        ref var l = ref _layers[li];
        l.Next = target;
        l.NextStart = start;
        l.NextOffset = offset;
        l.Duration = duration;
        l.TransitionEnd = start + duration;
        Enter(li, target, offset);
        if (duration <= 0 && _layers[li].Next >= 0) FinishTransition(li);
    }

    /// <summary>The next state becomes current; the source gets its exit with the layer already switched.</summary>
    void FinishTransition(int li)
    {
        ref var l = ref _layers[li];
        int source = l.Current;
        float sourceTime = NormalizedTime(li);
        l.Current = l.Next;
        l.Start = l.NextStart;
        l.Offset = l.NextOffset;
        l.Next = -1;
        l.CheckedVersion = 0;
        Exit(li, source, sourceTime);
    }

    /// <summary>Leaving and entering the same state: the exit comes first so the state ends up entered.</summary>
    void Restart(int li, int state, float time, double start)
    {
        ref var l = ref _layers[li];
        float old = NormalizedTime(li);
        l.Start = start;
        l.Offset = time;
        l.CheckedVersion = 0;
        Exit(li, state, old);
        Enter(li, state, time);
    }

    void ApplyRequest(int li)
    {
        ref var l = ref _layers[li];
        int target = l.Request;
        float time = l.RequestTime, fade = l.RequestFade;
        double start = _time - _step;
        l.Request = -1;
        if (!l.Entered)
        {
            l.Entered = true;
            l.Current = target;
            l.Start = start;
            l.Offset = time;
            l.CheckedVersion = 0;
            Enter(li, target, time);
            return;
        }
        if (l.Next >= 0) FinishTransition(li);
        if (target == _layers[li].Current)
        {
            Restart(li, target, time, start);
            return;
        }
        BeginNext(li, target, time, fade, start);
    }

    // Callbacks. An exception in one behaviour is logged and the others still run.

    void Enter(int li, int state, float time)
    {
        var s = _controllerLayers[li].StateArray[state];
        if (s.BehaviourCount == 0) return;
        var info = new StateInfo(s, time, _speed);
        var list = _behaviours;
        for (int i = s.BehaviourStart, end = i + s.BehaviourCount; i < end && !IsDestroyed; i++)
        {
            var b = list[i];
            if ((b.Callbacks & (CallbackMask.Entered | CallbackMask.EnteredHandle)) != 0) Call(b, CallbackMask.Entered, info, li);
        }
    }

    void Frame(int li, ControllerState state, float time)
    {
        var info = new StateInfo(state, time, _speed);
        var list = _behaviours;
        for (int i = state.BehaviourStart, end = i + state.BehaviourCount; i < end; i++)
        {
            var b = list[i];
            var m = b.Callbacks;
            try
            {
                if ((m & CallbackMask.Frame) != 0) b.OnStateFrame(this, info, li);
                if ((m & CallbackMask.FrameHandle) != 0) b.OnStateFrame(this, info, li, new ControllerHandle(this));
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            if (IsDestroyed) return;
        }
    }

    void Exit(int li, int state, float time)
    {
        var s = _controllerLayers[li].StateArray[state];
        if (s.BehaviourCount == 0) return;
        var info = new StateInfo(s, time, _speed);
        var list = _behaviours;
        for (int i = s.BehaviourStart, end = i + s.BehaviourCount; i < end && !IsDestroyed; i++)
        {
            var b = list[i];
            if ((b.Callbacks & (CallbackMask.Exited | CallbackMask.ExitedHandle)) != 0) Call(b, CallbackMask.Exited, info, li);
        }
    }

    void Call(StateBehaviour b, CallbackMask which, in StateInfo info, int li)
    {
        var m = b.Callbacks;
        try
        {
            switch (which)
            {
                case CallbackMask.Entered:
                    if ((m & CallbackMask.Entered) != 0) b.OnStateEntered(this, info, li);
                    if ((m & CallbackMask.EnteredHandle) != 0) b.OnStateEntered(this, info, li, new ControllerHandle(this));
                    break;
                default:
                    if ((m & CallbackMask.Exited) != 0) b.OnStateExited(this, info, li);
                    if ((m & CallbackMask.ExitedHandle) != 0) b.OnStateExited(this, info, li, new ControllerHandle(this));
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // Playing states by name.

    /// <summary>
    /// Switches to a state at the next update: its behaviours are entered, then the old state's exited.
    /// <paramref name="layer"/> −1 takes the first layer that has the state. A state that does not exist
    /// is reported as a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Request(NameHash.Of(stateName), stateName, layer, normalizedTime, 0f);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) =>
        Request(stateHash, null, layer, normalizedTime, 0f);

    /// <summary>Like <see cref="Play(string, int, float)"/>, through a transition of <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        Request(NameHash.Of(stateName), stateName, layer, normalizedTime, durationSeconds);

    public void CrossFade(int stateHash, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        Request(stateHash, null, layer, normalizedTime, durationSeconds);

    void Request(int hash, string? name, int layer, float normalizedTime, float fade)
    {
        if (_controller is null)
        {
            WarnOnce(hash, 1, $"{this}: cannot play '{name ?? Hex(hash)}': the animator has no controller.");
            return;
        }
        if (!(fade >= 0) || float.IsInfinity(fade)) fade = 0;
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime)) normalizedTime = 0;
        if (layer >= _layers.Length || layer < -1) throw LayerOutOfRange(layer);
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? _layers.Length - 1 : layer;
        for (int li = from; li <= to; li++)
        {
            var state = _controllerLayers[li].FindState(hash);
            if (state is null) continue;
            ref var l = ref _layers[li];
            l.Request = state.Index;
            l.RequestTime = normalizedTime;
            l.RequestFade = fade;
            return;
        }
        string where = layer < 0 ? "any layer" : $"layer '{_controllerLayers[layer].Name}'";
        WarnOnce(hash, 1, $"{this}: controller '{_controller.Name}' has no state '{name ?? Hex(hash)}' in {where}; the animator stays where it is.");
    }

    // State queries.

    public StateInfo GetCurrentStateInfo(int layer)
    {
        ref var l = ref LayerAt(layer);
        return new StateInfo(_controllerLayers[layer].StateArray[l.Current], NormalizedTime(layer), _speed);
    }

    /// <summary>The state a running transition leads to; the empty info when the layer is not in a transition.</summary>
    public StateInfo GetNextStateInfo(int layer)
    {
        ref var l = ref LayerAt(layer);
        if (l.Next < 0) return default;
        var next = _controllerLayers[layer].StateArray[l.Next];
        return new StateInfo(next, l.NextOffset + (float)((_time - l.NextStart) * next.Rate), _speed);
    }

    public bool IsInTransition(int layer) => LayerAt(layer).Next >= 0;

    /// <summary>How far the running transition is, 0 to 1; 0 when there is none.</summary>
    public float GetTransitionProgress(int layer)
    {
        ref var l = ref LayerAt(layer);
        if (l.Next < 0) return 0f;
        return l.Duration <= 0 ? 1f : Math.Clamp((float)((_time - l.NextStart) / l.Duration), 0f, 1f);
    }

    /// <summary>True when the layer has a state whose full-path or short-name hash is <paramref name="stateHash"/>.</summary>
    public bool HasState(int layer, int stateHash)
    {
        if (_controller is null || (uint)layer >= (uint)_layers.Length) return false;
        return _controllerLayers[layer].FindState(stateHash) != null;
    }

    public int GetLayerIndex(string name) => _controller?.LayerIndex(name) ?? -1;

    public string GetLayerName(int layer)
    {
        LayerAt(layer);
        return _controllerLayers[layer].Name;
    }

    ref LayerState LayerAt(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) throw LayerOutOfRange(layer);
        return ref _layers[layer];
    }

    ArgumentOutOfRangeException LayerOutOfRange(int layer) => new(nameof(layer), layer,
        _controller is null ? $"{this} has no controller, so no layers." : $"{this}: controller '{_controller.Name}' has {_layers.Length} layer(s).");

    // State behaviours.

    /// <summary>Every behaviour of type <typeparamref name="T"/> on any state of any layer, in layer and state order.</summary>
    public T[] GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        GetBehaviours(list);
        return [.. list];
    }

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var b in _behaviours)
            if (b is T t) results.Add(t);
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>The behaviours of one state of this animator, in the order the controller lists them.</summary>
    public IReadOnlyList<StateBehaviour> GetStateBehaviours(int layer, int stateHash)
    {
        LayerAt(layer);
        var state = _controllerLayers[layer].FindState(stateHash);
        return state is null ? NoBehaviours : new ArraySegment<StateBehaviour>(_behaviours, state.BehaviourStart, state.BehaviourCount);
    }

    // Parameters.

    public void SetFloat(string name, float value) => SetFloat(NameHash.Of(name), value, name);
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);
    public float GetFloat(string name) => GetFloat(NameHash.Of(name), name);
    public float GetFloat(int hash) => GetFloat(hash, null);

    public void SetInteger(string name, int value) => SetInteger(NameHash.Of(name), value, name);
    public void SetInteger(int hash, int value) => SetInteger(hash, value, null);
    public int GetInteger(string name) => GetInteger(NameHash.Of(name), name);
    public int GetInteger(int hash) => GetInteger(hash, null);

    public void SetBool(string name, bool value) => SetBool(NameHash.Of(name), value, name);
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);
    public bool GetBool(string name) => GetBool(NameHash.Of(name), name);
    public bool GetBool(int hash) => GetBool(hash, null);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetTrigger(NameHash.Of(name), true, name);
    public void SetTrigger(int hash) => SetTrigger(hash, true, null);
    public void ResetTrigger(string name) => SetTrigger(NameHash.Of(name), false, name);
    public void ResetTrigger(int hash) => SetTrigger(hash, false, null);

    public bool HasParameter(int hash) => _controller != null && _controller.ParameterIndex(hash) >= 0;

    void SetFloat(int hash, float value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Float, name);
        if (i >= 0) { _values[i].F = value; _version++; }
    }

    float GetFloat(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Float, name);
        return i >= 0 ? _values[i].F : 0f;
    }

    void SetInteger(int hash, int value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Int, name);
        if (i >= 0) { _values[i].I = value; _version++; }
    }

    int GetInteger(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Int, name);
        return i >= 0 ? _values[i].I : 0;
    }

    void SetBool(int hash, bool value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Bool, name);
        if (i >= 0) { _values[i].I = value ? 1 : 0; _version++; }
    }

    bool GetBool(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Bool, name);
        return i >= 0 && _values[i].I != 0;
    }

    void SetTrigger(int hash, bool value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Trigger, name);
        if (i >= 0) { _values[i].I = value ? 1 : 0; _version++; }
    }

    /// <summary>The parameter's index, or −1 after a warning (once per parameter) that it is missing or of another type.</summary>
    int Find(int hash, AnimatorParameterType type, string? name)
    {
        if (_controller is null)
        {
            WarnOnce(hash, 2, $"{this}: cannot use parameter '{name ?? Hex(hash)}': the animator has no controller.");
            return -1;
        }
        int i = _controller.ParameterIndex(hash);
        if (i < 0)
        {
            WarnOnce(hash, 2, $"{this}: controller '{_controller.Name}' has no parameter '{name ?? Hex(hash)}'.");
            return -1;
        }
        if (_parameters[i].Type != type)
        {
            WarnOnce(hash, 3, $"{this}: parameter '{_parameters[i].Name}' of controller '{_controller.Name}' is a {_parameters[i].Type}, not a {type}.");
            return -1;
        }
        return i;
    }

    void WarnOnce(int hash, int kind, string message)
    {
        long key = ((long)kind << 32) | (uint)hash;
        if ((_warned ??= []).Add(key)) Log.Warning(message);
    }

    static string Hex(int hash) => $"#{(uint)hash:X8}";
}

namespace Meadowkin.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameters, one current state per layer,
/// transitions between states, and the controller's state behaviours (this animator's own instances).
/// It advances in the frame's animation pass; <see cref="Play"/> and <see cref="CrossFade"/> take effect
/// at the next update. The order of callbacks is written down in docs/animator.md.
/// </summary>
public sealed partial class Animator : Behaviour, IAnimated
{
    // What every update reads of a layer. Layer 0's sits in the animator itself, so most updates touch
    // nothing of this animator's but its own fields and the behaviours they call.
    struct LayerState
    {
        public ControllerState CurrentState;
        // The current state's behaviours that take a frame callback, linked through StateBehaviour.NextFrame.
        public StateBehaviour? CurrentFrames;
        // Animator time from which the layer needs more than frame callbacks: a waiting request, the first
        // entry, a transition's end or a transition test. −∞ asks for the next update.
        public double Due;
        // A state's normalized time is Offset + (animator time − Start) × its rate.
        public double Start;
        public float Offset;
        public int Next;          // the next state's index; −1: not in a transition
    }

    // The rest of a layer, read only when the layer is due or while a transition runs.
    struct LayerDetail
    {
        public ControllerState? NextState;
        public StateBehaviour? NextFrames;
        public double NextStart;
        public double TransitionEnd;
        // Transitions need testing again only when a parameter changed or an exit time comes due.
        public double NextCheck;
        public float NextOffset;
        public float Duration;
        public int CheckedVersion;
        public int Request;       // the requested state's index; −1: no Play or CrossFade waiting
        public float RequestTime;
        public float RequestFade;
        public bool Entered;
    }

    // Everything a plain update reads, in one block so it spans as few cache lines as it can.
    struct HotFields
    {
        public AnimatorController? Controller;
        public double Time;
        public float Speed;
        public byte LayerCount;
        public bool Updating;
        public bool HasPendingController;
        // Mirrors IsDestroyed (see MarkDestroyed), so callbacks can be checked without another cache line.
        public bool Destroyed;
        public LayerState First;
        // After First so the block stays within two cache lines wherever the animator starts (72 bytes, 8-aligned).
        public bool UseUnscaledTime;
    }

    HotFields _hot = new() { Speed = 1f };
    AnimatorController? _pendingController;
    // Animator seconds of the running update: what starts at the beginning of an update has lived this long by its end.
    double _step;
    int _version = 1;
    LayerState[] _more = [];
    LayerDetail[] _details = [];
    ControllerLayer[] _controllerLayers = [];
    // Every state's behaviours in one array, layer by layer and state by state (see ControllerState.BehaviourStart).
    StateBehaviour[] _behaviours = [];
    // The first behaviour with a frame callback of each state, by ControllerState.Serial.
    StateBehaviour?[] _frameHeads = [];
    HashSet<long>? _warned;

    /// <summary>The state machine to run. Setting it starts every layer over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _hot.Controller;
        set
        {
            if (_hot.Updating)
            {
                _pendingController = value;
                _hot.HasPendingController = true;
                return;
            }
            Bind(value);
        }
    }

    /// <summary>Multiplies the time of every state and transition; 0 holds the animator still.</summary>
    public float Speed
    {
        get => _hot.Speed;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: animator speed must be a finite number >= 0.");
            _hot.Speed = value;
        }
    }

    /// <summary>Advance by real time instead of scaled time (menus that run while the game is paused).</summary>
    public bool UseUnscaledTime { get => _hot.UseUnscaledTime; set => _hot.UseUnscaledTime = value; }

    public int LayerCount => _hot.LayerCount;

    void Bind(AnimatorController? controller)
    {
        _hot.Controller = controller;
        if (s_hotOffset < 0) NoteHotOffset(this);
        _version++;
        _hot.First = default;
        if (controller is null)
        {
            _hot.LayerCount = 0;
            _more = [];
            _details = [];
            _controllerLayers = [];
            _behaviours = [];
            _frameHeads = [];
            BindParameters(null);
            return;
        }
        _controllerLayers = controller.LayerArray;
        BindParameters(controller);
        _behaviours = MakeBehaviours(controller, out _frameHeads);
        int count = _controllerLayers.Length; // at most ControllerBuilder.MaxLayers
        _hot.LayerCount = (byte)count;
        _more = count > 1 ? new LayerState[count - 1] : [];
        _details = new LayerDetail[count];
        for (int li = 0; li < count; li++)
        {
            ref var l = ref Layer(li);
            SetCurrent(ref l, _controllerLayers[li].DefaultState);
            l.Start = _hot.Time;
            l.Due = double.NegativeInfinity;
            l.Next = -1;
            _details[li].Request = -1;
        }
    }

    /// <summary>This animator's instances of every state's behaviours, with each state's frame callbacks linked up.</summary>
    static StateBehaviour[] MakeBehaviours(AnimatorController controller, out StateBehaviour?[] frameHeads)
    {
        int total = 0;
        foreach (var layer in controller.LayerArray)
            foreach (var state in layer.StateArray) total += state.BehaviourCount;
        // Made one after another with nothing in between, so a state's behaviours share cache lines.
        var made = new StateBehaviour[total];
        int n = 0;
        frameHeads = new StateBehaviour?[controller.StateCount];
        foreach (var layer in controller.LayerArray)
            foreach (var state in layer.StateArray)
            {
                StateBehaviour? last = null;
                var definitions = state.Behaviours;
                for (int i = 0; i < definitions.Count; i++)
                {
                    var b = definitions[i].Instantiate();
                    made[n++] = b;
                    b.NextFrame = null;
                    if ((b.Callbacks & CallbackMask.AnyFrame) == 0) continue;
                    if (last is null) frameHeads[state.Serial] = b;
                    else last.NextFrame = b;
                    last = b;
                }
            }
        return made;
    }

    ref LayerState Layer(int li) => ref li == 0 ? ref _hot.First : ref _more[li - 1];

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        _hot.Destroyed = true;
    }

    void SetCurrent(ref LayerState l, ControllerState state)
    {
        l.CurrentState = state;
        l.CurrentFrames = _frameHeads[state.Serial];
    }

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Animate(deltaTime, unscaledDeltaTime);

    internal void Animate(float deltaTime, float unscaledDeltaTime) => Update(_hot.UseUnscaledTime ? unscaledDeltaTime : deltaTime);

    internal override void Activated() => Engine.Animation.Add(this);
    internal override void Deactivated() => Engine.Animation.Remove(this);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>).</summary>
    public void Update(float deltaTime)
    {
        int running = -1;
        try
        {
            if (TryPlainUpdate(deltaTime, deltaTime, ref running)) return;
        }
        catch (Exception e)
        {
            RecoverPlainUpdate(e, running);
            return;
        }
        ref var hot = ref _hot;
        var controller = hot.Controller;
        if (controller is null || hot.Updating || controller.IsDestroyed) return;
        double step = deltaTime > 0 ? deltaTime * hot.Speed : 0;
        double time = hot.Time + step;
        hot.Time = time;
        _step = step;
        UpdateLayers(time);
    }

    void UpdateLayers(double time)
    {
        _hot.Updating = true;
        try
        {
            for (int li = 0, count = _hot.LayerCount; li < count; li++)
            {
                ref var l = ref Layer(li);
                if (time >= l.Due)
                {
                    AdvanceLayer(li, ref l);
                    if (_hot.Destroyed) break;
                }
                var frames = l.CurrentFrames;
                if (frames != null
                    && Frames(frames, new StateInfo(l.CurrentState, l.Offset + (float)((time - l.Start) * l.CurrentState.Rate), _hot.Speed), li))
                    break;
                if (l.Next >= 0 && NextFrames(li)) break;
            }
        }
        finally
        {
            _hot.Updating = false;
            if (_hot.HasPendingController) BindPending();
        }
    }

    void BindPending()
    {
        _hot.HasPendingController = false;
        var controller = _pendingController;
        _pendingController = null;
        Bind(controller);
    }

    /// <summary>Frame callbacks of the state a running transition leads to; true when they destroyed the animator.</summary>
    bool NextFrames(int li)
    {
        ref var d = ref _details[li];
        var frames = d.NextFrames;
        if (frames is null) return false;
        var next = d.NextState!;
        return Frames(frames, new StateInfo(next, d.NextOffset + (float)((_hot.Time - d.NextStart) * next.Rate), _hot.Speed), li);
    }

    /// <summary>Applies a waiting request, the first entry, a transition's end and the transition test.</summary>
    void AdvanceLayer(int li, ref LayerState l)
    {
        ref var d = ref _details[li];
        if (d.Request >= 0) ApplyRequest(li);
        else if (!d.Entered)
        {
            d.Entered = true;
            l.Start = _hot.Time - _step;
            Enter(li, l.CurrentState, l.Offset);
        }
        if (l.Next >= 0 && _hot.Time >= d.TransitionEnd) FinishTransition(li);
        if (l.Next < 0 && (d.CheckedVersion != _version || _hot.Time >= d.NextCheck))
        {
            var t = FindTransition(li);
            if (t != null) StartTransition(li, t);
        }
        l.Due = d.Request >= 0 ? double.NegativeInfinity
            : l.Next >= 0 ? d.TransitionEnd
            : d.CheckedVersion != _version ? double.NegativeInfinity
            : d.NextCheck;
    }

    /// <summary>A parameter changed: every layer tests its transitions again at the next update.</summary>
    void Invalidate()
    {
        _version++;
        for (int li = 0; li < _hot.LayerCount; li++) Layer(li).Due = double.NegativeInfinity;
    }

    float NormalizedTime(int li)
    {
        ref var l = ref Layer(li);
        return l.Offset + (float)((_hot.Time - l.Start) * l.CurrentState.Rate);
    }

    /// <summary>
    /// The first transition that may fire now: any-state ones first, then the current state's own. When none
    /// does, notes when an exit time next comes due, so the test is skipped until then or until a parameter changes.
    /// </summary>
    ControllerTransition? FindTransition(int li)
    {
        ref var l = ref Layer(li);
        var state = l.CurrentState;
        float time = l.Offset + (float)((_hot.Time - l.Start) * state.Rate);
        float nextExit = float.PositiveInfinity;
        var any = _controllerLayers[li].AnyArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Target == state && !t.CanTransitionToSelf) continue;
            if (Holds(t, time, ref nextExit)) return t;
        }
        var own = state.TransitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], time, ref nextExit)) return own[i];
        ref var d = ref _details[li];
        d.CheckedVersion = _version;
        d.NextCheck = float.IsPositiveInfinity(nextExit) || state.Rate <= 0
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
        var tests = t.Tests;
        var values = _values;
        for (int i = 0; i < tests.Length; i++)
        {
            var c = tests[i];
            var v = values[c.Parameter];
            bool ok = c.Op switch
            {
                ConditionOp.Set => v.I != 0,
                ConditionOp.Unset => v.I == 0,
                ConditionOp.IntGreater => v.I > c.Threshold,
                ConditionOp.IntLess => v.I < c.Threshold,
                ConditionOp.IntEquals => v.I == c.IntThreshold,
                ConditionOp.IntNotEqual => v.I != c.IntThreshold,
                ConditionOp.FloatGreater => v.F > c.Threshold,
                _ => v.F < c.Threshold,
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
            Invalidate();
        }
        if (t.Target == Layer(li).CurrentState)
        {
            Restart(li, t.Offset, _hot.Time);
            return;
        }
        BeginNext(li, t.Target, t.Offset, t.Duration, _hot.Time);
    }

    /// <summary>Enters a state as the next one of a transition; a transition of no duration ends at once.</summary>
    void BeginNext(int li, ControllerState target, float offset, float duration, double start)
    {
        ref var l = ref Layer(li);
        ref var d = ref _details[li];
        l.Next = target.Index;
        d.NextState = target;
        d.NextFrames = _frameHeads[target.Serial];
        d.NextStart = start;
        d.NextOffset = offset;
        d.Duration = duration;
        d.TransitionEnd = start + duration;
        Enter(li, target, offset);
        if (duration <= 0 && l.Next >= 0) FinishTransition(li);
    }

    /// <summary>The next state becomes current; the source gets its exit with the layer already switched.</summary>
    void FinishTransition(int li)
    {
        ref var l = ref Layer(li);
        ref var d = ref _details[li];
        var source = l.CurrentState;
        float sourceTime = NormalizedTime(li);
        SetCurrent(ref l, d.NextState!);
        l.Start = d.NextStart;
        l.Offset = d.NextOffset;
        l.Next = -1;
        d.NextState = null;
        d.NextFrames = null;
        d.CheckedVersion = 0;
        Exit(li, source, sourceTime);
    }

    /// <summary>Leaving and entering the same state: the exit comes first so the state ends up entered.</summary>
    void Restart(int li, float time, double start)
    {
        ref var l = ref Layer(li);
        var state = l.CurrentState;
        float old = NormalizedTime(li);
        l.Start = start;
        l.Offset = time;
        _details[li].CheckedVersion = 0;
        Exit(li, state, old);
        Enter(li, state, time);
    }

    void ApplyRequest(int li)
    {
        ref var l = ref Layer(li);
        ref var d = ref _details[li];
        var target = _controllerLayers[li].StateArray[d.Request];
        float time = d.RequestTime, fade = d.RequestFade;
        double start = _hot.Time - _step;
        d.Request = -1;
        if (!d.Entered)
        {
            d.Entered = true;
            SetCurrent(ref l, target);
            l.Start = start;
            l.Offset = time;
            d.CheckedVersion = 0;
            Enter(li, target, time);
            return;
        }
        if (l.Next >= 0) FinishTransition(li);
        if (target == l.CurrentState)
        {
            Restart(li, time, start);
            return;
        }
        BeginNext(li, target, time, fade, start);
    }

    // Callbacks. An exception in one behaviour is logged and the others still run.

    void Enter(int li, ControllerState s, float time)
    {
        if (s.BehaviourCount == 0) return;
        var info = new StateInfo(s, time, _hot.Speed);
        var list = _behaviours;
        for (int i = s.BehaviourStart, end = i + s.BehaviourCount; i < end && !_hot.Destroyed; i++)
        {
            var b = list[i];
            if ((b.Callbacks & (CallbackMask.Entered | CallbackMask.EnteredHandle)) != 0) Call(b, CallbackMask.Entered, info, li);
        }
    }

    void Exit(int li, ControllerState s, float time)
    {
        if (s.BehaviourCount == 0) return;
        var info = new StateInfo(s, time, _hot.Speed);
        var list = _behaviours;
        for (int i = s.BehaviourStart, end = i + s.BehaviourCount; i < end && !_hot.Destroyed; i++)
        {
            var b = list[i];
            if ((b.Callbacks & (CallbackMask.Exited | CallbackMask.ExitedHandle)) != 0) Call(b, CallbackMask.Exited, info, li);
        }
    }

    /// <summary>Frame callbacks along a state's chain from <paramref name="first"/>; true when they destroyed the animator.</summary>
    bool Frames(StateBehaviour first, in StateInfo info, int li)
    {
        var from = first;
        while (true)
        {
            int running = 0;
            try
            {
                return FrameChain(from, ref running, info, li);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                if (_hot.Destroyed) return true;
                var next = After(from, running);
                if (next is null) return false;
                from = next;
            }
        }
    }

    /// <summary>The behaviour after the one <paramref name="steps"/> along the chain from <paramref name="first"/>.</summary>
    static StateBehaviour? After(StateBehaviour first, int steps)
    {
        var b = first;
        for (int i = 0; i < steps; i++) b = b.NextFrame!;
        return b.NextFrame;
    }

    // Kept apart from the handler so the loop's locals stay in registers. running counts the behaviours
    // passed before the one being called; a number rather than a reference, so marking it needs no write barrier.
    bool FrameChain(StateBehaviour first, ref int running, in StateInfo info, int li)
    {
        int n = 0;
        for (var b = first; b != null; b = b.NextFrame, n++)
        {
            running = n;
            var m = b.Callbacks;
            if ((m & CallbackMask.Frame) != 0) b.OnStateFrame(this, info, li);
            if ((m & CallbackMask.FrameHandle) != 0) b.OnStateFrame(this, info, li, new ControllerHandle(this));
            if (_hot.Destroyed) return true;
        }
        return false;
    }

    void BothFrameForms(StateBehaviour b, in StateInfo info, int li)
    {
        var m = b.Callbacks;
        if ((m & CallbackMask.Frame) != 0) b.OnStateFrame(this, info, li);
        if ((m & CallbackMask.FrameHandle) != 0) b.OnStateFrame(this, info, li, new ControllerHandle(this));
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

    void WarnOnce(int hash, int kind, string message)
    {
        long key = ((long)kind << 32) | (uint)hash;
        if ((_warned ??= []).Add(key)) Log.Warning(message);
    }

    static string Hex(int hash) => $"#{(uint)hash:X8}";
}

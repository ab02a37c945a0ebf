namespace Meadowkin.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameters, one current state per layer,
/// transitions between states, and the controller's state behaviours (this animator's own instances).
/// It advances in the frame's animation pass; <see cref="Play"/> and <see cref="CrossFade"/> take effect
/// at the next update. The order of callbacks is written down in docs/animator.md.
/// </summary>
public sealed partial class Animator : Behaviour, IAnimated
{
    // What every update reads of a layer. Layer 0's sits in the hot block, so most updates touch nothing
    // of this animator's but that block and the behaviours it calls.
    internal struct LayerState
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

    // Everything a plain update reads, in one 64-byte block. While the animator is in an animation pass the
    // block lives in the pass's own array, beside its neighbours', so the pass walks memory in order and never
    // reads the animator object itself; outside a pass it lives in the animator's own one-element array.
    internal struct HotFields
    {
        public AnimatorController? Controller;
        public double Time;
        public float Speed;
        byte _layerCount;
        // Every reason the next update cannot be a plain one, so the plain update tests them all at once.
        internal Blocks Blocked;
        // While a plain update calls its behaviours: the FramePosition of the one being called.
        public ushort Calling;
        public LayerState First;

        public byte LayerCount
        {
            readonly get => _layerCount;
            set { _layerCount = value; Mark(Blocks.NotOneLayer, value != 1); }
        }

        /// <summary>A full update runs (it sets and clears this), or a plain one calls its behaviours.</summary>
        public bool Updating { readonly get => Calling != 0 || Has(Blocks.Updating); set => Mark(Blocks.Updating, value); }
        public bool UseUnscaledTime { readonly get => Has(Blocks.UnscaledTime); set => Mark(Blocks.UnscaledTime, value); }
        // Mirrors IsDestroyed (see MarkDestroyed), so callbacks can be checked without another cache line.
        public bool Destroyed { readonly get => Has(Blocks.Destroyed); set => Mark(Blocks.Destroyed, value); }
        public bool HasPendingController { readonly get => Has(Blocks.PendingController); set => Mark(Blocks.PendingController, value); }
        /// <summary>
        /// The first layer's current state has frame callbacks the plain update does not make: one that takes the
        /// controller handle, or more than <see cref="Calling"/> can count.
        /// </summary>
        public bool FullFrames { readonly get => Has(Blocks.FullFrames); set => Mark(Blocks.FullFrames, value); }

        readonly bool Has(Blocks b) => (Blocked & b) != 0;
        void Mark(Blocks b, bool on) => Blocked = on ? Blocked | b : Blocked & ~b;
    }

    [Flags]
    internal enum Blocks : byte
    {
        Updating = 1, Destroyed = 2, PendingController = 4, UnscaledTime = 8, NotOneLayer = 16, FullFrames = 32,
    }

    // No layers yet, which also keeps the plain update away until a controller is bound.
    readonly HotFields[] _own = [new HotFields { Speed = 1f, LayerCount = 0 }];
    HotFields[] _store;
    int _index;

    public Animator() => _store = _own;

    ref HotFields Hot => ref _store[_index];

    /// <summary>Moves the hot block into slot <paramref name="index"/> of an animation pass's array.</summary>
    internal void MoveHot(HotFields[] store, int index)
    {
        if (store == _store && index == _index) return;
        store[index] = _store[_index];
        _store = store;
        _index = index;
    }

    /// <summary>Brings the hot block back from an animation pass.</summary>
    internal void ParkHot() => MoveHot(_own, 0);

    internal bool IsInPassStore => _store != _own;

    internal bool HasHotAt(HotFields[] store, int index) => _store == store && _index == index;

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
        get => Hot.Controller;
        set
        {
            if (Hot.Updating)
            {
                _pendingController = value;
                Hot.HasPendingController = true;
                return;
            }
            Bind(value);
        }
    }

    /// <summary>Multiplies the time of every state and transition; 0 holds the animator still.</summary>
    public float Speed
    {
        get => Hot.Speed;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: animator speed must be a finite number >= 0.");
            Hot.Speed = value;
        }
    }

    /// <summary>Advance by real time instead of scaled time (menus that run while the game is paused).</summary>
    public bool UseUnscaledTime { get => Hot.UseUnscaledTime; set => Hot.UseUnscaledTime = value; }

    public int LayerCount => Hot.LayerCount;

    void Bind(AnimatorController? controller)
    {
        Hot.Controller = controller;
        _version++;
        Hot.First = default;
        Hot.FullFrames = false;
        if (controller is null)
        {
            Hot.LayerCount = 0;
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
        Hot.LayerCount = (byte)count;
        _more = count > 1 ? new LayerState[count - 1] : [];
        _details = new LayerDetail[count];
        for (int li = 0; li < count; li++)
        {
            ref var l = ref Layer(li);
            SetCurrent(li, ref l, _controllerLayers[li].DefaultState);
            l.Start = Hot.Time;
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
                int position = 0;
                for (int i = 0; i < definitions.Count; i++)
                {
                    var b = definitions[i].Instantiate();
                    made[n++] = b;
                    b.NextFrame = null;
                    if ((b.Callbacks & CallbackMask.AnyFrame) == 0) continue;
                    // Past what Calling holds the state takes full updates (see PlainFrames), which never read it.
                    b.FramePosition = (ushort)Math.Min(++position, ushort.MaxValue);
                    if (last is null) frameHeads[state.Serial] = b;
                    else last.NextFrame = b;
                    last = b;
                }
            }
        return made;
    }

    ref LayerState Layer(int li) => ref li == 0 ? ref Hot.First : ref _more[li - 1];

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        Hot.Destroyed = true;
        // Cutting the chains ends a walk along one after the behaviour that destroyed the animator, so the
        // plain update needs no test per behaviour.
        foreach (var b in _behaviours) b.NextFrame = null;
    }

    void SetCurrent(int li, ref LayerState l, ControllerState state)
    {
        l.CurrentState = state;
        var frames = _frameHeads[state.Serial];
        l.CurrentFrames = frames;
        if (li == 0) Hot.FullFrames = !PlainFrames(frames);
    }

    /// <summary>True when a plain update can make every frame callback of this chain.</summary>
    static bool PlainFrames(StateBehaviour? frames)
    {
        int count = 0;
        for (var b = frames; b != null; b = b.NextFrame)
            if ((b.Callbacks & CallbackMask.AnyFrame) != CallbackMask.Frame || ++count == ushort.MaxValue) return false;
        return true;
    }

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Animate(deltaTime, unscaledDeltaTime);

    internal void Animate(float deltaTime, float unscaledDeltaTime) => UpdateBy(Hot.UseUnscaledTime ? unscaledDeltaTime : deltaTime);

    internal override void Activated() => Engine.Animation.Add(this);
    internal override void Deactivated() => Engine.Animation.Remove(this);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>).</summary>
    public void Update(float deltaTime) => UpdateBy(deltaTime > 0 ? deltaTime : 0);

    void UpdateBy(float deltaTime)
    {
        ref var hot = ref Hot;
        if (hot.Updating || hot.Destroyed) return;
        try
        {
            var info = default(StateInfo);
            if (TryPlainUpdate(ref hot, deltaTime, ref info)) return;
        }
        catch (Exception e)
        {
            RecoverPlainUpdate(e);
            return;
        }
        var controller = hot.Controller;
        if (controller is null || controller.IsDestroyed) return;
        double step = deltaTime * hot.Speed;
        double time = hot.Time + step;
        hot.Time = time;
        _step = step;
        UpdateLayers(time);
    }

    void UpdateLayers(double time)
    {
        Hot.Updating = true;
        try
        {
            for (int li = 0, count = Hot.LayerCount; li < count; li++)
            {
                ref var l = ref Layer(li);
                if (time >= l.Due)
                {
                    AdvanceLayer(li, ref l);
                    if (Hot.Destroyed) break;
                }
                var frames = l.CurrentFrames;
                if (frames != null
                    && Frames(frames, new StateInfo(l.CurrentState, l.Offset + (float)((time - l.Start) * l.CurrentState.Rate), Hot.Speed), li))
                    break;
                if (l.Next >= 0 && NextFrames(li)) break;
            }
        }
        finally
        {
            Hot.Updating = false;
            if (Hot.HasPendingController) BindPending();
        }
    }

    // A controller set during an update. It is bound after that update, whose caller may be the animation pass,
    // so a failure (a behaviour's constructor throwing) is logged like a callback's.
    void BindPending()
    {
        Hot.HasPendingController = false;
        var controller = _pendingController;
        _pendingController = null;
        try
        {
            Bind(controller);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Frame callbacks of the state a running transition leads to; true when they destroyed the animator.</summary>
    bool NextFrames(int li)
    {
        ref var d = ref _details[li];
        var frames = d.NextFrames;
        if (frames is null) return false;
        var next = d.NextState!;
        return Frames(frames, new StateInfo(next, d.NextOffset + (float)((Hot.Time - d.NextStart) * next.Rate), Hot.Speed), li);
    }

    /// <summary>Applies a waiting request, the first entry, a transition's end and the transition test.</summary>
    void AdvanceLayer(int li, ref LayerState l)
    {
        ref var d = ref _details[li];
        if (d.Request >= 0) ApplyRequest(li);
        else if (!d.Entered)
        {
            d.Entered = true;
            l.Start = Hot.Time - _step;
            Enter(li, l.CurrentState, l.Offset);
        }
        if (l.Next >= 0 && Hot.Time >= d.TransitionEnd) FinishTransition(li);
        if (l.Next < 0 && (d.CheckedVersion != _version || Hot.Time >= d.NextCheck))
        {
            var t = FindTransition(li);
            if (t != null) StartTransition(li, t);
        }
        // A running transition needs the full update every frame (both states' callbacks, its end), so the
        // plain update has only the due time to test.
        l.Due = d.Request >= 0 || l.Next >= 0 ? double.NegativeInfinity
            : d.CheckedVersion != _version ? double.NegativeInfinity
            : d.NextCheck;
    }

    /// <summary>A parameter changed: every layer tests its transitions again at the next update.</summary>
    void Invalidate()
    {
        _version++;
        for (int li = 0; li < Hot.LayerCount; li++) Layer(li).Due = double.NegativeInfinity;
    }

    float NormalizedTime(int li)
    {
        ref var l = ref Layer(li);
        return l.Offset + (float)((Hot.Time - l.Start) * l.CurrentState.Rate);
    }

    /// <summary>
    /// The first transition that may fire now: any-state ones first, then the current state's own. When none
    /// does, notes when an exit time next comes due, so the test is skipped until then or until a parameter changes.
    /// </summary>
    ControllerTransition? FindTransition(int li)
    {
        ref var l = ref Layer(li);
        var state = l.CurrentState;
        float time = l.Offset + (float)((Hot.Time - l.Start) * state.Rate);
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
            Restart(li, t.Offset, Hot.Time);
            return;
        }
        BeginNext(li, t.Target, t.Offset, t.Duration, Hot.Time);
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
        SetCurrent(li, ref l, d.NextState!);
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
        double start = Hot.Time - _step;
        d.Request = -1;
        if (!d.Entered)
        {
            d.Entered = true;
            SetCurrent(li, ref l, target);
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
        var info = new StateInfo(s, time, Hot.Speed);
        var list = _behaviours;
        for (int i = s.BehaviourStart, end = i + s.BehaviourCount; i < end && !Hot.Destroyed; i++)
        {
            var b = list[i];
            if ((b.Callbacks & (CallbackMask.Entered | CallbackMask.EnteredHandle)) != 0) Call(b, CallbackMask.Entered, info, li);
        }
    }

    void Exit(int li, ControllerState s, float time)
    {
        if (s.BehaviourCount == 0) return;
        var info = new StateInfo(s, time, Hot.Speed);
        var list = _behaviours;
        for (int i = s.BehaviourStart, end = i + s.BehaviourCount; i < end && !Hot.Destroyed; i++)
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
                if (Hot.Destroyed) return true;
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
            if (Hot.Destroyed) return true;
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

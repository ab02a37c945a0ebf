namespace Meadowkin.Engine;

/// <summary>
/// One running game: its scene, clock, input, tasks and backend. Engines are single-threaded; the
/// engine created or ticked last on a thread is that thread's <see cref="Current"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? _current;

    readonly BehaviourList _frame = new(ListKind.Frame);
    readonly BehaviourList _late = new(ListKind.Late);
    readonly BehaviourList _fixed = new(ListKind.Fixed);
    readonly Queue<Behaviour> _firstFrame = new();
    readonly List<Behaviour> _broadcast = [];

    public Engine(IBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Physics = new Physics2D(this);
        Screen = new Screen();
        Input = new Input();
        Clipboard = new Clipboard(backend as IClipboardBackend);
        Application = new Application(this);
        Permissions = new Permissions(this);
        Rendering = new RenderRegistry(this);
        Analytics = new UsageAnalytics(this);
        PerformanceReporting = new PerformanceReporting(this);
        Mixer = new AudioMixer(this);
        Statistics = new FrameStatistics(this);
        _current = this;
        backend.Attach(this);
    }

    public static Engine Current => _current ?? throw new InvalidOperationException(
        "No engine runs on this thread; create one with new Engine(backend) first.");

    public static Engine? CurrentOrNull => _current;

    public IBackend Backend { get; }
    public Clock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Physics2D Physics { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Clipboard Clipboard { get; }
    public Application Application { get; }
    public Permissions Permissions { get; }
    /// <summary>The enabled cameras and renderers, kept up to date as they are enabled and disabled.</summary>
    public RenderRegistry Rendering { get; }

    /// <summary>The engine's own usage counters, written to the user data at quit when enabled (off by default).</summary>
    public UsageAnalytics Analytics { get; }

    /// <summary>The engine's frame-time report, written to the user data at quit when enabled (off by default).</summary>
    public PerformanceReporting PerformanceReporting { get; }

    /// <summary>The music and sound volumes, applied by the backend's audio.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The developer's frame measure behind the performance overlay and report; off unless a host enables it.</summary>
    public FrameStatistics Statistics { get; }

    /// <summary>Animators, skeletons and particle systems, advanced after the resumable tasks.</summary>
    public AnimationPass Animation { get; } = new();

    /// <summary>Set by the script host so that script component types are added and found through it.</summary>
    public IComponentRedirector? ComponentRedirector { get; set; }

    AppPaths? _paths;
    StoredSettings? _settings;
    SaveStore? _saves;
    BuiltinResources? _builtinResources;
    ComponentRegistry? _components;

    /// <summary>The application's folders; the platform defaults unless the host sets its own (e.g. from --user-data).</summary>
    public AppPaths Paths
    {
        get => _paths ??= new AppPaths();
        set => _paths = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The stored settings, opened from the user data folder on first use; unsaved changes are saved when the engine is disposed.</summary>
    public StoredSettings Settings
    {
        get => _settings ??= StoredSettings.InDataFolder(Paths);
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The game's saves in "saves" of the user data folder, made on first use; the engine waits for pending writes when it is disposed.</summary>
    public SaveStore Saves => _saves ??= new SaveStore(Paths, Routines);

    /// <summary>The assets shipped with the application ("builtin" beside the executable unless set).</summary>
    public BuiltinResources BuiltinResources
    {
        get => _builtinResources ??= new BuiltinResources();
        set => _builtinResources = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The content bundles this engine has loaded.</summary>
    public LoadedBundles Bundles { get; } = new();

    /// <summary>Component type names for templates; holds the engine layer's components from the start.</summary>
    public ComponentRegistry Components => _components ??= ComponentRegistry.WithEngineComponents();

    /// <summary>Runs after the late-frame events and before drawing; renderers and the UI hook in here.</summary>
    public event Action? BeforeDraw;

    public bool IsDisposed { get; private set; }

    internal int FrameListCount => _frame.Count;

    /// <summary>
    /// One frame: input, fixed steps, first-frame events, frame events, resumable tasks, animation,
    /// late-frame events, drawing, end-of-frame tasks.
    /// </summary>
    public void Tick(double frameSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _current = this;
        Statistics.BeginFrame();
        Input.BeginFrame();
        Backend.PollInput(this);
        Application.PollPages();
        Clock.BeginFrame(frameSeconds);
        Analytics.CountFrame();
        PerformanceReporting.RecordFrame(frameSeconds);

        int steps = Clock.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                Run(_fixed, EventMask.FixedStep);
                Physics.Step();
            }
            finally { Clock.InFixedStep = false; }
            Clock.AdvanceFixedTime();
        }

        RunFirstFrames();
        Run(_frame, EventMask.Frame);
        Routines.RunFrame();
        Animation.Run(Clock);
        Run(_late, EventMask.LateFrame);
        try { BeforeDraw?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Backend.Draw(this);
        Routines.RunEndOfFrame();
        Statistics.EndFrame();
    }

    /// <summary>Runs frames until the application quits or the backend's window closes.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames && !Application.QuitRequested; i++)
        {
            double seconds = Backend.WaitForNextFrame();
            if (Backend.CloseRequested) Application.Quit();
            if (Application.QuitRequested) break;
            Tick(seconds);
        }
        Application.FinishQuit();
    }

    void RunFirstFrames()
    {
        // Behaviours added by a first-frame event get theirs in the same pass.
        while (_firstFrame.Count > 0)
        {
            var b = _firstFrame.Dequeue();
            if (b.IsDestroyed) { b.FirstFrameQueued = false; continue; }
            try { b.RunFirstFrame(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void Run(BehaviourList list, EventMask which)
    {
        var items = list.BeginPass(out int count);
        int cursor = 0;
        // An exception logs and the pass resumes after the behaviour that threw. The loops live in
        // methods without a handler so the JIT keeps their locals in registers.
        while (cursor < count)
        {
            try
            {
                switch (which)
                {
                    case EventMask.Frame: FramePass(items, count, ref cursor); break;
                    case EventMask.LateFrame: LatePass(items, count, ref cursor); break;
                    default: FixedPass(items, count, ref cursor); break;
                }
                cursor = count;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                cursor++;
            }
        }
        list.EndPass();
    }

    static void FramePass(Behaviour?[] items, int count, ref int cursor)
    {
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            items[i]?.OnFrame();
        }
    }

    static void LatePass(Behaviour?[] items, int count, ref int cursor)
    {
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            items[i]?.OnLateFrame();
        }
    }

    static void FixedPass(Behaviour?[] items, int count, ref int cursor)
    {
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            items[i]?.OnFixedStep();
        }
    }

    internal void Register(Behaviour b)
    {
        var e = b.Events & ~b.DroppedEvents;
        if ((e & EventMask.Frame) != 0) _frame.Add(b);
        if ((e & EventMask.LateFrame) != 0) _late.Add(b);
        if ((e & EventMask.FixedStep) != 0) _fixed.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        _frame.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
    }

    internal void Unregister(Behaviour b, EventMask which)
    {
        if ((which & EventMask.Frame) != 0) _frame.Remove(b);
        if ((which & EventMask.LateFrame) != 0) _late.Remove(b);
        if ((which & EventMask.FixedStep) != 0) _fixed.Remove(b);
    }

    internal void QueueFirstFrame(Behaviour b)
    {
        b.FirstFrameQueued = true;
        _firstFrame.Enqueue(b);
    }

    /// <summary>Raises a one-off event on a behaviour; an exception is logged and does not escape.</summary>
    internal static void Dispatch(Behaviour b, Action<Behaviour> raise)
    {
        try { raise(b); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Sends an event to every active behaviour whose type handles it, in tree order.</summary>
    internal void Broadcast(EventMask mask, Action<Behaviour> raise)
    {
        Scenes.CollectActiveBehaviours(_broadcast, mask);
        var targets = _broadcast.ToArray();
        _broadcast.Clear();
        foreach (var b in targets)
            if (b.IsActiveAndEnabled) Dispatch(b, raise);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var root in Scenes.AllRoots().ToArray()) root.Destroy();
        Bundles.UnloadAll(unloadLoadedObjects: true);
        if (_settings is { HasUnsavedChanges: true }) _settings.Save();
        _saves?.WaitForWrites();
        Backend.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

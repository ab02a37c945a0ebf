using System.Runtime.CompilerServices;
using Meadowkin.Engine;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The UI of one engine: its root, packages, tweens and input, run once a frame by a behaviour on a scene
/// object kept across scenes, and drawn as a screen overlay after every camera. Made on first use.
/// </summary>
public sealed class UIRuntime : IScreenOverlay
{
    public const int DefaultOverlayOrder = 1000;
    public const string SceneObjectName = "[UI]";

    static readonly ConditionalWeakTable<Engine, UIRuntime> ByEngine = new();
    [ThreadStatic] static Engine? _lastEngine;
    [ThreadStatic] static UIRuntime? _lastRuntime;

    readonly UIPainter _painter = new();
    float _designWidth, _designHeight;
    UIContentScaler.ScreenMatchMode _matchMode = UIContentScaler.ScreenMatchMode.MatchWidthOrHeight;
    bool _scaleFromDesign;

    UIRuntime(Engine engine)
    {
        this.engine = engine;
        tweens = new TweenManager(this);
        timers = new Timers();
        input = new InputProcessor(this);
        packages = new PackageRegistry(this);
        root = new GRoot(this);
        var host = new SceneObject(engine, SceneObjectName);
        host.KeepAcrossScenes();
        host.AddComponent<UIUpdater>().Runtime = this;
        audio = host.AddComponent<AudioSource>();
        engine.Rendering.AddOverlay(this);
        engine.Screen.Resized += (_, _) => ApplyScreenSize();
        ApplyScreenSize();
    }

    /// <summary>The UI of the engine running on this thread.</summary>
    public static UIRuntime Current => For(Engine.Current);

    public static UIRuntime? CurrentOrNull => Engine.CurrentOrNull is { } e ? For(e) : null;

    public static UIRuntime For(Engine engine)
    {
        if (ReferenceEquals(engine, _lastEngine)) return _lastRuntime!;
        var runtime = ByEngine.GetValue(engine, static e => new UIRuntime(e));
        _lastEngine = engine;
        _lastRuntime = runtime;
        return runtime;
    }

    internal static InputEvent CurrentInputOrEmpty => _lastRuntime?.input.CurrentEvent ?? EmptyInput;
    static readonly InputEvent EmptyInput = new();

    public Engine engine { get; }
    public GRoot root { get; }
    internal TweenManager tweens { get; }
    internal Timers timers { get; }
    internal InputProcessor input { get; }
    internal PackageRegistry packages { get; }

    /// <summary>Plays the UI's sounds (clicks, transition keys) through the engine's audio.</summary>
    internal AudioSource audio { get; }

    public int OverlayOrder { get; set; } = DefaultOverlayOrder;

    internal readonly Dictionary<string, Func<GComponent>> ItemExtensions = new(StringComparer.Ordinal);

    /// <summary>Screen pixels per design pixel.</summary>
    public float contentScaleFactor { get; private set; } = 1f;

    /// <summary>Lays the UI out for a design resolution and scales it to the screen.</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight, UIContentScaler.ScreenMatchMode matchMode)
    {
        if (designWidth <= 0 || designHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(designWidth), $"The design resolution must be positive, got {designWidth}x{designHeight}.");
        _designWidth = designWidth;
        _designHeight = designHeight;
        _matchMode = matchMode;
        _scaleFromDesign = true;
        ApplyScreenSize();
    }

    /// <summary>Scales the UI by a fixed factor, whatever the screen size.</summary>
    public void SetContentScaleFactor(float factor)
    {
        if (!(factor > 0)) throw new ArgumentOutOfRangeException(nameof(factor), factor, "The content scale must be positive.");
        _scaleFromDesign = false;
        contentScaleFactor = factor;
        ApplyScreenSize();
    }

    void ApplyScreenSize()
    {
        float w = engine.Screen.Width, h = engine.Screen.Height;
        if (_scaleFromDesign)
        {
            float sx = w / _designWidth, sy = h / _designHeight;
            contentScaleFactor = _matchMode switch
            {
                UIContentScaler.ScreenMatchMode.MatchWidth => sx,
                UIContentScaler.ScreenMatchMode.MatchHeight => sy,
                _ => MathF.Min(sx, sy),
            };
        }
        root.SetSize(MathF.Round(w / contentScaleFactor), MathF.Round(h / contentScaleFactor));
    }

    /// <summary>True while the pointer is over a touchable UI object (not the bare root).</summary>
    public bool isPointerOverUI => input.IsOverUI;

    /// <summary>The object under the pointer, or null.</summary>
    public GObject? touchTarget => input.HoverTarget;

    /// <summary>
    /// One UI frame: input, tweens, transitions and scrolling. The UI's scaled time goes on while a modal window
    /// pauses the game's clock: the window's own animations keep playing.
    /// </summary>
    internal void Update()
    {
        float unscaled = engine.Clock.UnscaledDeltaTime, scaled = engine.Clock.UnpausedDeltaTime;
        input.Update(unscaled);
        tweens.Update(scaled, unscaled);
    }

    public void DrawOverlay(OverlaySink sink)
    {
        _painter.Begin(sink, contentScaleFactor);
        SetFrame(_painter.Context);
        root.PaintTree(_painter);
    }

    internal void SetFrame(UpdateContext context)
    {
        context.frameCount = engine.Clock.FrameCount;
        context.deltaTime = engine.Clock.UnscaledDeltaTime;
    }

    /// <summary>Draws one component of this UI in a world panel's space (used by <see cref="UIPanel"/>).</summary>
    internal UIPainter Painter => _painter;

    internal static void RaiseAddedToStage(GObject obj)
    {
        if (obj.hasEventListeners(EventTypes.AddedToStage)) obj.DispatchEvent(EventTypes.AddedToStage);
        if (obj is GComponent c)
        {
            c.OnAddedToStageInternal();
            for (int i = 0; i < c._children.Count; i++) RaiseAddedToStage(c._children[i]);
        }
    }

    internal static void RaiseRemovedFromStage(GObject obj)
    {
        if (obj is GComponent c)
        {
            for (int i = 0; i < c._children.Count; i++) RaiseRemovedFromStage(c._children[i]);
            c.OnRemovedFromStageInternal();
        }
        _lastRuntime?.input.ObjectLeftStage(obj);
        if (obj.hasEventListeners(EventTypes.RemovedFromStage)) obj.DispatchEvent(EventTypes.RemovedFromStage);
    }

    /// <summary>The font text uses when it names none.</summary>
    internal static Font DefaultFont => UIConfig.defaultFont ?? Fonts.Default;
}

/// <summary>Runs the UI's frame among the engine's frame events.</summary>
internal sealed class UIUpdater : Behaviour
{
    internal UIRuntime? Runtime;

    protected override void OnFrame() => Runtime?.Update();
}

using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>How a gear moves to a page's value: at once, or as a tween.</summary>
public sealed class GearTweenConfig
{
    public bool tween = true;
    public EaseType easeType = EaseType.QuadOut;
    public float duration = 0.3f;
    public float delay;
}

/// <summary>
/// Binds one property of an object to a controller of its parent: each page has its own value (the default
/// where a page has none), applied whenever the page changes. Changing the property while a page is selected
/// records the new value for that page.
/// </summary>
public abstract class GearBase
{
    public const int Display = 0, XY = 1, Size = 2, Look = 3, Color = 4, Text = 5, Icon = 6, Count = 7;

    protected readonly GObject _owner;
    Controller? _controller;

    protected GearBase(GObject owner) => _owner = owner;

    public GObject owner => _owner;

    public Controller? controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            if (value != null) Init();
        }
    }

    /// <summary>Set to move by tween when the page changes.</summary>
    public GearTweenConfig? tweenConfig { get; set; }

    internal static GearBase Create(GObject owner, int index) => index switch
    {
        Display => new GearDisplay(owner),
        XY => new GearXY(owner),
        Size => new GearSize(owner),
        Look => new GearLook(owner),
        Color => new GearColor(owner),
        Text => new GearText(owner),
        Icon => new GearIcon(owner),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no gear {index}; gears are 0 to {Count - 1}."),
    };

    /// <summary>Takes the owner's current value as the default and forgets the pages' values.</summary>
    protected abstract void Init();

    /// <summary>Puts the selected page's value on the owner.</summary>
    public abstract void Apply();

    /// <summary>Records the owner's current value for the selected page.</summary>
    public abstract void UpdateState();

    protected string? PageId => _controller?.selectedPageId;
}

/// <summary>Shows the owner only on the listed pages.</summary>
public sealed class GearDisplay : GearBase
{
    readonly List<string> _pages = [];

    internal GearDisplay(GObject owner) : base(owner) { }

    public IReadOnlyList<string> pages => _pages;

    public void SetPages(IEnumerable<string> pageIds)
    {
        _pages.Clear();
        _pages.AddRange(pageIds);
        Apply();
    }

    public bool connected => controller is null || _pages.Count == 0 || (PageId is { } id && _pages.Contains(id));

    protected override void Init() => _pages.Clear();

    public override void Apply() => _owner.internalVisible = connected;

    public override void UpdateState() { }
}

/// <summary>A gear whose pages hold values of <typeparamref name="T"/>; tweenable ones move through a <see cref="Vector4"/>.</summary>
public abstract class GearValue<T> : GearBase where T : struct
{
    readonly Dictionary<string, T> _values = [];
    T _default;
    GTweener? _tweener;

    protected GearValue(GObject owner) : base(owner) { }

    protected abstract T Read();
    protected abstract void Write(T value);

    /// <summary>False for values that change in one step (text, flags).</summary>
    protected virtual bool CanTween => false;
    protected virtual Vector4 ToVector(T value) => default;
    protected virtual T FromVector(Vector4 v, T target) => target;

    public void SetValue(string pageId, T value) => _values[pageId] = value;
    public void SetDefault(T value) => _default = value;

    public T GetValue(string pageId) => _values.TryGetValue(pageId, out var v) ? v : _default;

    protected override void Init()
    {
        _default = Read();
        _values.Clear();
    }

    public override void Apply()
    {
        var target = PageId is { } id && _values.TryGetValue(id, out var v) ? v : _default;
        var config = tweenConfig;
        if (config is { tween: true } && CanTween && !_owner._underConstruct && _owner.onStage && config.duration > 0)
        {
            var from = ToVector(Read());
            var to = ToVector(target);
            if (_tweener is { allCompleted: false })
            {
                if (_tweener.endValue.vec4 == to) return;
                _tweener.Kill();
            }
            if (from == to) return;
            _tweener = GTween.To(from, to, config.duration).SetDelay(config.delay).SetEase(config.easeType)
                .SetUserData(this).OnUpdate(OnTweenUpdate).OnComplete(OnTweenComplete);
            _tweenTarget = target;
            return;
        }
        _tweener?.Kill();
        _tweener = null;
        WriteLocked(target);
    }

    T _tweenTarget;

    void OnTweenUpdate(GTweener t) => WriteLocked(FromVector(t.value.vec4, _tweenTarget));

    void OnTweenComplete(GTweener t)
    {
        _tweener = null;
        _owner.DispatchIfListened(EventTypes.GearStop);
    }

    void WriteLocked(T value)
    {
        bool locked = _owner._gearLocked;
        _owner._gearLocked = true;
        try { Write(value); }
        finally { _owner._gearLocked = locked; }
    }

    public override void UpdateState()
    {
        if (PageId is not { } id) return;
        if (_tweener is { allCompleted: false }) return;
        _values[id] = Read();
    }
}

public sealed class GearXY(GObject owner) : GearValue<Vector2>(owner)
{
    protected override Vector2 Read() => _owner.xy;
    protected override void Write(Vector2 value) => _owner.SetXY(value.X, value.Y);
    protected override bool CanTween => true;
    protected override Vector4 ToVector(Vector2 value) => new(value, 0, 0);
    protected override Vector2 FromVector(Vector4 v, Vector2 target) => new(v.X, v.Y);
}

/// <summary>Width, height and scale per page.</summary>
public sealed class GearSize(GObject owner) : GearValue<Vector4>(owner)
{
    protected override Vector4 Read() => new(_owner.width, _owner.height, _owner.scaleX, _owner.scaleY);

    protected override void Write(Vector4 value)
    {
        _owner.SetSize(value.X, value.Y, ignorePivot: false);
        _owner.SetScale(value.Z, value.W);
    }

    protected override bool CanTween => true;
    protected override Vector4 ToVector(Vector4 value) => value;
    protected override Vector4 FromVector(Vector4 v, Vector4 target) => v;
}

/// <summary>Alpha, rotation, grey and touchability per page; alpha and rotation tween, the flags switch at once.</summary>
public sealed class GearLook(GObject owner) : GearValue<GearLook.LookValue>(owner)
{
    public readonly record struct LookValue(float Alpha, float Rotation, bool Grayed, bool Touchable);

    protected override LookValue Read() => new(_owner.alpha, _owner.rotation, _owner.grayed, _owner.touchable);

    protected override void Write(LookValue value)
    {
        _owner.alpha = value.Alpha;
        _owner.rotation = value.Rotation;
        _owner.grayed = value.Grayed;
        _owner.touchable = value.Touchable;
    }

    protected override bool CanTween => true;
    protected override Vector4 ToVector(LookValue value) => new(value.Alpha, value.Rotation, 0, 0);
    protected override LookValue FromVector(Vector4 v, LookValue target) => target with { Alpha = v.X, Rotation = v.Y };
}

/// <summary>Something whose colour a colour gear sets.</summary>
public interface IColorGear
{
    Color color { get; set; }
}

public sealed class GearColor(GObject owner) : GearValue<Color>(owner)
{
    protected override Color Read() => _owner is IColorGear c ? c.color : Meadowkin.Engine.Color.White;

    protected override void Write(Color value)
    {
        if (_owner is IColorGear c) c.color = value;
    }

    protected override bool CanTween => true;
    protected override Vector4 ToVector(Color value) => value;
    protected override Color FromVector(Vector4 v, Color target) => v;
}

/// <summary>A reference to text, so text can be a gear value.</summary>
public readonly record struct GearString(string Value);

public sealed class GearText(GObject owner) : GearValue<GearString>(owner)
{
    protected override GearString Read() => new(_owner.text);
    protected override void Write(GearString value) => _owner.text = value.Value ?? "";
}

public sealed class GearIcon(GObject owner) : GearValue<GearString>(owner)
{
    protected override GearString Read() => new(_owner.icon);
    protected override void Write(GearString value) => _owner.icon = value.Value ?? "";
}

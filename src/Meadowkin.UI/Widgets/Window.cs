using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// A window on the root: a content pane (whose "frame" child may hold "closeButton", "dragArea" and
/// "contentArea"), shown and hidden with <see cref="Show"/> and <see cref="Hide"/>, modal or not. The first show
/// runs <see cref="OnInit"/>; every show plays <see cref="DoShowAnimation"/> (which ends in <see cref="OnShown"/>),
/// every hide <see cref="DoHideAnimation"/> (which ends in <see cref="HideImmediately"/>, then <see cref="OnHide"/>).
/// </summary>
public class Window : GComponent
{
    GComponent? _contentPane;
    GComponent? _frame;
    GObject? _closeButton, _dragArea, _contentArea;
    GObject? _modalWaitPane;
    bool _inited, _loading;

    public Window()
    {
        opaque = false;
        bringToFontOnClick = UIConfig.bringWindowToFrontOnClick;
        onAddedToStage.AddInternal(_ => OnAddedToStage());
        onRemovedFromStage.AddInternal(_ => OnRemovedFromStage());
        focusable = false;
    }

    /// <summary>Windows of a modal kind put the modal layer under themselves and block what is below.</summary>
    public bool modal { get; set; }

    public bool bringToFontOnClick { get; set; }

    public bool isShowing => parent != null;

    public bool isTop => parent is GRoot r && ReferenceEquals(r.GetTopWindow(), this);

    public GComponent? contentPane
    {
        get => _contentPane;
        set
        {
            if (ReferenceEquals(_contentPane, value)) return;
            if (_contentPane != null) RemoveChild(_contentPane);
            _contentPane = value;
            if (value is null) return;
            AddChild(value);
            SetSize(value.width, value.height);
            value.AddRelation(this, RelationType.Size);
            _frame = value.GetChild("frame") as GComponent;
            if (_frame != null)
            {
                closeButton = _frame.GetChild("closeButton");
                dragArea = _frame.GetChild("dragArea");
                contentArea = _frame.GetChild("contentArea");
            }
        }
    }

    public GComponent? frame => _frame;

    public GObject? closeButton
    {
        get => _closeButton;
        set
        {
            _closeButton?.onClick.RemoveInternal(closeEventHandler);
            _closeButton = value;
            _closeButton?.onClick.AddInternal(closeEventHandler);
        }
    }

    /// <summary>Dragging this part moves the window.</summary>
    public GObject? dragArea
    {
        get => _dragArea;
        set
        {
            if (_dragArea != null)
            {
                _dragArea.draggable = false;
                _dragArea.onDragStart.RemoveInternal(OnDragStart);
            }
            _dragArea = value;
            if (value is null) return;
            if (value is GGraph { shape: ShapeType.Empty } graph) graph.DrawRect(graph.width, graph.height, 0, Color.Clear, Color.Clear);
            value.draggable = true;
            value.onDragStart.AddInternal(OnDragStart);
        }
    }

    public GObject? contentArea
    {
        get => _contentArea;
        set => _contentArea = value;
    }

    void OnDragStart(EventContext context)
    {
        // The window moves, not the drag area.
        context.PreventDefault();
        StartDrag();
    }

    public void Show() => GRoot.inst.ShowWindow(this);

    public void ShowOn(GRoot r) => r.ShowWindow(this);

    /// <summary>Hides the window through <see cref="DoHideAnimation"/>.</summary>
    public void Hide()
    {
        if (isShowing) DoHideAnimation();
    }

    public void HideImmediately()
    {
        var r = parent as GRoot ?? GRoot.inst;
        r.HideWindowImmediately(this);
    }

    public void ToggleStatus()
    {
        if (isTop) Hide();
        else Show();
    }

    public void BringToFront() => (parent as GRoot ?? GRoot.inst).BringToFront(this);

    /// <summary>Centres the window on <paramref name="r"/> (the root when null); with <paramref name="restraint"/> it stays centred when the root changes size.</summary>
    public void CenterOn(GRoot? r = null, bool restraint = false)
    {
        r ??= GRoot.inst;
        SetXY((int)((r.width - width) / 2), (int)((r.height - height) / 2));
        if (restraint)
        {
            AddRelation(r, RelationType.Center_Center);
            AddRelation(r, RelationType.Middle_Middle);
        }
    }

    /// <summary>Runs <see cref="OnInit"/> once, the first time the window needs its content.</summary>
    public void Init()
    {
        if (_inited || _loading) return;
        _loading = true;
        try { OnInit(); }
        finally { _loading = false; }
        _inited = true;
        if (isShowing) DoShowAnimation();
    }

    void OnAddedToStage()
    {
        if (!_inited) Init();
        else DoShowAnimation();
    }

    void OnRemovedFromStage()
    {
        CloseModalWait();
        OnHide();
    }

    /// <summary>Shows a pane over the window that blocks it while something is awaited.</summary>
    public void ShowModalWait()
    {
        if (_modalWaitPane is null)
        {
            var pane = new GGraph { name = "modalWait" };
            pane.DrawRect(width, height, 0, Color.Clear, new Color(0, 0, 0, 0.35f));
            _modalWaitPane = pane;
        }
        LayoutModalWaitPane();
        AddChild(_modalWaitPane);
    }

    public bool modalWaiting => _modalWaitPane?.parent != null;

    public bool CloseModalWait()
    {
        if (_modalWaitPane?.parent is null) return false;
        RemoveChild(_modalWaitPane);
        return true;
    }

    /// <summary>Places the modal wait pane over the content area (the whole window without one).</summary>
    protected virtual void LayoutModalWaitPane()
    {
        if (_modalWaitPane is null) return;
        if (_contentArea != null && _frame != null)
        {
            var at = _frame.TransformPoint(new System.Numerics.Vector2(_contentArea.x, _contentArea.y), this);
            _modalWaitPane.SetXY(at.X, at.Y);
            _modalWaitPane.SetSize(_contentArea.width, _contentArea.height);
        }
        else
        {
            _modalWaitPane.SetXY(0, 0);
            _modalWaitPane.SetSize(width, height);
        }
    }

    /// <summary>The first show: build or fetch the content pane here.</summary>
    protected virtual void OnInit() { }

    /// <summary>The window has been shown (its show animation, if any, has finished).</summary>
    protected virtual void OnShown() { }

    /// <summary>The window has left the screen.</summary>
    protected virtual void OnHide() { }

    /// <summary>Plays when the window shows; the toolkit's version calls <see cref="OnShown"/> at once.</summary>
    protected virtual void DoShowAnimation() => OnShown();

    /// <summary>Plays when the window hides; the toolkit's version hides it at once.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();

    /// <summary>The close button was clicked; the toolkit's version hides the window.</summary>
    protected virtual void closeEventHandler(EventContext context) => Hide();

    public override void Dispose()
    {
        if (isShowing) HideImmediately();
        _modalWaitPane?.Dispose();
        base.Dispose();
    }
}

using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// The top of the UI tree, sized to the screen in design pixels: it holds windows, the modal layer, pop-ups
/// and the keyboard focus.
/// </summary>
public sealed class GRoot : GComponent
{
    readonly UIRuntime _runtime;
    readonly List<(GObject Popup, GObject? Target)> _popups = [];
    GGraph? _modalLayer;
    GObject? _focus;

    internal GRoot(UIRuntime runtime)
    {
        _runtime = runtime;
        name = "GRoot";
        opaque = false;
    }

    /// <summary>The root of the engine running on this thread.</summary>
    public static GRoot inst => UIRuntime.Current.root;

    public static float contentScaleFactor => UIRuntime.Current.contentScaleFactor;

    public UIRuntime runtime => _runtime;

    public void SetContentScaleFactor(int designWidth, int designHeight, UIContentScaler.ScreenMatchMode matchMode) =>
        _runtime.SetContentScaleFactor(designWidth, designHeight, matchMode);

    /// <summary>The full-screen layer laid under the topmost modal window.</summary>
    public GGraph modalLayer
    {
        get
        {
            if (_modalLayer is null)
            {
                _modalLayer = new GGraph { name = "modalLayer" };
                _modalLayer.DrawRect(width, height, 0, Color.Clear, UIConfig.modalLayerColor);
                _modalLayer.AddRelation(this, RelationType.Size);
            }
            return _modalLayer;
        }
    }

    public bool hasModalWindow => _modalLayer?.parent != null;

    /// <summary>The object that receives key events.</summary>
    public GObject? focus
    {
        get => _focus is { isDisposed: false, onStage: true } ? _focus : null;
        set
        {
            if (ReferenceEquals(_focus, value)) return;
            var old = _focus;
            _focus = value;
            UpdateHolds();
            if (old is { isDisposed: false }) old.DispatchEvent(EventTypes.FocusOut);
            value?.DispatchEvent(EventTypes.FocusIn);
        }
    }

    /// <summary>Drops the focus when <paramref name="obj"/> has it (it left the stage).</summary>
    internal void ForgetFocus(GObject obj)
    {
        if (ReferenceEquals(_focus, obj)) focus = null;
    }

    // Sounds.

    /// <summary>The volume of UI sounds, 0..1.</summary>
    public float soundVolume
    {
        get => _runtime.audio.Volume;
        set => _runtime.audio.Volume = value;
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="soundVolume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShotSound(AudioClip clip, float volumeScale = 1f) => _runtime.audio.PlayOneShot(clip, volumeScale);

    /// <summary>
    /// Plays the package sound at <paramref name="url"/> (<c>ui://Package/sound</c>) at its own volume ×
    /// <paramref name="volumeScale"/>. One that cannot be found is warned about once and stays silent.
    /// </summary>
    public void PlaySound(string url, float volumeScale = 1f)
    {
        var item = UIPackage.GetItemByURL(url);
        if (item is { type: PackageItemType.Sound, audioClip: { } clip })
        {
            PlayOneShotSound(clip, volumeScale * item.volume);
            return;
        }
        if (item is null && _silentSounds.Add(url))
            Log.Warning(UIPackage.TrySplitURL(url, out var package, out _) && UIPackage.GetByName(package) is null
                ? $"UI: the sound '{url}' stays silent: package '{package}' is not loaded."
                : $"UI: the sound '{url}' stays silent: no package has it.");
    }

    readonly HashSet<string> _silentSounds = new(StringComparer.Ordinal);

    // Tooltips.

    internal TooltipLayer tooltipLayer => _tooltips ??= new TooltipLayer(this);
    TooltipLayer? _tooltips;

    /// <summary>The tooltip on show, or null.</summary>
    public GObject? tooltip => _tooltips?.shown;

    /// <summary>Shows <paramref name="msg"/> in the tooltip component beside the pointer.</summary>
    public void ShowTooltips(string msg) => ShowTooltipsWin(tooltipLayer.DefaultTip(msg ?? ""));

    /// <summary>Shows <paramref name="tooltipWin"/> as the tooltip, beside the pointer, above everything else.</summary>
    public void ShowTooltipsWin(GObject tooltipWin)
    {
        ArgumentNullException.ThrowIfNull(tooltipWin);
        tooltipLayer.Show(tooltipWin, _runtime.input.PointerPosition);
    }

    public void HideTooltips() => _tooltips?.Hide();

    // Toasts.

    public const float DefaultToastSeconds = 4f;

    ToastLayer? _toasts;

    /// <summary>The toast on show, or null.</summary>
    public GObject? toast => _toasts?.shown;

    /// <summary>Shows <paramref name="text"/> near the top of the screen for <paramref name="seconds"/> of real time.</summary>
    public void ShowToast(string text, float seconds = DefaultToastSeconds)
    {
        _toasts ??= new ToastLayer(this);
        _toasts.Show(text ?? "", seconds);
    }

    public override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        _toasts?.Place();
    }

    // Windows.

    public void ShowWindow(Window win)
    {
        AddChild(win);
        AdjustModalLayer();
    }

    public void HideWindow(Window win) => win.Hide();

    public void HideWindowImmediately(Window win, bool dispose = false)
    {
        if (ReferenceEquals(win.parent, this)) RemoveChild(win, dispose);
        else if (dispose) win.Dispose();
        AdjustModalLayer();
    }

    /// <summary>Puts a window in front of the other windows (pop-ups stay on top).</summary>
    public void BringToFront(Window win)
    {
        int top = _children.Count - 1;
        while (top >= 0 && IsPopup(_children[top])) top--;
        if (top >= 0 && !ReferenceEquals(_children[top], win)) SetChildIndex(win, top);
        AdjustModalLayer();
    }

    public Window? GetTopWindow()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
            if (_children[i] is Window w) return w;
        return null;
    }

    public void CloseAllWindows()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
            if (_children[i] is Window w) HideWindowImmediately(w);
    }

    public void CloseAllExceptModals()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
            if (_children[i] is Window { modal: false } w) HideWindowImmediately(w);
    }

    /// <summary>Lays the modal layer right under the topmost modal window, or takes it away.</summary>
    internal void AdjustModalLayer()
    {
        UpdateHolds();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (_children[i] is not Window { modal: true } win) continue;
            var layer = modalLayer;
            layer.SetSize(width, height);
            int winIndex = _children.IndexOf(win);
            if (ReferenceEquals(layer.parent, this))
            {
                int layerIndex = _children.IndexOf(layer);
                if (layerIndex < winIndex) SetChildIndex(layer, winIndex - 1);
                else SetChildIndex(layer, winIndex);
            }
            else AddChildAt(layer, winIndex);
            return;
        }
        if (_modalLayer?.parent != null) RemoveChild(_modalLayer);
    }

    /// <summary>
    /// What a modal window means to the game: while one shows, the game reads no input (the window has it all)
    /// and its clock stands still; while a text field has the focus the game reads no keys. Called as windows
    /// come and go and the focus moves, and once a frame for windows that left the root some other way.
    /// </summary>
    internal void UpdateHolds()
    {
        bool modal = false;
        for (int i = _children.Count - 1; i >= 0 && !modal; i--)
            modal = _children[i] is Window { modal: true };
        var engine = _runtime.engine;
        engine.Input.Held = modal ? InputHold.All : focus is GTextInput { editable: true } ? InputHold.Keyboard : InputHold.None;
        // Only as a modal window comes or goes, so a pause someone else set stays theirs in between.
        if (modal == _modalShown) return;
        _modalShown = modal;
        engine.Clock.Paused = modal;
    }

    bool _modalShown;

    // Pop-ups.

    public bool hasAnyPopup => _popups.Count > 0;

    /// <summary>Shows <paramref name="popup"/> on top, next to <paramref name="target"/> (or at the pointer); a press outside closes it.</summary>
    public void ShowPopup(GObject popup, GObject? target = null, PopupDirection direction = PopupDirection.Auto)
    {
        if (IsPopup(popup)) HidePopup(popup);
        _popups.Add((popup, target));
        AddChild(popup);
        Vector2 pos;
        float targetHeight = 0;
        if (target != null)
        {
            pos = target.LocalToRoot(Vector2.Zero);
            targetHeight = target.actualHeight;
            if (popup.width < target.actualWidth && popup is GComponent) popup.width = target.actualWidth;
        }
        else pos = _runtime.input.PointerPosition;
        float y = pos.Y + targetHeight;
        bool up = direction == PopupDirection.Up || (direction == PopupDirection.Auto && y + popup.height > height && pos.Y - popup.height >= 0);
        if (up) y = pos.Y - popup.height;
        float x = Math.Clamp(pos.X, 0, Math.Max(0, width - popup.width));
        popup.SetXY(MathF.Round(x), MathF.Round(Math.Clamp(y, 0, Math.Max(0, height - popup.height))));
    }

    public void TogglePopup(GObject popup, GObject? target = null, PopupDirection direction = PopupDirection.Auto)
    {
        if (IsPopup(popup)) HidePopup(popup);
        else ShowPopup(popup, target, direction);
    }

    /// <summary>Closes <paramref name="popup"/>, or every pop-up when null.</summary>
    public void HidePopup(GObject? popup = null)
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var p = _popups[i].Popup;
            if (popup != null && !ReferenceEquals(p, popup)) continue;
            _popups.RemoveAt(i);
            if (ReferenceEquals(p.parent, this)) RemoveChild(p);
            p.DispatchIfListened(PopupClosedEvent);
        }
    }

    internal const string PopupClosedEvent = "onPopupClosed";

    internal bool IsPopup(GObject o)
    {
        for (int i = 0; i < _popups.Count; i++)
            if (ReferenceEquals(_popups[i].Popup, o)) return true;
        return false;
    }

    /// <summary>Closes the pop-ups that a press on <paramref name="target"/> lands outside of.</summary>
    internal void ClosePopupsOutside(GObject? target)
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var (p, owner) = _popups[i];
            // A press inside the pop-up, or on what opened it (which toggles it itself), keeps it open.
            if (target != null && (Contains(p, target) || (owner != null && Contains(owner, target)))) return;
            HidePopup(p);
        }
    }

    static bool Contains(GObject container, GObject o) =>
        ReferenceEquals(container, o) || (container is GComponent c && c.IsAncestorOf(o));
}

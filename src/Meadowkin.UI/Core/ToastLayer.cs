namespace Meadowkin.UI;

/// <summary>
/// The root's toast: a short message in the tooltip's dark box, centred near the top above everything, gone
/// after a few seconds of real time (so it also leaves while a modal window pauses the game). A new message
/// replaces the one showing.
/// </summary>
internal sealed class ToastLayer(GRoot root)
{
    /// <summary>Where the toast's top sits, as a share of the root's height.</summary>
    const float TopShare = 0.12f;

    DefaultTooltip? _box;
    GTweener? _timer;

    public GObject? shown => _box is { parent: not null } ? _box : null;

    public void Show(string text, float seconds)
    {
        _box ??= new DefaultTooltip { name = "toast", touchable = false };
        _box.text = text;
        // Just under the tooltip, which follows the pointer and may come over it.
        _box.sortingOrder = int.MaxValue - 1;
        if (_box.parent is null) root.AddChild(_box);
        Place();
        _timer?.Kill();
        _timer = GTween.DelayedCall(seconds).SetIgnoreEngineTimeScale(true).SetTarget(this).OnComplete(Hide);
    }

    /// <summary>Centred again when the root changes size.</summary>
    public void Place()
    {
        if (shown is not { } box) return;
        box.SetXY(MathF.Round((root.width - box.width) / 2), MathF.Round(root.height * TopShare));
    }

    public void Hide()
    {
        _timer?.Kill();
        _timer = null;
        if (_box is { parent: not null }) root.RemoveChild(_box);
    }
}

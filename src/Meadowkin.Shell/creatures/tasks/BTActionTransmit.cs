using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// The process-wide handlers behind <see cref="HotfixAction"/> and <see cref="HotfixConditional"/>. Script
/// code fills them in once the rules assembly is loaded and dispatches on the task's type text; until then
/// the tasks do nothing on awake and start and succeed on every update.
/// </summary>
public sealed class BTActionTransmit
{
    static BTActionTransmit? s_instance;

    BTActionTransmit() { }

    /// <summary>Made on first use and never replaced.</summary>
    public static BTActionTransmit Instance => s_instance ??= new BTActionTransmit();

    public Action<HotfixAction>? OnActionAwake;
    public Action<HotfixAction>? OnActionStart;
    public Func<HotfixAction, TreeTaskStatus>? OnActionUpdate;

    public Action<HotfixConditional>? OnConditionalAwake;
    public Action<HotfixConditional>? OnConditionalStart;
    public Func<HotfixConditional, TreeTaskStatus>? OnConditionalUpdate;
}

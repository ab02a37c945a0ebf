namespace Meadowkin.Testing;

/// <summary>Whether something a weak reference points at (an unloaded rules domain, say) is really gone.</summary>
internal static class Collection
{
    /// <summary>True once the target is collected, after up to 20 full collections; false when something still holds it.</summary>
    public static bool IsCollected(WeakReference? weak)
    {
        for (int i = 0; i < 20 && weak is { IsAlive: true }; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return weak is { IsAlive: false };
    }
}

namespace Meadowkin.Shell;

/// <summary>
/// Copy-on-write callback arrays: adding or removing makes a new array, so an announcement that is
/// running keeps calling the array it started with, and announcing allocates nothing.
/// </summary>
internal static class CallbackList
{
    public static T[] Append<T>(T[] list, T callback) where T : Delegate
    {
        var next = new T[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[^1] = callback;
        return next;
    }

    /// <summary>Removes the most recently added registration; an absent callback changes nothing.</summary>
    public static T[] RemoveLast<T>(T[] list, T? callback) where T : Delegate
    {
        if (callback is null) return list;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(callback)) continue;
            var next = new T[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            return next;
        }
        return list;
    }
}

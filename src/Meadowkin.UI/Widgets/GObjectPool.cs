namespace Meadowkin.UI;

/// <summary>Objects put aside by address, to be handed out again instead of building new ones.</summary>
public sealed class GObjectPool
{
    readonly Dictionary<string, Stack<GObject>> _pool = new(StringComparer.Ordinal);

    public int count
    {
        get
        {
            int n = 0;
            foreach (var s in _pool.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>An object of <paramref name="url"/>: one put aside, else a new one; null (with a warning) when nothing is at the address.</summary>
    public GObject? GetObject(string url)
    {
        if (_pool.TryGetValue(url, out var stack))
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!o.isDisposed) return o;
            }
        return UIPackage.CreateObjectFromURL(url);
    }

    public void ReturnObject(GObject obj)
    {
        var url = obj.packageItem?.url ?? "";
        if (!_pool.TryGetValue(url, out var stack)) _pool[url] = stack = new Stack<GObject>();
        stack.Push(obj);
    }

    public void Clear()
    {
        foreach (var stack in _pool.Values)
            foreach (var o in stack) o.Dispose();
        _pool.Clear();
    }
}

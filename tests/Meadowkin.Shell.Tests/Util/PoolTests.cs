/*
 * Checks which object MonoPool and the recycling collections hand out, and in what state.
 * Disposing a RecycleList or RecycleDict returns it to the shared pool, and a later Create of the
 * same type takes it out again. The pool outlives a test, so it is emptied before and after each
 * one; otherwise leftovers would upset the identity checks and idle counts.
 */
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Utilities;

[Collection(WallClockCollection.Name)] // the pool is process-wide
public sealed class PoolTests : IDisposable
{
    public PoolTests() => MonoPool.Instance.Dispose();
    public void Dispose() => MonoPool.Instance.Dispose();

    /// <summary>
    /// Private to this class, so no other test can have put one in the pool.
    /// </summary>
    sealed class Thing { }

    [Fact]
    public void A_type_never_recycled_is_created_anew()
    {
        var a = MonoPool.Instance.Fetch(typeof(Thing));
        var b = MonoPool.Instance.Fetch<Thing>();
        Assert.NotSame(a, b);
        Assert.IsType<Thing>(a);
    }

    [Fact]
    public void Disposed_lists_come_back_empty_first_in_first_out()
    {
        // Both lists are taken before either goes back, which makes them two objects; the order of
        // the Dispose calls then sets the order of the queue.
        var first = RecycleList<int>.Create();
        var second = RecycleList<int>.Create();
        first.AddRange([1, 2]);
        second.Add(3);
        first.Dispose();
        second.Dispose();
        var again = RecycleList<int>.Create();
        Assert.Same(first, again);
        Assert.Empty(again);
        Assert.Same(second, RecycleList<int>.Create());
        // Both idle lists are in use again, so the queue is empty and a new one is made.
        Assert.NotSame(first, RecycleList<int>.Create());
    }

    [Fact]
    public void Each_exact_type_has_its_own_queue()
    {
        RecycleList<int>.Create().Dispose();
        RecycleList<string>.Create().Dispose();
        var dict = RecycleDict<string, int>.Create();
        dict["a"] = 1;
        dict.Dispose();
        Assert.Equal(1, MonoPool.Instance.IdleCount(typeof(RecycleList<int>)));
        Assert.Equal(1, MonoPool.Instance.IdleCount(typeof(RecycleList<string>)));
        var back = RecycleDict<string, int>.Create();
        Assert.Same(dict, back);
        Assert.Empty(back);
    }

    [Fact]
    public void A_second_recycle_of_an_idle_object_is_ignored_with_one_warning()
    {
        using var log = Log.Capture();
        var list = RecycleList<float>.Create();
        list.Dispose();
        list.Dispose();
        list.Dispose();
        Assert.Equal(1, MonoPool.Instance.IdleCount(typeof(RecycleList<float>)));
        // Two of the three Dispose calls are surplus, yet they log a single warning.
        Assert.Single(log.At(LogLevel.Warning));
        var a = RecycleList<float>.Create();
        var b = RecycleList<float>.Create();
        Assert.NotSame(a, b); // one owner each
        a.Dispose(); // in use again, so recycling it is fine
        Assert.Same(a, RecycleList<float>.Create());
    }

    [Fact]
    public void Dispose_releases_idle_objects()
    {
        var list = RecycleList<byte>.Create();
        list.Dispose();
        MonoPool.Instance.Dispose();
        Assert.NotSame(list, RecycleList<byte>.Create());
    }
}

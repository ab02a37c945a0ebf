using System.Runtime.CompilerServices;

namespace Samples;

/// <summary>The call measured by the invocation benchmarks.</summary>
public class Counter
{
    public int n;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Tick() => n++;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Next() => ++n;
}

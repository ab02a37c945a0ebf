using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Meadowkin.Engine;

// A cache hint for the animation pass. The pass reads the hot blocks in order, which the hardware foresees,
// but learns which behaviour an update calls only from its block; asking for the behaviours a few animators
// ahead lets their misses overlap. A hint never faults, so a stale address costs nothing.
public sealed partial class Animator
{
    /// <summary>Asks for the behaviours the plain update of the animator with this hot block calls first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void PrefetchFrames(ref HotFields hot)
    {
        if (!Sse.IsSupported) return;
        // Read as an address, not a reference: a null one (no behaviours) is as harmless to ask for.
        byte* p = (byte*)Unsafe.As<StateBehaviour?, nint>(ref hot.First.CurrentFrames);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 63);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Meadowkin.Engine;

// Cache hints for the animation pass. An update first waits for the animator's hot block and only then learns
// which behaviour to call, so its two cache misses come one after the other; asking for both a few animators
// ahead lets the misses of several animators overlap. A hint never faults, so a stale address costs nothing.
public sealed partial class Animator
{
    // Bytes from an animator's start to its hot block: the same for every animator, found on first use.
    static int s_hotOffset = -1;

    sealed class RawData
    {
        public byte Data = 0;
    }

    static void NoteHotOffset(Animator a) =>
        s_hotOffset = (int)Unsafe.ByteOffset(ref Unsafe.As<RawData>(a).Data, ref Unsafe.As<HotFields, byte>(ref a._hot)) + IntPtr.Size;

    /// <summary>Asks for the lines <paramref name="animator"/>'s update reads first, without reading them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void PrefetchHot(Animator? animator)
    {
        if (!Sse.IsSupported || s_hotOffset < 0) return;
        byte* item = (byte*)Unsafe.As<Animator?, nint>(ref animator);
        if (item == null) return;
        // The block is 8-aligned and at most 72 bytes, so its first and last bytes name both its lines.
        byte* p = item + s_hotOffset;
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + (Unsafe.SizeOf<HotFields>() - 1));
    }

    /// <summary>Asks for the behaviours this animator's next plain update calls first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void PrefetchFrames()
    {
        if (!Sse.IsSupported) return;
        var head = _hot.First.CurrentFrames;
        if (head is null) return;
        byte* p = (byte*)Unsafe.As<StateBehaviour, nint>(ref head);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 63);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Meadowkin.Engine;

// Cache hints for the animation pass. An update first waits for the animator's hot block and only then learns
// which behaviour to call, so its two cache misses come one after the other; asking for both a few animators
// ahead lets the misses of several animators overlap. A hint never faults, so a stale address costs nothing.
public sealed partial class Animator
{
    // Bytes from an animator's start to the first and past the last byte a plain update reads besides the
    // object header (the time-scale flag and the hot block): the same for every animator, found on first use.
    static int s_readStart = -1, s_readEnd;

    sealed class RawData
    {
        public byte Data = 0;
    }

    static void NoteReadRange(Animator a)
    {
        ref byte first = ref Unsafe.As<RawData>(a).Data;
        int hot = (int)Unsafe.ByteOffset(ref first, ref Unsafe.As<HotFields, byte>(ref a._hot)) + IntPtr.Size;
        int flag = (int)Unsafe.ByteOffset(ref first, ref Unsafe.As<bool, byte>(ref a._unscaled)) + IntPtr.Size;
        int hotEnd = hot + Unsafe.SizeOf<HotFields>();
        s_readStart = Math.Min(hot, flag);
        s_readEnd = Math.Max(hotEnd, flag + 1);
    }

    /// <summary>Asks for the lines <paramref name="animator"/>'s update reads first, without reading them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void PrefetchHot(Animator? animator)
    {
        if (!Sse.IsSupported || s_readStart < 0) return;
        byte* item = (byte*)Unsafe.As<Animator?, nint>(ref animator);
        if (item == null) return;
        byte* p = item + s_readStart, end = item + s_readEnd - 1;
        for (; p < end; p += 64) Sse.Prefetch0(p);
        Sse.Prefetch0(end);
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

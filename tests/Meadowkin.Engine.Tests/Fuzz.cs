using CsCheck;

namespace Meadowkin.Engine.Tests;

/// <summary>
/// Property tests for readers of outside input. A run tries a fixed number of cases drawn one after another from
/// a fixed seed, so every run on every machine tries the same inputs; a failing case is reported with the seed,
/// its number and its input. The cases run on a thread of their own, so a reader that hangs fails the run
/// instead of stopping the suite, and what each case allocates on that thread is held to a budget.
/// </summary>
internal static class Fuzz
{
    public const ulong Seed = 20240501;

    // MEADOWKIN_FUZZ_SCALE=20 tries twenty times the cases, and allows twenty times the time, for a deeper search by hand.
    static readonly int Scale = int.TryParse(Environment.GetEnvironmentVariable("MEADOWKIN_FUZZ_SCALE"), out int s) && s > 0 ? s : 1;

    /// <summary>The longest a whole run may take before it counts as hung.</summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60 * Scale);

    // An ordinary secondary thread's stack: a reader that recurses over nested input must bound its depth well
    // within it, or the process dies of a stack overflow, which nothing can catch.
    const int StackBytes = 1 << 20;

    /// <param name="budget">The bytes a case may allocate, given its input; null for no limit.</param>
    public static void Check<T>(Gen<T> inputs, Action<T> property, int cases, Func<T, string> describe, Func<T, long>? budget = null, ulong seed = Seed) =>
        Check<object?, T>(inputs, () => null, (_, input) => property(input), cases, describe, budget, seed);

    /// <summary>
    /// As <see cref="Check{T}"/>, with state made by <paramref name="setup"/> on the cases' own thread (an engine,
    /// which is current only on the thread that made it) and disposed there after the last case.
    /// </summary>
    public static void Check<TState, T>(Gen<T> inputs, Func<TState> setup, Action<TState, T> property, int cases, Func<T, string> describe,
        Func<T, long>? budget = null, ulong seed = Seed)
    {
        cases *= Scale;
        Exception? failure = null;
        int at = -1;
        var worker = new Thread(() =>
        {
            var random = new PCG(1, seed);
            TState state;
            try { state = setup(); }
            catch (Exception e)
            {
                failure = e;
                return;
            }
            using var disposeState = state as IDisposable;
            for (int i = 0; i < cases; i++)
            {
                Volatile.Write(ref at, i);
                var input = inputs.Generate(random, null, out _);
                try
                {
                    long used = Allocated(state, input, property);
                    // The first cases also pay for one-time work (JIT, static set-up, first-use caches), so an
                    // overrun counts only if it repeats when the same input runs again warm.
                    if (budget != null && used > budget(input) && (used = Allocated(state, input, property)) > budget(input))
                        throw new InvalidOperationException($"The case allocated {used} bytes, over its budget of {budget(input)}.");
                }
                catch (Exception e)
                {
                    failure = new FuzzFailure($"Fuzz case {i} of seed {seed} failed: {e.Message}\nInput: {describe(input)}", e);
                    return;
                }
            }
        }, StackBytes)
        { IsBackground = true, Name = "fuzz cases" };
        worker.Start();
        if (!worker.Join(RunLimit))
            throw new FuzzFailure($"Fuzz run of seed {seed} did not end within {RunLimit.TotalSeconds} s; it hung at case {Volatile.Read(ref at)}.", null);
        if (failure != null) throw failure;
    }

    static long Allocated<TState, T>(TState state, T input, Action<TState, T> property)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        property(state, input);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Pieces that readers of JSON and text trip over: structure, edge numbers, escapes of lone surrogates, bytes that are not UTF-8.</summary>
    public static readonly byte[][] JsonPieces =
    [
        .. new[]
        {
            "{", "}", "[", "]", "\"", ":", ",", "null", "true", "-1", "0", "2147483648", "-9223372036854775809", "1e309",
            "0.5", "\"\\ud800\"", "\"\\udc00x\"", "\\ud83d", "\\udfff", "\\ud83d\\ude00", "\"\\u0000\"", "\\", "\"a\":", "[[[[[[[[[[[[[[[[[[[[", "/*", "\n", "\r\n",
        }.Select(System.Text.Encoding.UTF8.GetBytes),
        [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00],
    ];

    /// <summary>Numbers a binary reader may take for a count, a size or an offset, in either byte order.</summary>
    public static readonly byte[][] NumberPieces =
    [
        .. new[] { 0, 1, -1, 2, 255, 256, 0x7FFF, -0x8000, 65535, 65536, 1 << 24, int.MaxValue, int.MinValue }
            .SelectMany(n => new[] { BitConverter.GetBytes(n), BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(n)) }),
        [0x80], [0x7F], [0xFF, 0xFF],
    ];

    /// <summary>
    /// Plain random bytes a third of the time; otherwise a sample with a few random edits, half of them keeping
    /// every byte in its place (formats with offsets, such as zip, survive those far enough to be read further).
    /// </summary>
    public static Gen<byte[]> BytesLike(byte[][] samples, byte[][] pieces, int maxNoise = 256)
    {
        Gen<uint> word = Gen.UInt;
        var edited = Gen.Select(Gen.Int[0, samples.Length - 1], word.Array[2, 16], (s, tape) => Mutate(samples[s], tape, pieces, EditKinds));
        var overwritten = Gen.Select(Gen.Int[0, samples.Length - 1], word.Array[2, 16], (s, tape) => Mutate(samples[s], tape, pieces, InPlaceKinds));
        var noise = Gen.Byte[0, 255].Array[0, maxNoise];
        return Gen.OneOf(noise, edited, overwritten);
    }

    static readonly int[] EditKinds = [0, 1, 2, 3, 4, 5, 6, 7];
    static readonly int[] InPlaceKinds = [0, 1, 6];

    /// <summary>Edits <paramref name="sample"/> as <paramref name="tape"/> says, two words an edit: flips, overwrites, inserts, cuts, repeats.</summary>
    static byte[] Mutate(byte[] sample, uint[] tape, byte[][] pieces, int[] kinds)
    {
        var bytes = new List<byte>(sample);
        for (int t = 0; t + 1 < tape.Length; t += 2)
        {
            uint arg = tape[t + 1];
            int at = bytes.Count == 0 ? 0 : (int)(arg % (uint)bytes.Count);
            int span = 1 + (int)(arg >> 24) % 16;
            var piece = pieces[(int)((arg >> 8) % (uint)pieces.Length)];
            switch (kinds[tape[t] % (uint)kinds.Length])
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << (int)((arg >> 16) & 7)); break;
                case 1 when bytes.Count > 0: bytes[at] = (byte)(arg >> 16); break;
                case 2: bytes.InsertRange(at, piece); break;
                case 3: bytes.RemoveRange(at, Math.Min(span, bytes.Count - at)); break;
                case 4: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(span, bytes.Count - at))); break;
                case 5: bytes.RemoveRange(at, bytes.Count - at); break;
                case 6:
                    for (int i = 0; i < piece.Length && at + i < bytes.Count; i++) bytes[at + i] = piece[i];
                    break;
                case 7: bytes.InsertRange(at, Enumerable.Repeat((byte)(arg >> 16), span)); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Makes <paramref name="path"/> the only file in its folder, holding <paramref name="bytes"/> (files a reader set aside are gone).</summary>
    public static void WriteAlone(string path, byte[] bytes)
    {
        foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!)) File.Delete(old);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>At most 2000 characters of a text input, escaped onto one line, with its length.</summary>
    public static string Describe(string text) =>
        $"{text.Length} characters: \"{(text.Length > 2000 ? text[..2000] + "…" : text).Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t")}\"";

    /// <summary>At most 80 bytes of the input in hex, with its length, for a failure message.</summary>
    public static string Describe(byte[] bytes) =>
        $"{bytes.Length} bytes: {Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 80)))}{(bytes.Length > 80 ? "…" : "")} " +
        $"(as text: {System.Text.Encoding.UTF8.GetString(bytes.AsSpan(0, Math.Min(bytes.Length, 80))).ReplaceLineEndings("⏎")})";
}

public sealed class FuzzFailure(string message, Exception? inner) : Exception(message, inner);

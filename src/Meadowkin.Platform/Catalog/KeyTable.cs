using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// A locator's keys in catalog order, each with its record, found by key. Every array it holds stays below the
/// large-object threshold (85,000 bytes) up to some 40,000 keys: a catalog lives until the next one replaces it,
/// and large objects go only with full collections, which one dictionary of 10,000 keys (0.4 MB of entries)
/// set off every few initialisations.
/// </summary>
internal sealed class KeyTable : IReadOnlyList<object>
{
    // 2,048 entries of 40 bytes: 80 KB a chunk.
    const int ChunkShift = 11, ChunkSize = 1 << ChunkShift, ChunkMask = ChunkSize - 1;
    // Chains of up to two entries on average keep the bucket array at 4 bytes for every second key.
    const int KeysPerBucket = 2;

    struct Entry
    {
        public string Key;
        public int Hash;
        /// <summary>The next entry of the same bucket, plus one; 0 ends the chain.</summary>
        public int Next;
        public KeyRecord Record;
    }

    Entry[][] _chunks = [];
    int[] _buckets;
    int _count;

    public KeyTable(int expectedKeys) => _buckets = new int[BucketCountFor(expectedKeys)];

    public int Count => _count;

    public object this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _chunks[index >> ChunkShift][index & ChunkMask].Key;
        }
    }

    /// <summary>Adds a key that is not in the table yet; false (and nothing changed) when it is.</summary>
    public bool TryAdd(string key, in KeyRecord record)
    {
        int hash = HashOf(key);
        if (!Unsafe.IsNullRef(ref Find(key, hash))) return false;
        if (_count >= _buckets.Length * KeysPerBucket) Rehash(_buckets.Length * 2);
        int chunk = _count >> ChunkShift;
        if (chunk == _chunks.Length) Array.Resize(ref _chunks, chunk + 1);
        var entries = _chunks[chunk] ??= new Entry[ChunkSize];
        ref var bucket = ref _buckets[hash & (_buckets.Length - 1)];
        entries[_count & ChunkMask] = new Entry { Key = key, Hash = hash, Next = bucket, Record = record };
        bucket = ++_count;
        return true;
    }

    /// <summary>The record of <paramref name="key"/>, to read or to fill in; a null reference when the table lacks it.</summary>
    public ref KeyRecord Find(string key) => ref Find(key, HashOf(key));

    ref KeyRecord Find(string key, int hash)
    {
        for (int at = _buckets[hash & (_buckets.Length - 1)]; at != 0;)
        {
            ref var entry = ref _chunks[(at - 1) >> ChunkShift][(at - 1) & ChunkMask];
            if (entry.Hash == hash && string.Equals(entry.Key, key)) return ref entry.Record;
            at = entry.Next;
        }
        return ref Unsafe.NullRef<KeyRecord>();
    }

    /// <summary>Appends every key in order.</summary>
    public void CopyKeysTo(List<object> keys)
    {
        keys.EnsureCapacity(keys.Count + _count);
        for (int i = 0; i < _count; i++) keys.Add(_chunks[i >> ChunkShift][i & ChunkMask].Key);
    }

    public IEnumerator<object> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _chunks[i >> ChunkShift][i & ChunkMask].Key;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void Rehash(int bucketCount)
    {
        _buckets = new int[bucketCount];
        for (int i = 0; i < _count; i++)
        {
            ref var entry = ref _chunks[i >> ChunkShift][i & ChunkMask];
            ref var bucket = ref _buckets[entry.Hash & (bucketCount - 1)];
            entry.Next = bucket;
            bucket = i + 1;
        }
    }

    static int BucketCountFor(int keys) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, keys / KeysPerBucket));

    /// <summary>
    /// Sixteen bytes a step in two lanes, so that the multiplies do not wait on each other. Not randomised: the keys
    /// come from the signed catalog, so nobody outside can choose them to collide.
    /// </summary>
    static int HashOf(string key)
    {
        const ulong M1 = 0x9E3779B97F4A7C15, M2 = 0xC2B2AE3D27D4EB4F;
        var chars = key.AsSpan();
        var words = MemoryMarshal.Cast<char, ulong>(chars);
        ulong a = (ulong)chars.Length * M1, b = M2;
        int i = 0;
        for (; i + 1 < words.Length; i += 2)
        {
            a = BitOperations.RotateLeft((a ^ words[i]) * M1, 31);
            b = BitOperations.RotateLeft((b ^ words[i + 1]) * M2, 29);
        }
        if (i < words.Length) a = BitOperations.RotateLeft((a ^ words[i]) * M1, 31);
        for (int c = words.Length * 4; c < chars.Length; c++) b = BitOperations.RotateLeft((b ^ chars[c]) * M2, 29);
        ulong h = (a ^ BitOperations.RotateLeft(b, 17)) * M1;
        // The bucket is taken from the low bits, which a multiply mixes least: fold the high half in.
        return (int)(h ^ (h >> 32));
    }
}

/*
 * Builds a package description in one growing pooled array, each write appending at Position and
 * moving it on. Texts go through a string list and index supplied by the caller, so writers given
 * the same pair share one numbering, and the finished list must reach the reader in the same
 * order. Records start with a table of block offsets that BeginRecord leaves zero and BeginBlock
 * fills in once each block's start is known. Copy Written out before Dispose, because the array
 * then goes back to the pool.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>Writes the compiled package form that <see cref="ByteBuffer"/> reads; its buffer is pooled, so call <see cref="Dispose"/>.</summary>
internal sealed class ByteBufferWriter : IDisposable
{
    byte[] _data;
    readonly Dictionary<string, short> _stringIndex;
    readonly List<string> _strings;

    public ByteBufferWriter(Dictionary<string, short> stringIndex, List<string> strings, int capacity = 1024)
    {
        _data = ArrayPool<byte>.Shared.Rent(Math.Max(64, capacity));
        _stringIndex = stringIndex;
        _strings = strings;
    }

    public int Position { get; private set; }
    public ReadOnlySpan<byte> Written => new(_data, 0, Position);

    /// <summary>
    /// Reserves count bytes and moves Position past them. Fill the returned span before the next
    /// call, since that call may replace the array and leave the span pointing at one already
    /// returned to the pool.
    /// </summary>
    Span<byte> Grow(int count)
    {
        if (Position + count > _data.Length)
        {
            // Doubling keeps copies rare, and the second term covers one large write: 64 bytes
            // with Position 60 and count 100 asks for 160, not 128.
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_data.Length * 2, Position + count));
            _data.AsSpan(0, Position).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_data);
            _data = bigger;
        }
        var span = new Span<byte>(_data, Position, count);
        Position += count;
        return span;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    public void Color(Color c)
    {
        var s = Grow(4);
        s[0] = c.R8;
        s[1] = c.G8;
        s[2] = c.B8;
        s[3] = c.A8;
    }

    public void S(string? v)
    {
        if (v is null)
        {
            Short(-1);
            return;
        }
        if (!_stringIndex.TryGetValue(v, out short index))
        {
            // Indexes are written as shorts and -1 means null, so the last usable index is 32,766.
            if (_strings.Count >= short.MaxValue) throw new InvalidOperationException("A UI package may hold at most 32,767 distinct texts.");
            index = (short)_strings.Count;
            _strings.Add(v);
            _stringIndex.Add(v, index);
        }
        Short(index);
    }

    public void InlineString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        // The limit counts UTF-8 bytes, not characters, because the length prefix is a short.
        if (bytes.Length > short.MaxValue) throw new InvalidOperationException($"A text of {bytes.Length} bytes is too long for a UI package.");
        Short((short)bytes.Length);
        bytes.CopyTo(Grow(bytes.Length));
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_data);
        _data = [];
    }

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void PatchByte(int at, byte v) => _data[at] = v;

    /// <summary>
    /// Overwrites bytes already written and leaves Position alone, so appending continues where it
    /// was.
    /// </summary>
    public void PatchInt(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(new Span<byte>(_data, at, 4), v);

    /// <summary>Starts a record of <paramref name="blocks"/> blocks; returns where it starts.</summary>
    public int BeginRecord(int blocks)
    {
        int start = Position;
        Byte((byte)blocks);
        // A zero offset makes ByteBuffer.Seek report the block as absent, so a block never begun
        // needs no further marking. With 3 blocks the header takes 1 + 3 * 4 = 13 bytes, and a
        // first block begun at once gets offset 13.
        for (int i = 0; i < blocks; i++) Int(0);
        return start;
    }

    /// <summary>Marks that block <paramref name="block"/> of the record at <paramref name="recordStart"/> begins here.</summary>
    public void BeginBlock(int recordStart, int block) => PatchInt(recordStart + 1 + 4 * block, Position - recordStart);
}

using System.Buffers.Binary;
using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Reads the toolkit's compiled package form: little-endian numbers, strings by index into the package's
/// string table, and records made of blocks that <see cref="Seek"/> finds. Reading past the end is a
/// <see cref="UIPackageException"/> naming the package, never a crash.
/// </summary>
public sealed class ByteBuffer
{
    readonly byte[] _data;
    readonly int _offset;
    readonly int _length;
    string[] _strings = [];

    public ByteBuffer(byte[] data, int offset = 0, int length = -1, string source = "")
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _offset = offset;
        _length = length < 0 ? data.Length - offset : length;
        this.source = source ?? "";
    }

    public string source { get; }
    public int position { get; set; }
    public int length => _length;
    public bool bytesRemain => position < _length;

    internal string[] StringTable
    {
        get => _strings;
        set => _strings = value;
    }

    /// <summary>Another reader of the same data (and strings), with its own position, for building nested objects.</summary>
    public ByteBuffer Clone() => new(_data, _offset, _length, source) { _strings = _strings };

    /// <summary>Moves to block <paramref name="blockIndex"/> of the record at <paramref name="recordStart"/>; false when the record has no such block.</summary>
    public bool Seek(int recordStart, int blockIndex)
    {
        int saved = position;
        position = recordStart;
        int count = ReadByte();
        if (blockIndex >= count)
        {
            position = saved;
            return false;
        }
        position = recordStart + 1 + 4 * blockIndex;
        int at = ReadInt();
        if (at == 0)
        {
            position = saved;
            return false;
        }
        position = recordStart + at;
        return true;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        // A damaged offset can put the position anywhere, before the start included.
        if (count < 0 || position < 0 || (long)position + count > _length)
            throw new UIPackageException(source, $"the package data is damaged: a read of {count} bytes at {position} runs past its end ({_length} bytes)");
        var span = new ReadOnlySpan<byte>(_data, _offset + position, count);
        position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    public bool ReadBool() => ReadByte() != 0;
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// The count of the entries that follow, each at least <paramref name="bytesEach"/> bytes: a negative one,
    /// or more than the rest of the data could hold, is damage, found before anything is made for them.
    /// </summary>
    public int ReadCount(int bytesEach)
    {
        int at = position;
        int count = ReadShort();
        if (count < 0 || (long)count * bytesEach > _length - position)
            throw new UIPackageException(source, $"the package data is damaged: a count of {count} at {at} that the {_length - position} bytes after it cannot hold");
        return count;
    }

    /// <summary>A text size, which the compiler keeps to 1..<see cref="PackageCompiler.MaxFontSize"/>; any other is damage.</summary>
    public int ReadFontSize()
    {
        int at = position;
        int size = ReadInt();
        if (size < 1 || size > PackageCompiler.MaxFontSize)
            throw new UIPackageException(source, $"the package data is damaged: a text size of {size} at {at} (sizes run from 1 to {PackageCompiler.MaxFontSize})");
        return size;
    }

    public Color ReadColor()
    {
        var b = Take(4);
        return Color.FromBytes(b[0], b[1], b[2], b[3]);
    }

    /// <summary>A string of the string table; index -1 is null.</summary>
    public string? ReadS()
    {
        int index = ReadShort();
        if (index == -1) return null;
        if ((uint)index >= (uint)_strings.Length)
            throw new UIPackageException(source, $"the package data is damaged: string {index} does not exist (the table has {_strings.Length})");
        return _strings[index];
    }

    /// <summary>A string written inline (the string table itself).</summary>
    internal string ReadInlineString()
    {
        int count = ReadShort();
        return Encoding.UTF8.GetString(Take(count));
    }

    public string[] ReadSArray(int count)
    {
        // Each string is a two-byte index: a count the data cannot hold is damage, found before allocating.
        if (count < 0 || (long)count * 2 > _length - position)
            throw new UIPackageException(source, $"the package data is damaged: a list of {count} strings at {position} that the {_length - position} bytes after it cannot hold");
        var result = new string[count];
        for (int i = 0; i < count; i++) result[i] = ReadS() ?? "";
        return result;
    }

    internal ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    public override string ToString() => $"ByteBuffer '{source}' at {position} of {_length}";
}

/// <summary>A UI package that cannot be read or built; names the package (file) and what is wrong.</summary>
public sealed class UIPackageException : Exception
{
    public UIPackageException(string source, string message) : base($"UI package '{source}': {message}") => Source = source;

    public UIPackageException(string source, IReadOnlyList<string> problems)
        : base($"UI package '{source}' has {problems.Count} problem{(problems.Count == 1 ? "" : "s")}:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", problems))
    {
        Source = source;
        Problems = problems;
    }

    public new string Source { get; }
    public IReadOnlyList<string> Problems { get; } = [];
}

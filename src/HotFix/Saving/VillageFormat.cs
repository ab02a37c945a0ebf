using System.Text;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The version of the village document and the steps that bring an older one up to it. The store runs the steps
/// on a saved file; the same steps run on a village handed over by older rules in a live reload. A new version
/// adds its step here (a function from the old document's bytes to the next version's) and keeps a file of the
/// version before as a test fixture.
/// </summary>
public static class VillageFormat
{
    public const int Version = 1;

    /// <summary>From version (index + 1) to the next; none yet.</summary>
    static readonly Func<byte[], byte[]>[] s_steps = Array.Empty<Func<byte[], byte[]>>();

    public static SaveFormat Create()
    {
        var format = new SaveFormat(Version);
        for (int i = 0; i < s_steps.Length; i++) format.AddMigration(i + 1, s_steps[i]);
        return format;
    }

    static readonly byte[] HandOverMark = Encoding.ASCII.GetBytes("MKVILLAGE ");

    /// <summary>A document with its version, as a village crosses a live reload.</summary>
    public static byte[] Wrap(byte[] document)
    {
        var head = Encoding.ASCII.GetBytes($"MKVILLAGE {Version}\n");
        var wrapped = new byte[head.Length + document.Length];
        head.CopyTo(wrapped, 0);
        document.CopyTo(wrapped, head.Length);
        return wrapped;
    }

    /// <summary>The document of a handed-over village at the current version; an <see cref="InvalidDataException"/> when it is none or cannot be migrated.</summary>
    public static ReadOnlyMemory<byte> Unwrap(byte[] wrapped)
    {
        int end = Array.IndexOf(wrapped, (byte)'\n');
        if (end < 0 || !wrapped.AsSpan().StartsWith(HandOverMark)
            || !int.TryParse(Encoding.ASCII.GetString(wrapped, HandOverMark.Length, end - HandOverMark.Length), out int version) || version < 1)
            throw new InvalidDataException("the handed-over state is not a village");
        if (version > Version) throw new InvalidDataException($"the village is of version {version}, newer than these rules read ({Version})");
        var document = wrapped.AsMemory(end + 1);
        for (int v = version; v < Version; v++) document = s_steps[v - 1](document.ToArray());
        return document;
    }
}

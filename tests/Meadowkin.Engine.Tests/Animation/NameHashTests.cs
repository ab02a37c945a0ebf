/*
 * Pins NameHash.Of to 32-bit FNV-1a over the UTF-8 bytes of a name, reinterpreted as a signed int.
 * Fixed vectors cover ASCII names, an inline computation covers multi-byte ones, and
 * NameHash.OfPath is compared with NameHash.Of on the joined path.
 */
using System.Text;

namespace Meadowkin.Engine.Tests.Animation;

public class NameHashTests
{
    // Published FNV-1a 32-bit test vectors: the hash is fixed forever, content may store it.
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Matches_the_published_fnv1a_vectors(string name, uint expected) =>
        Assert.Equal(unchecked((int)expected), NameHash.Of(name));

    [Theory]
    [InlineData("休息")]
    [InlineData("Base.走路")]
    [InlineData("吠叫1")]
    [InlineData("emoji \U0001F415 dog")]
    [InlineData("lone \uD800 surrogate")]
    public void Hashes_the_utf8_bytes_of_the_name(string name)
    {
        // A lone surrogate has no UTF-8 form, so Encoding.UTF8 substitutes U+FFFD (EF BF BD), and
        // NameHash.Of must hash those same three bytes.
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name)) h = unchecked((h ^ b) * 16777619);
        Assert.Equal(unchecked((int)h), NameHash.Of(name));
    }

    [Fact]
    public void A_full_path_is_the_hash_of_layer_dot_state() =>
        Assert.Equal(NameHash.Of("Base.休息"), NameHash.OfPath("Base", "休息"));
}

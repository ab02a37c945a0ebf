/*
 * Checks how JsonMessage reads typed fields, how its errors name the field at fault, and how one
 * message is nested in another. The reading tests share one parsed sample and only read from it.
 */
namespace Meadowkin.Platform.Tests.Socket;

public class JsonMessageTests
{
    static readonly JsonMessage Sample = JsonMessage.Parse("""{"name":"阿福","coins":12,"big":5000000000,"rate":0.5,"ok":true,"bag":{"seeds":3}}""");

    [Fact]
    public void Typed_getters_read_their_kinds()
    {
        Assert.Equal(("阿福", 12, 5000000000L, 0.5, true, 3),
            (Sample.GetString("name"), Sample.GetInt("coins"), Sample.GetLong("big"), Sample.GetDouble("rate"), Sample.GetBool("ok"), Sample.GetObject("bag").GetInt("seeds")));
        // "coins" holds a number, and FindString answers null for it, where GetInt throws on a
        // field of the wrong kind.
        Assert.Null(Sample.FindString("coins"));
    }

    /// <summary>
    /// GetInt reads every case. "big" is a number, but 5000000000 is above the int maximum of
    /// 2147483647, so its message quotes the value and not the kind.
    /// </summary>
    [Theory]
    [InlineData("missing", typeof(KeyNotFoundException), "no field \"missing\"")]
    [InlineData("name", typeof(FormatException), "field \"name\" should be number, but holds string")]
    [InlineData("big", typeof(FormatException), "field \"big\" holds 5000000000, which is not a Int32")]
    [InlineData("bag", typeof(FormatException), "field \"bag\" should be number, but holds object")]
    public void A_missing_or_wrong_field_names_itself(string field, Type error, string message)
    {
        var e = Assert.Throws(error, () => Sample.GetInt(field));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_set_message_is_copied_so_it_can_be_set_twice()
    {
        var inner = new JsonMessage().Set("x", 1);
        var outer = new JsonMessage().Set("a", inner).Set("b", inner);
        Assert.Equal("""{"a":{"x":1},"b":{"x":1}}""", outer.ToJson());
    }
}

namespace Meadowkin.Scripting.Tests;

/// <summary>The allow-list format: what each kind of line allows, what refusals override, and clear errors for bad lines.</summary>
public class AllowListTests
{
    const string Sample = """
        # comment
        [assemblies]
        Lib

        [Pure]
        *
        !Pure+Bad : no reason at all   # a refusal wins over the namespace

        [Mixed]
        Whole *
        !Whole Danger : dangerous
        Named
        Partial Read get_Size Make`1() Make(System.String)
        Outer *
        !Hidden : hidden
        Generic Create`1
        """;

    static readonly AllowList List = AllowListParser.Parse(Sample, "sample.txt");

    static bool Allows(string ns, string type, string? member = null, string parameters = "()") =>
        member is null ? List.CheckType(new TypeName(ns, type)) is null
            : List.CheckMember(new TypeName(ns, type), member, () => parameters) is null;

    [Fact]
    public void Each_kind_of_line_allows_what_it_says_and_refusals_win()
    {
        Assert.True(List.AllowsAssembly("Lib"));
        Assert.False(List.AllowsAssembly("Other"));

        Assert.True(Allows("Pure", "Anything", "AnyMember"));
        Assert.False(Allows("Pure", "Pure+Bad"));
        Assert.False(Allows("Pure.Sub", "Anything"));              // sub-namespaces are separate

        Assert.True(Allows("Mixed", "Whole", "Safe"));
        Assert.False(Allows("Mixed", "Whole", "Danger"));
        Assert.True(Allows("Mixed", "Named"));
        Assert.False(Allows("Mixed", "Named", "Anything"));        // named only: no members
        Assert.True(Allows("Mixed", "Partial", "Read"));
        Assert.False(Allows("Mixed", "Partial", "Write"));
        Assert.True(Allows("Mixed", "Partial", "Make", "`1()"));
        Assert.True(Allows("Mixed", "Partial", "Make", "(System.String)"));
        Assert.False(Allows("Mixed", "Partial", "Make", "(System.Type)"));
        Assert.True(Allows("Mixed", "Generic", "Create", "`1(System.String,!!0)"));
        Assert.False(Allows("Mixed", "Generic", "Create", "(System.Type)"));
        Assert.True(Allows("Mixed", "Outer+Inner", "Anything"));   // nested in a type allowed whole
        Assert.False(Allows("Mixed", "Partial+Inner"));
        Assert.False(Allows("Mixed", "Unlisted"));
        Assert.False(Allows("Elsewhere", "Type"));

        Assert.Equal("which is never allowed (dangerous)", List.CheckMember(new("Mixed", "Whole"), "Danger", () => "")!.Value.ToString());
        Assert.Equal("which is not on the allow-list", List.CheckType(new("Mixed", "Unlisted"))!.Value.ToString());
    }

    public static TheoryData<string, string> BadLists => new()
    {
        { "Type *", "line 1: an entry comes before any [section]" },
        { "[assemblies]\nA B", "line 2: the [assemblies] section takes one assembly name a line" },
        { "[N]\nT *\n!T : no", "line 3: N.T is refused whole but has allowed members" },
        { "[N]\n!T : no\nT x", "line 3: N.T is refused whole, so none of it can be allowed" },
        { "[N]\nT x\n!T x : no", "line 3: N.T.x is both allowed and refused" },
        { "[N]\n!T x", "line 2: a refusal gives its reason after ':'" },
        { "[N]\nT x x", "line 2: N.T.x is listed twice" },
        { "[N]\nT * x", "line 2: N.T is allowed whole; listing members as well says nothing" },
        { "[N]\nN.T *", "line 2: 'N.T' is not a type name within its namespace" },
        { "[N]\nT Make(System.String", "line 2: 'Make(System.String' is not a member with a parameter list or generic arity" },
        { "[N]\n!* : gone\nT *", "line 3: namespace N is refused whole, so nothing in it can be allowed" },
        { "[N\nT *", "line 1: a section header is written [Namespace] or [assemblies]" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_line_is_reported_with_its_line(string text, string problem)
    {
        var error = Assert.Throws<FormatException>(() => AllowListParser.Parse(text, "list.txt"));
        Assert.Contains("list.txt " + problem, error.Message);
    }

    [Fact]
    public void Every_bad_line_is_reported_at_once()
    {
        var error = Assert.Throws<FormatException>(() => AllowListParser.Parse("[N]\nT x x\nN.T\n[assemblies]\nA B", "list.txt"));
        Assert.Equal(3, error.Message.Split(Environment.NewLine).Length);
    }
}

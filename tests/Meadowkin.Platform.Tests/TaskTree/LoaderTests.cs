/*
 * Checks that task tree text, and trees assembled in code, are refused with precise problems when
 * malformed. Each test expects an AssetFormatException and looks through its Problems for a place
 * and a message fragment. Text trees give the file name and line as the place, trees built in code
 * the task's type. The registry from Trees supplies the task types named here.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Tasks;

public class LoaderTests
{
    [Fact]
    public void Reports_every_problem_of_a_tree_at_once_with_its_line()
    {
        const string text = """
            tree broken
            var float speed 1
            var colour tint
            selector abortType=Sideways
              walkabout
              probe label=a colour=red
              probe counter={speed}
              probe counter={missing}
              holder number={speed} text={speed}
              inverter
                probe
                probe
              probe
                probe
               probe
              repeater
            """;
        // Line numbers count from 'tree broken' as 1. Loading has to carry on past each mistake
        // for the later ones to be listed.
        var e = Assert.Throws<AssetFormatException>(() => TaskTreeLoader.Load(text, "broken.tree", Trees.Registry()));
        var lines = e.Problems.Select(p => p.ToString()).ToList();
        void Has(int line, string fragment) =>
            Assert.Contains(lines, l => l.StartsWith($"broken.tree:{line}:") && l.Contains(fragment));
        Has(3, "unknown variable kind 'colour'");
        Has(4, "'Sideways' is not one of None, Self, LowerPriority, Both");
        Has(5, "unknown task type 'walkabout'");
        Has(6, "no settable field or property 'colour'");
        Has(7, "variable 'speed' is a SharedFloat, the field needs a SharedInt");
        Has(8, "the tree has no variable 'missing'");
        // The same line binds number to speed, which is valid, so the text field alone is
        // reported.
        Has(9, "variable 'speed' is a SharedFloat, the field needs a SharedString");
        Has(10, "takes 1 child task(s), not 2");
        Has(13, "cannot have child tasks");
        Has(15, "indentation matches no task above");
        Has(16, "needs at least one child task");
        // One for each check above, so a mistake must not set off follow-on problems on other
        // lines.
        Assert.Equal(11, lines.Count);
    }

    [Theory]
    [InlineData("", "must start with 'tree <name>'")]
    [InlineData("tree t", "the tree has no tasks")]
    [InlineData("tree t\nprobe\nprobe", "one root task")]
    [InlineData("tree t\nprobe\nvar int x", "before the first task")]
    [InlineData("tree t\nvar list l 3\nprobe", "takes no value")]
    [InlineData("tree t\nvar int x\nvar int x\nprobe", "declared twice")]
    [InlineData("tree t\nprobe label", "has no value")]
    [InlineData("tree t\nholder any=3", "bind it to one")]
    [InlineData("tree t\nprobe label={x}", "only shared-variable fields")]
    [InlineData("tree t\nprobe\n  \r a=1", "starts with its type")]   // a stray carriage return is no task type
    [InlineData("tree t\nprobe\n  \" \"", "starts with its type")]   // nor is a quoted blank
    [InlineData("tree \" \"\nprobe", "must start with 'tree <name>'")]
    [InlineData("tree t\nvar int \" \"\nprobe", "a variable needs a name")]
    public void Rejects_malformed_trees(string text, string fragment)
    {
        // The fragment may match any of the problems, so a case may raise others besides the one
        // it names.
        var e = Assert.Throws<AssetFormatException>(() => TaskTreeLoader.Load(text, "x.tree", Trees.Registry()));
        Assert.Contains(e.Problems, p => p.Message.Contains(fragment));
    }

    [Fact]
    public void Tasks_nested_past_the_limit_are_refused_rather_than_compiled_by_recursion()
    {
        var text = new System.Text.StringBuilder("tree deep\nprobe");
        for (int i = 1; i <= TaskTreeLoader.MaxDepth; i++) text.Append('\n').Append(' ', i).Append("probe");
        var e = Assert.Throws<AssetFormatException>(() => TaskTreeLoader.Load(text.ToString(), "x.tree", Trees.Registry()));
        Assert.Contains(e.Problems, p => p.Where == $"x.tree:{TaskTreeLoader.MaxDepth + 2}" && p.Message.Contains($"more than {TaskTreeLoader.MaxDepth} deep"));
    }

    [Fact]
    public void Trees_built_in_code_are_checked_the_same_way()
    {
        var b = new TaskTreeBuilder("coded").Variable<SharedBool>("ok", "true");
        // The flag binding is valid, so the single problem has to come from ticks. With no source
        // line to point at, the place is the task itself.
        b.Root = new TaskDefinition("sequence").Add(
            new TaskDefinition("flag").Set("flag", "{ok}"),
            new TaskDefinition("probe").Set("ticks", "lots"));
        var e = Assert.Throws<AssetFormatException>(() => b.Build(Trees.Registry()));
        var p = Assert.Single(e.Problems);
        Assert.Equal("task 'probe'", p.Where);
        Assert.Contains("'lots' is not a whole number", p.Message);
    }
}

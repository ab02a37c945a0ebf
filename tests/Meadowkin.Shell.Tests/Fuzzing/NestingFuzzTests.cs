/*
 * Feeds text nested 100 or 3000 levels deep to the task tree, UI layout, template and armature
 * readers. Each test gives Deep a function from depth to text and an action that reads the text,
 * and Deep runs the pair through Fuzz.Check. A reader may finish or throw its own exception type,
 * which must name the asset; any other exception passes the catch and fails the case.
 */
using System.Text;
using CsCheck;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// Input nested far deeper than any real asset, read on an ordinary thread's stack: a result or a named
/// error, never a stack overflow (which would end the process).
/// </summary>
public sealed class NestingFuzzTests
{
    /// <summary><paramref name="depth"/> lines, each indented one space deeper than the one before.</summary>
    static string Staircase(string head, string line, int depth)
    {
        var text = new StringBuilder(head);
        // Line i gets i + 1 spaces, so the text grows with the square of the depth: 3000 lines
        // carry 4,501,500 spaces.
        for (int i = 0; i < depth; i++) text.Append('\n').Append(' ', i + 1).Append(line);
        return text.ToString();
    }

    static readonly int[] Depths = [100, 3000];

    /// <summary>
    /// Runs four cases, each at a depth drawn from Depths. A case is described by its length alone,
    /// as the text can run to millions of characters.
    /// </summary>
    static void Deep(Func<int, string> text, Action<string> read) =>
        Fuzz.Check(Gen.OneOf(Depths).Select(text), read, Depths.Length * 2, t => $"{t.Length} characters nested", t => (8 << 20) + 256L * t.Length);

    [Fact]
    public void Task_trees() => Deep(d => Staircase("tree deep\nsequence", "sequence", d), text =>
    {
        try { TaskTreeLoader.Load(text, "Deep.tree"); }
        catch (AssetFormatException e) { Assert.Equal("Deep.tree", e.Asset); }
    });

    [Fact]
    public void UI_layouts() => Deep(d => Staircase("package Deep\ncomponent Main size=10,10", "graph g size=1,1", d), text =>
    {
        try { PackageCompiler.Compile(text, "Deep.ui"); }
        catch (UIPackageException e) { Assert.Contains("Deep.ui", e.Message); }
    });

    [Fact]
    public void Templates() => Deep(d => string.Concat(Enumerable.Repeat("{\"name\": \"n\", \"children\": [", d)) + "{\"name\": \"leaf\"}" + new string(']', 0) + string.Concat(Enumerable.Repeat("]}", d)), text =>
    {
        using var engine = TestEngine.Create();
        try { Template.Parse(text, "Deep.prefab", engine.Components).Instantiate().Destroy(); }
        catch (TemplateException e) { Assert.Equal("Deep.prefab", e.SourceName); }
    });

    [Fact]
    public void Armature_bone_chains() => Deep(d =>
    {
        var text = new StringBuilder("armature deep\nbone b0");
        // Here the depth lies in the parent links, not the indentation: b2 names b1, which names
        // b0. The clip then keys the last bone of the chain.
        for (int i = 1; i < d; i++) text.Append("\nbone b").Append(i).Append(" parent=b").Append(i - 1).Append(" rot=1");
        return text.Append("\nclip c duration=1\n  bone b").Append(d - 1).Append("\n    key t=0 rot=1\n    key t=1 rot=2").ToString();
    }, text =>
    {
        try { ArmatureLoader.Load(text, "Deep.armature"); }
        catch (AssetFormatException e) { Assert.Equal("Deep.armature", e.Asset); }
    });
}

using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Util;

public class TrieTreeTests
{
    static TrieTree With(params string[] words)
    {
        var trie = new TrieTree();
        foreach (var w in words) trie.AddSensitiveWord(w);
        return trie;
    }

    [Theory]
    [InlineData("bad", true)]
    [InlineData("Bad", true)]
    [InlineData("b a d", true)]
    [InlineData("bxad", true)]
    [InlineData("bxxad", true)]
    [InlineData("bxxxad", false)]
    [InlineData("b x a d", true)]   // spaces inside a word do not count as skips
    [InlineData("xbad", true)]
    [InlineData("ba", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsBlockWord_tolerates_spaces_and_two_skips(string? text, bool blocked) =>
        Assert.Equal(blocked, With("bad").IsBlockWord(text));

    [Theory]
    [InlineData("bxad", "****")]
    [InlineData("b a d", "*****")]
    [InlineData("Hello BAD", "Hello ***")]
    [InlineData("  bad  ", "  ***  ")]
    [InlineData("bbad", "****")]          // the second b is skipped inside the word
    [InlineData("bxxxbad", "bxxx***")]    // the attempt from the first b fails, the later one matches
    [InlineData("xxbaxyz", "xxbaxyz")]   // a partial match that runs into the end loses nothing
    [InlineData("ba", "ba")]
    [InlineData("Bad bAd", "*** ***")]
    [InlineData("坏人Bad", "*****")]
    [InlineData("坏x人很", "****")]       // "很" is a word of its own
    [InlineData("坏xxx人", "坏xxx人")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Filter_masks_matches_and_keeps_the_callers_characters(string? text, string expected) =>
        Assert.Equal(expected, With("bad", "坏人", "很").Filter(text));

    [Fact]
    public void A_longer_word_stops_at_an_existing_shorter_one()
    {
        var trie = With("bad", "badly");
        Assert.Equal("***ly", trie.Filter("badly"));
        Assert.Equal("b", trie.rootNode.subNodes.Keys.Single().ToString());
        Assert.True(trie.rootNode.GetSubNode('b')!.GetSubNode('a')!.GetSubNode('d')!.IsKeyWordsEnd());
        Assert.Null(trie.rootNode.GetSubNode('b')!.GetSubNode('a')!.GetSubNode('d')!.GetSubNode('l'));
    }

    [Theory]
    [InlineData("110", "***")]
    [InlineData("0110", "****")]
    [InlineData("1100", "1100")]
    [InlineData("-7", "**")]
    [InlineData("110a", "110a")]
    public void Numbers_match_only_a_whole_numeric_text(string text, string expected)
    {
        var trie = With("110", "-7", "bad");
        Assert.Equal(expected, trie.Filter(text));
        Assert.Equal(expected.Contains('*'), trie.IsBlockWord(text));
        Assert.Equal([110, -7], trie.nums);
    }

    [Fact]
    public void Words_with_spaces_are_stored_without_them()
    {
        var trie = With("B a D", "bad ");
        Assert.True(trie.IsBlockWord("bad"));
        Assert.False(With("xy ").IsBlockWord("xy")); // a word ending in a space marks no end
    }

    [Fact]
    public void Many_children_survive_table_growth()
    {
        var trie = new TrieTree();
        for (char c = '\u4E00'; c < '\u4E00' + 3000; c++) trie.AddSensitiveWord(c + "z");
        for (char c = '\u4E00'; c < '\u4E00' + 3000; c++)
        {
            Assert.True(trie.IsBlockWord(c + "z"));
            Assert.False(trie.IsBlockWord(c + "y"));
        }
    }

    [Theory]
    [InlineData('\u4E00', true)]
    [InlineData('\u9FEF', true)]
    [InlineData('\u9FF0', false)]
    [InlineData('7', true)]
    [InlineData('q', true)]
    [InlineData('Q', true)]
    [InlineData(' ', false)]
    [InlineData('!', false)]
    public void IsSymbol_covers_ideographs_digits_and_latin(char c, bool expected) => Assert.Equal(expected, TrieTree.IsSymbol(c));

    [Fact]
    public void AddStar_appends_only_for_positive_counts()
    {
        string s = "a";
        TrieTree.AddStar(ref s, 3);
        TrieTree.AddStar(ref s, 0);
        TrieTree.AddStar(ref s, -2);
        Assert.Equal("a***", s);
        Assert.True(TrieTree.IsIgnore(' '));
        Assert.False(TrieTree.IsIgnore('\t'));
    }
}

/*
 * Pins how TrieTree finds and masks words: letter case is ignored, spaces inside a word are passed
 * over, and up to two other characters may stand between two of its letters. Most tests fill a
 * tree through With and compare the results with written texts. The random test compares Filter
 * and IsBlockWord with ReferenceFilter, a plain walk over the same nodes, so a change to the
 * matching rules has to be made there too. Wholly numeric texts follow a rule of their own, by
 * value.
 */
using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Utilities;

public class TrieTreeTests
{
    /// <summary>
    /// Words go in one by one in the given order, which matters: a word that runs into the end of
    /// an earlier one is cut off there.
    /// </summary>
    static TrieTree With(params string[] words)
    {
        var trie = new TrieTree();
        foreach (var w in words) trie.AddSensitiveWord(w);
        return trie;
    }

    /// <summary>
    /// The allowance is two skipped characters in a row: "bxxad" still matches, while the three in
    /// "bxxxad" end the attempt.
    /// </summary>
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

    /// <summary>
    /// The stars cover the whole stretch from first to last letter, including skipped characters
    /// and spaces, so the length never changes: "bxad" gives four. Text outside a match keeps its
    /// own letter case, and null comes back as empty text.
    /// </summary>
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
        // Adding "badly" stopped at the end mark on d, so no l was stored below it and the last
        // two letters stay readable.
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
        // Numeric words are compared by value with the whole text: "0110" equals 110 and gets four
        // stars, one per character. They are not found inside longer texts, as "1100" and "110a"
        // show.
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
        // The space is dropped and the end mark with it, so the y is left as an ordinary node.
        Assert.False(With("xy ").IsBlockWord("xy")); // a word ending in a space marks no end
    }

    [Fact]
    public void Many_children_survive_table_growth()
    {
        var trie = new TrieTree();
        // Gives the root 3000 children, each with a single z below it.
        for (char c = '\u4E00'; c < '\u4E00' + 3000; c++) trie.AddSensitiveWord(c + "z");
        for (char c = '\u4E00'; c < '\u4E00' + 3000; c++)
        {
            Assert.True(trie.IsBlockWord(c + "z"));
            Assert.False(trie.IsBlockWord(c + "y"));
        }
    }

    /// <summary>The matching walk step by step over the node objects, as the filter is defined.</summary>
    static string ReferenceFilter(TrieTree trie, string text)
    {
        // Matching uses the lowered copy while output is taken from the original; lowering works
        // character by character, so the positions agree.
        var lower = text.ToLowerInvariant();
        var result = new System.Text.StringBuilder();
        // s is the start of the current attempt and the first character not yet written, p the
        // reading position, and k the characters skipped since the last matched letter.
        int s = 0, p = 0, k = 0;
        var n = trie.rootNode;
        while (s < text.Length)
        {
            // The text ended in the middle of a word. One character is written and the walk
            // restarts just behind it, since a match may still begin there.
            if (p >= text.Length) { result.Append(text[s]); s++; p = s; n = trie.rootNode; k = 0; continue; }
            char c = lower[p];
            // Spaces do not touch k. At the root they are written at once; inside a word they
            // wait, to be masked or written once the attempt is decided.
            if (c == ' ') { p++; if (n == trie.rootNode) { result.Append(' '); s = p; } continue; }
            var child = n.GetSubNode(c);
            // A matching letter resets k, so each gap has its own allowance of two. A third
            // stranger, or one at the very start, gives up the attempt: one character is written
            // and the next begins at s + 1.
            if (child != null)
            {
                // Masks everything from s to p. For "b a d" s is 0 and p is 4, giving five stars.
                if (child.IsKeyWordsEnd()) { result.Append('*', p - s + 1); s = p + 1; p = s; n = trie.rootNode; k = 0; }
                else { n = child; k = 0; p++; }
            }
            else if (k >= 2 || p == s) { result.Append(text[s]); s++; p = s; n = trie.rootNode; k = 0; }
            else { p++; k++; }
        }
        return result.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Filter_agrees_with_the_step_by_step_walk_on_random_text(int seed)
    {
        // A fixed seed repeats the same words and texts on each run, so a failure can be
        // reproduced.
        var random = new Random(seed);
        // Few distinct characters so that words overlap and partial matches are common; node sizes vary
        // from one child to many (packed, dense and hashed children).
        const string alphabet = "abcdeABCDE 坏人很好xyz";
        var trie = new TrieTree();
        for (int i = 0; i < 300; i++)
            trie.AddSensitiveWord(new string(Enumerable.Range(0, random.Next(1, 6)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray()));
        // No random word contains a q, so these give that node 26 children.
        for (char c = 'a'; c <= 'z'; c++) trie.AddSensitiveWord("q" + c);
        for (int i = 0; i < 200; i++)
        {
            // About one character in eight comes from the full range a to z; the upper bound is
            // exclusive, and '{' follows 'z'. The others come from the small alphabet.
            var text = new string(Enumerable.Range(0, random.Next(0, 40)).Select(_ => random.Next(8) == 0 ? (char)random.Next('a', '{') : alphabet[random.Next(alphabet.Length)]).ToArray());
            // Numeric texts are matched by value, which the reference walk does not model.
            if (Meadowkin.Shell.Util.isNumberic(text, out _)) continue;
            Assert.Equal(ReferenceFilter(trie, text), trie.Filter(text));
            // The generated text holds no star itself, so a star in the output means a match.
            Assert.Equal(ReferenceFilter(trie, text).Contains('*'), trie.IsBlockWord(text));
        }
    }

    [Fact]
    public void Words_added_after_a_filter_are_seen_by_the_next_one()
    {
        var trie = With("bad");
        // Filtering before the next word is added makes sure that nothing prepared for this search
        // hides the later word.
        Assert.Equal("good", trie.Filter("good"));
        trie.AddSensitiveWord("goo");
        Assert.Equal("***d", trie.Filter("good"));
    }

    /// <summary>
    /// The ideograph range is tested at its edges: U+9FEF is the last one accepted and U+9FF0 is
    /// refused.
    /// </summary>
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
        // Zero and negative counts leave the string as it was and do not throw.
        TrieTree.AddStar(ref s, 0);
        TrieTree.AddStar(ref s, -2);
        Assert.Equal("a***", s);
        Assert.True(TrieTree.IsIgnore(' '));
        Assert.False(TrieTree.IsIgnore('\t'));
    }
}

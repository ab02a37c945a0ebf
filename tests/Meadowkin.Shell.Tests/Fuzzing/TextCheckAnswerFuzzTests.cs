/*
 * Damages sample JSON answers byte by byte and passes them to BlockWord.ReadAnswer, which must
 * return words or a non-empty problem. Words that come back are used to mask a fixed text, whose
 * length must not change.
 */
using System.Text;
using CsCheck;
using Meadowkin.Engine.Tests;
using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Fuzzing;

public sealed class TextCheckAnswerFuzzTests
{
    /// <summary>
    /// The third word's range, -3 to 99, overruns the 12-character text at both ends, so masking
    /// meets such positions even before any damage.
    /// </summary>
    static readonly byte[][] Samples =
    [
        """{"0":{"app":"t","level":1,"startPos":2,"endPos":3,"maskWord":"坏人"},"1":null,"2":{"startPos":-3,"endPos":99}}"""u8.ToArray(),
        """{}"""u8.ToArray(),
        """{"code":"1003:链接过期"}"""u8.ToArray(),
    ];

    [Fact]
    public void Any_answer_gives_the_words_or_says_what_is_wrong_and_masking_keeps_the_text_s_length()
    {
        const string text = "ab坏人 &=+?xyz";
        Fuzz.Check(Fuzz.BytesLike(Samples, Fuzz.JsonPieces), bytes =>
        {
            var answer = Encoding.UTF8.GetString(bytes); // as the answer's body is read
            var words = BlockWord.ReadAnswer(answer, out var problem);
            if (words is null)
            {
                Assert.False(string.IsNullOrEmpty(problem));
                return;
            }
            // Each mask works on the result of the one before, so overlapping ranges are covered
            // too.
            var masked = text;
            foreach (var word in words)
            {
                Assert.NotNull(word.maskWord);
                masked = BlockWord.Mask(masked, word.startPos, word.endPos);
            }
            Assert.Equal(text.Length, masked.Length);
        }, cases: 3000, Fuzz.Describe, budget: bytes => 64L * bytes.Length + (64 << 10));
    }
}

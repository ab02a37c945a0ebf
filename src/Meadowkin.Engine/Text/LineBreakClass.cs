namespace Meadowkin.Engine.Text;

/// <summary>Where a line may break: at spaces in Latin text, between any two CJK characters, but never before
/// closing punctuation or after opening punctuation.</summary>
public static class LineBreakClass
{
    const string NoBreakBefore = "，。、．：；？！）」』】〉》〕］｝〗〙〛”’…‥・ー～,.:;!?)]}%";
    const string NoBreakAfter = "（「『【〈《〔［｛〖〘〚“‘([{";

    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>Characters that take no room and draw nothing (controls, joiners, byte-order marks).</summary>
    public static bool IsInvisible(int c) => (c < 0x20 && c != '\t') || c is 0x7F or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF;

    public static bool IsCjk(int c) =>
        c is (>= 0x2E80 and <= 0x2FDF) or (>= 0x3000 and <= 0x312F) or (>= 0x3190 and <= 0x31FF)
            or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Whether a line may break between two adjacent non-space characters.</summary>
    public static bool CanBreakBetween(int before, int after) =>
        (IsCjk(before) || IsCjk(after)) && !Contains(NoBreakBefore, after) && !Contains(NoBreakAfter, before);

    static bool Contains(string set, int c) => c <= 0xFFFF && set.Contains((char)c);
}

namespace Meadowkin.Shell;

/// <summary>One word the text-check service wants masked; positions are character indices, the end inclusive.</summary>
public sealed class BlockWordResult
{
    public string app = "";
    public int level;
    public int startPos;
    public int endPos;
    public string maskWord = "";
}

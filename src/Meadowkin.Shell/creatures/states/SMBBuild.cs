namespace Meadowkin.Shell;

/// <summary>Builds, or ploughs when the work thing is one of the field buildings.</summary>
public sealed class SMBBuild : OneClipState
{
    public override string name => SMBName.BUILD;
    protected override string Clip => IsField() ? "PLOUGH" : "BUILD";
    protected override object Speed => Boxes.OnePointFive;

    bool IsField()
    {
        if (!Exists(m_thing) || !IsType(m_thing, "Building")) return false;
        int kind = Number(Call(m_thing, "get_id"), "get_id");
        return kind is 2001 or 2008 or 2012;
    }
}

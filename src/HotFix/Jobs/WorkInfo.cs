namespace HotFix;

/// <summary>
/// The work info the shell's action states hold in <c>m_info</c>: they read its field "isEnter" to know
/// whether the worker goes inside its work thing. One per job, made when the tables load.
/// </summary>
public sealed class WorkInfo
{
    public readonly bool isEnter;
    public readonly JobRow job;

    public WorkInfo(JobRow job)
    {
        this.job = job;
        isEnter = job.enter;
    }

    public override string ToString() => $"work info of {job.key}";
}

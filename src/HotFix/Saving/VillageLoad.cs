using Meadowkin.Engine;

namespace HotFix;

/// <summary>What loading an account's village found: the store's answer and, when there was a village, the village.</summary>
public sealed class VillageLoad
{
    public readonly string account;
    public readonly SaveReadStatus status;
    /// <summary>Why the save was not read as it is (for the log); null when it was.</summary>
    public readonly string? problem;
    public readonly SavedVillage? village;

    public VillageLoad(string account, SaveReadStatus status, string? problem, SavedVillage? village)
    {
        this.account = account;
        this.status = status;
        this.problem = problem;
        this.village = village;
    }

    /// <summary>What the login screen says of the village.</summary>
    public string Describe() => status switch
    {
        SaveReadStatus.Loaded => "村庄：" + SavedVillage.DayText(village!.info),
        SaveReadStatus.LoadedFromBackup => "村庄：" + SavedVillage.DayText(village!.info) + "（存档损坏，将用备份）",
        SaveReadStatus.Missing => "还没有村庄，开始一个新的吧",
        _ => "存档无法读取",
    };
}

/*
 * Holds the texts that each state class returns from its name property, which SMBBase passes to
 * CheckCurrAndNextState on every active frame. A text changed here must change in the animator and
 * the scripts too, or the gate no longer recognises the state. Being constants, the values are
 * compiled into the assemblies that use them, so those need rebuilding after a change.
 */
namespace Meadowkin.Shell;

/// <summary>The names of the creature action states: the animator state names and the script side's keys.</summary>
public static class SMBName
{
    public const string REST = "休息";
    public const string RELAX = "休憩";
    public const string MOVE = "移动";
    public const string SLEEP = "睡觉";
    public const string ATTACK = "攻击";
    public const string WALK = "走路";
    public const string DIE = "死亡";
    public const string CUT_GRASS = "割草";
    public const string FELL = "砍伐";
    public const string MINE = "挖矿";
    public const string GATHER_HERBS = "采药";
    public const string SALT = "打卤";
    public const string GATHER = "采集";
    public const string SERICULTURE = "养蚕";
    public const string MINE_EARTH = "掘泥";
    public const string COLLECT = "收集";
    public const string EXPLORE = "探险";
    public const string EXPLORE_OUT = "探索";
    public const string FISH = "捕鱼";
    public const string FARM = "农活";
    public const string BUILD = "建造";
    public const string TEACH = "授课";
    public const string STUDY = "学习";
    public const string RESEARCH = "研读";
    public const string RESEARCH_SUB = "陪读";
    public const string ENTER_DEFENCE = "进驻";
    public const string ROLL = "翻滚";
    public const string BARK = "吠叫";
    public const string STATIONED = "驻扎";
    /// <summary>
    /// Plain lower-case Latin text, unlike the other names; it must match exactly.
    /// </summary>
    public const string WORK = "work";
}

namespace HotFix;

/// <summary>The armature clips the action states play; collecting states append "1" or "2".</summary>
public static class ActionName
{
    public const string IDLE = "待机";
    public const string WALK = "行走";
    public const string RUN = "奔跑";
    public const string SLEEP = "睡觉";
    public const string DIE = "死亡";
    public const string COLLECT = "采集";
    public const string PLOUGH = "耕地";
    public const string BUILD = "建造";
    public const string FELL = "砍伐";
    public const string MINE = "挖矿";
    public const string ATTACK = "攻击";
    public const string ATTACK_BLADE = "刀攻击";
    public const string ATTACK_LANCE = "枪攻击";
    public const string ATTACK_ARROW = "弓攻击";
}

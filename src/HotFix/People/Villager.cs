using System.Numerics;
using BehaviourTree;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A villager: a person of the village with a job, needs, a home and a load. Its data is changed only through
/// its own methods, which the village's systems call; the action states call the rest of it by name (tools,
/// skills, temperature, the sleep marker).
/// </summary>
public sealed partial class Villager : Role
{
    public VillagerData m_data = null!;
    public VillagerLook? m_look;
    // Components are made without their initialisers: Init sets what needs a value.
    string m_doing = null!, m_about = null!, m_about2 = null!;
    Tool? m_heldTool;
    // The weapon a defender took up when the alarm sounded.
    Tool? m_arms;
    bool m_hasLeft;
    bool m_isCold;
    float m_workBuff;
    JobRow? m_learning;
    int m_learnedFrom;
    Root? m_constitutionRule, m_intellectRule;

    public VillagerData data => m_data;
    public string villagerName => m_data.name;

    /// <summary>What it is doing now, in the player's words (made when asked: only the panel asks).</summary>
    public string activity => m_about.Length == 0 && m_about2.Length == 0 ? m_doing : string.Format(m_doing, m_about, m_about2);

    /// <summary>Whether the activity is still the one given by these three (as <see cref="SetActivity"/> took them).</summary>
    public bool IsDoing(string? pattern, string? about, string? about2) =>
        ReferenceEquals(pattern, m_doing) && ReferenceEquals(about, m_about) && ReferenceEquals(about2, m_about2);

    public string doingPattern => m_doing;
    public string doingAbout => m_about;
    public string doingAbout2 => m_about2;

    public bool hasLeft => m_hasLeft;
    public bool isAuto => m_data.auto;
    public bool isCarrying => m_data.carryAmount > 0;
    public int carryResource => m_data.carryResource;
    public int carryAmount => m_data.carryAmount;
    public float hunger => m_data.hunger;
    public bool isSick => m_data.sickHours > 0;
    public bool isStarving => m_data.hunger >= 100f;
    public bool isHomeless => m_data.home == 0;
    public bool isCold => m_isCold;
    /// <summary>The share the worker's skill adds while it works (0 when not at work).</summary>
    public float workBuff => m_workBuff;

    public JobRow? job => m_data.job != 0 && m_settlement!.config.jobs!.TryGetValue(m_data.job, out var j) ? j : null;

    public Building? home => m_data.home == 0 ? null : m_settlement!.buildings.ByUid(m_data.home);

    public override object? tool => m_arms ?? m_heldTool;

    /// <summary>It has taken up a weapon to defend the village.</summary>
    public bool isArmed => m_arms != null;

    /// <summary>Binds the villager to its data and village; called once when it is made.</summary>
    public void Init(VillagerData data, Settlement settlement)
    {
        m_data = data;
        m_uid = data.uid;
        m_settlement = settlement;
        m_doing = m_about = m_about2 = "";
        m_roleName = data.name;
        m_identity = (int)ROLE_IDENTITY.VILLAGER;
        // Whole; a saved villager's health is put back over this (HealthData).
        SetFighter(settlement.config.Fighter(FighterRow.Villager), 0);
        int jobs = 0;
        foreach (var j in settlement.config.jobs!.Values) jobs = Math.Max(jobs, j.id + 1);
        // A saved villager's skills keep their length (a job added to the tables since grows them when first learnt).
        if (data.skill.Length == 0) data.skill = new float[jobs];
        m_constitutionRule = MealRule.Make(this);
        m_intellectRule = MealRule.Thoughts(this);
    }

    public override bool IsWork(string state) => m_settlement?.IsWorkState(state) ?? base.IsWork(state);

    /// <summary>
    /// What it does now: a pattern in the player's words with {0} and {1} for the names of what it is about (a
    /// building, a place, a neighbour). Taking the parts apart keeps a change of task from making a text.
    /// </summary>
    public void SetActivity(string pattern, string about = "", string about2 = "")
    {
        m_doing = pattern;
        m_about = about;
        m_about2 = about2;
    }

    public void SetJob(JobRow? job, bool auto)
    {
        m_data.job = job?.id ?? 0;
        m_data.auto = auto;
    }

    public void SetHome(Building? house) => m_data.home = house?.uid ?? 0;

    /// <summary>Picks up <paramref name="amount"/> of a resource; a different load is dropped first (what it was is lost).</summary>
    public void Carry(int resource, int amount)
    {
        if (amount <= 0) return;
        if (m_data.carryResource != resource) m_data.carryAmount = 0;
        m_data.carryResource = resource;
        m_data.carryAmount += amount;
        m_look?.ShowLoad(this);
    }

    /// <summary>Puts down <paramref name="amount"/> of the load (delivered).</summary>
    public void Unload(int amount)
    {
        m_data.carryAmount = Math.Max(0, m_data.carryAmount - amount);
        if (m_data.carryAmount == 0) m_data.carryResource = -1;
        m_look?.ShowLoad(this);
    }

    public void SetHunger(float hunger) => m_data.hunger = Math.Clamp(hunger, 0f, 100f);

    public void AddStarvingHours(float hours) => m_data.starvingHours = hours <= 0 ? 0 : m_data.starvingHours + hours;

    public void FallIll(float hours) => m_data.sickHours = Math.Max(m_data.sickHours, hours);

    public void Recover(float hours) => m_data.sickHours = Math.Max(0f, m_data.sickHours - hours);

    public void CountColdNight(bool cold) => m_data.coldNights = cold ? m_data.coldNights + 1 : 0;

    /// <summary>Takes the job's tool: an iron one while its rounds last, a new iron one from the stock when they are spent, else a plain one.</summary>
    public void TakeTool(JobRow job, Stockpile stock, int tools, int wear)
    {
        if (job.tool.Length == 0)
        {
            m_heldTool = null;
            return;
        }
        if (m_data.toolRounds <= 0 && stock.Take(tools, 1) == 1) m_data.toolRounds = wear;
        m_heldTool = Tool.Of(job.tool, m_data.toolRounds > 0, m_settlement!.config.Weapon(job.tool));
    }

    /// <summary>A round of work done with the tool in hand wears it.</summary>
    public void WearTool()
    {
        if (m_heldTool is { isIron: true } && m_data.toolRounds > 0) m_data.toolRounds--;
    }

    public bool holdsIronTool => m_heldTool is { isIron: true } && m_data.toolRounds > 0;

    /// <summary>The villager leaves the village: its places are freed by the village, and it is gone once it has walked off.</summary>
    public void MarkLeft() => m_hasLeft = true;

    // The action states call these by name.

    public void GiveBackTool() => m_heldTool = null;

    public void TakeUpArms(Tool weapon) => m_arms = weapon;

    public void LayDownArms() => m_arms = null;

    /// <summary>Only those with a weapon turn on whoever strikes them; the others run for home.</summary>
    public override bool CombatantCheck() => isArmed;

    public override void ToolAbradeAtWar() => WearTool();


    // The states call these on entering a state and on leaving its work. The animator enters the next state
    // before it leaves the last, so both only bring buff and learning in line with the state now current.

    /// <summary>At work the skill of the job shows as a buff.</summary>
    public void CastSkill() => RefreshBuff();

    public void StopCastSkill(ScriptBehaviour? thing) => RefreshBuff();

    public void RemoveSelfWorkBuff() => RefreshBuff();

    /// <summary>Minutes worked at a job become skill; learning follows the job of the current state.</summary>
    public void BeginLearnSkill() => RefreshLearning();

    public void EndLearnSkill() => RefreshLearning();

    void RefreshBuff() => m_workBuff = CurrentWorkJob() is { } job ? m_settlement!.SkillBonus(this, job) : 0f;

    void RefreshLearning()
    {
        if (m_settlement is null) return;
        var job = CurrentWorkJob();
        if (ReferenceEquals(job, m_learning)) return;
        int now = m_settlement.calendar.gameMinutes;
        if (m_learning != null && now > m_learnedFrom)
        {
            if (m_data.skill.Length <= m_learning.id) Array.Resize(ref m_data.skill, m_learning.id + 1);
            m_data.skill[m_learning.id] += now - m_learnedFrom;
        }
        m_learning = job;
        m_learnedFrom = now;
    }

    /// <summary>The job of the current state when it is a working state with its work info.</summary>
    JobRow? CurrentWorkJob() => currSMB is { } s && IsWork(s.name) && s.m_info is WorkInfo info ? info.job : null;

    /// <summary>Warm inside a heated house and out of winter; cold out in the winter air and in a house without wood.</summary>
    public void RecalculateTemperature()
    {
        if (m_settlement is null) return;
        bool winter = m_settlement.calendar.season.fuel > 0;
        m_isCold = winter && (IsInOpenArea() ? !m_settlement.calendar.isDaytime : m_shelter!.data.cold);
        m_look?.ShowNeeds(this);
    }

    public void SetSleepText(bool isShow) => m_look?.ShowSleep(isShow && m_visible);

    public void ShowCircle(bool isShow) => m_look?.ShowRing(isShow);

    public Root? constitutionRule => m_constitutionRule;
    public Root? intellectRule => m_intellectRule;

    protected override void OnVisibleChanged(bool visible) => m_look?.SetVisible(visible);

    protected override void OnOrderChanged(int order) => m_look?.SetOrder(order);

    /// <summary>Where it stands when another creature comes to it: just behind it.</summary>
    public override Vector3 StandPointFor(Creature? creature)
    {
        var at = Transform.Position;
        float behind = m_facing == FACING.LEFT ? 0.7f : -0.7f;
        return Walkable(new Vector3(at.X + behind, at.Y - 0.1f, 0));
    }
}

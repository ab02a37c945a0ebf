/*
 * Shows the clicked villager and lets the player change its job. Bind must supply the village and
 * art before ShowFor, which shows the panel, fills the job list and clears what was remembered as
 * shown. Refresh then compares the villager's current values with those remembered and rewrites
 * just the controls whose value differs. A choice in the job box goes to the village's job board,
 * and Refresh shows the outcome.
 */
using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The panel of the villager the player clicked, at the right of the screen while the game goes on: its name,
/// its job (to be chosen, or left to the village), what it does now, its hunger, its home, what it carries,
/// how it is, and what it has learnt. It follows the villager as it changes.
/// </summary>
public sealed class VillagerPanel : FUIBase
{
    const string AutoChoice = "自动（村里安排）";

    Settlement? m_village;
    VillageArt? m_art;
    Villager? m_villager;
    GObject? m_name, m_doing, m_home, m_carry, m_state, m_skill;
    GComboBox? m_job;
    GProgressBar? m_hunger;
    GLoader? m_carryIcon;
    // What is shown, to change texts only when their values change.
    int m_jobShown = -2, m_hungerShown = -1, m_carryShown = -1, m_homeShown = -1, m_stateShown = -1, m_skillShown = -1;
    /// <summary>
    /// Needs no reset in ShowFor: the -2 in m_jobShown already forces the job box to be rewritten.
    /// </summary>
    bool m_autoShown;
    string? m_doingShown, m_aboutShown, m_about2Shown;

    public VillagerPanel() : base(FUIGame.HudName, "VillagerPanel", fullScreen: false) { }

    public Villager? villager => m_villager;
    public string doingText => m_doing?.text ?? "";
    public string jobText => m_job?.text ?? "";
    public string carryText => m_carry?.text ?? "";
    public string stateText => m_state?.text ?? "";

    /// <summary>Called when the panel is closed by its button.</summary>
    public event System.Action? closed;

    protected override void OnSetup(GComponent pane)
    {
        m_name = Child("name");
        m_doing = Child("doing");
        m_home = Child("home");
        m_carry = Child("carry");
        m_state = Child("state");
        m_skill = Child("skill");
        m_job = (GComboBox)Child("job");
        m_hunger = (GProgressBar)Child("hunger");
        m_carryIcon = (GLoader)Child("carryIcon");
        backButton = Child("close");
        // Closing by this button hides the panel first, so listeners of closed run with it already
        // hidden.
        backButton.onClick.Add(() =>
        {
            Hide();
            closed?.Invoke();
        });
        m_job.onChanged.Add(OnJobChosen);
        // Starts 24 units from the right edge: a root 1280 wide and a panel 300 wide give x = 956.
        // The relation then ties the panel to that edge when the root's width changes.
        SetXY(GRoot.inst.width - width - 24, 190);
        AddRelation(GRoot.inst, RelationType.Right_Right);
    }

    public void Bind(Settlement village, VillageArt art)
    {
        m_village = village;
        m_art = art;
    }

    /// <summary>Shows the panel for <paramref name="villager"/>.</summary>
    public void ShowFor(Villager villager)
    {
        m_villager = villager;
        // Comes before the controls are used, since they stay null until OnSetup has stored them.
        Show();
        var jobs = m_village!.jobs.all;
        var items = new string[jobs.Count + 2];
        items[0] = AutoChoice;
        items[1] = "不干活";
        for (int i = 0; i < jobs.Count; i++) items[i + 2] = jobs[i].name;
        m_job!.items = items;
        m_name!.text = villager.villagerName;
        // -2 rather than -1, because -1 is a real value for empty hands and would leave the
        // previous villager's load on screen.
        m_jobShown = m_hungerShown = m_carryShown = m_homeShown = m_stateShown = m_skillShown = -2;
        m_doingShown = m_aboutShown = m_about2Shown = null;
        Refresh();
    }

    void OnJobChosen()
    {
        if (m_villager is null || m_village is null) return;
        // Entries 0 and 1 are automatic and no work, so jobs start at 2: choice 4 is jobs.all[2].
        int choice = m_job!.selectedIndex;
        if (choice == 0) m_village.jobs.SetAuto(m_villager);
        else m_village.jobs.Assign(m_villager, choice == 1 ? null : m_village.jobs.all[choice - 2]);
        // Forces the box to be rewritten even if job and mode stay the same, as when automatic is
        // picked again; otherwise the plain entry would stay in place of the job's name.
        m_jobShown = -2;
        Refresh();
    }

    /// <summary>Follows the villager: each text changes only when what it shows does.</summary>
    public void Refresh()
    {
        var v = m_villager;
        if (v is null || m_village is null || m_name is null) return;
        // A villager that is gone gets this one text, and nothing further is read from it.
        if (v.hasLeft || v.IsDestroyed)
        {
            m_doing!.text = "已经离开了村庄";
            return;
        }
        var job = v.job;
        if ((job?.id ?? 0) != m_jobShown || v.isAuto != m_autoShown)
        {
            m_jobShown = job?.id ?? 0;
            m_autoShown = v.isAuto;
            int index = v.isAuto ? 0 : job is null ? 1 : IndexOf(job) + 2;
            // The index is set before the text, because selecting an entry puts that entry's own
            // text in the box.
            m_job!.selectedIndex = index;
            if (v.isAuto) m_job.text = job is null ? "自动：暂时没活" : $"自动：{job.name}";
        }
        if (!v.IsDoing(m_doingShown, m_aboutShown, m_about2Shown))
        {
            (m_doingShown, m_aboutShown, m_about2Shown) = (v.doingPattern, v.doingAbout, v.doingAbout2);
            var text = v.activity;
            m_doing!.text = text.Length == 0 ? "休息" : text;
        }
        int hunger = (int)v.hunger;
        if (hunger != m_hungerShown)
        {
            m_hungerShown = hunger;
            m_hunger!.value = hunger;
        }
        if (v.data.home != m_homeShown)
        {
            m_homeShown = v.data.home;
            var home = v.home;
            m_home!.text = home is null ? "没有家（晚上睡广场，干活慢）" : $"{home.row.name}（{m_village.people.Residents(home)}/{home.row.housing}人）";
        }
        // Packs kind and amount into one number to compare: 12 of resource 3 gives 30012. Amounts
        // must stay below 10000 to keep kinds apart.
        int carry = v.isCarrying ? v.carryResource * 10000 + v.carryAmount : -1;
        if (carry != m_carryShown)
        {
            m_carryShown = carry;
            var res = v.isCarrying ? m_village.config.resources![v.carryResource] : null;
            m_carry!.text = res is null ? "空手" : $"{res.name} {v.carryAmount}";
            m_carryIcon!.texture = res is null ? null : new NTexture(m_art!.IconTexture(res.icon));
        }
        // One bit per condition, with the lost health, rounded up, from bit 8 on. Sick and hungry
        // with 3.5 health lost gives 1 + 16 + (4 << 8) = 1041, so a change in any part rewrites
        // the text.
        int state = (v.isSick ? 1 : 0) | (v.isStarving ? 2 : 0) | (v.isCold ? 4 : 0) | (v.isHomeless ? 8 : 0) | (m_village.needs.IsHungry(v) ? 16 : 0) | (v.holdsIronTool ? 32 : 0)
            | (v.isArmed ? 64 : 0) | ((int)MathF.Ceiling(v.hpMax - v.hp) << 8);
        if (state != m_stateShown)
        {
            m_stateShown = state;
            m_state!.text = DescribeState(v);
        }
        int skillTotal = 0;
        foreach (float m in v.data.skill) skillTotal += (int)m;
        // Skill minutes are summed over the jobs and compared in whole hours: going from 119 to
        // 120 moves 1 to 2 and rebuilds the text.
        if (skillTotal / 60 != m_skillShown)
        {
            m_skillShown = skillTotal / 60;
            m_skill!.text = DescribeSkills(v);
        }
    }

    string DescribeState(Villager v)
    {
        var parts = new List<string>();
        if (v.isSick) parts.Add("生病了");
        // Rounded up, so a villager with 0.4 health left reads 1, not 0.
        if (v.hp < v.hpMax) parts.Add($"受了伤（生命{(int)MathF.Ceiling(v.hp)}/{(int)v.hpMax}）");
        if (v.isArmed) parts.Add("拿着武器");
        // Starving replaces hungry, so the two are not listed together.
        if (v.isStarving) parts.Add("饿坏了，干活慢一半");
        else if (m_village!.needs.IsHungry(v)) parts.Add("饿了");
        if (v.isCold) parts.Add("很冷");
        if (v.isHomeless) parts.Add("没有家");
        if (v.holdsIronTool) parts.Add("用着铁工具");
        return parts.Count == 0 ? "很好" : string.Join("，", parts);
    }

    string DescribeSkills(Villager v)
    {
        var text = new System.Text.StringBuilder();
        foreach (var job in m_village!.jobs.all)
        {
            // Level 0 also covers a job beyond the end of the villager's skill array; such jobs
            // are left out.
            int level = m_village.SkillLevel(v, job);
            if (level == 0) continue;
            if (text.Length > 0) text.Append('、');
            text.Append(job.name).Append(' ').Append(level).Append('级');
        }
        return text.Length == 0 ? "还没学会什么（干活越久越熟练，越快）" : text.ToString();
    }

    /// <summary>
    /// Finds the row by identity, not by id, and gives -1 when it is not in the list.
    /// </summary>
    int IndexOf(JobRow job)
    {
        var jobs = m_village!.jobs.all;
        for (int i = 0; i < jobs.Count; i++)
            if (ReferenceEquals(jobs[i], job)) return i;
        return -1;
    }
}

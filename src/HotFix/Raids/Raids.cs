using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix;

/// <summary>
/// Raids on the village. On the afternoon of a day a raid may come (not before FirstDay, some days apart, by
/// the season's chance) the scouts tell of it and a flag marks where the invaders gather; at night they come in
/// from that edge, more of them the bigger the village. The village is at war (<c>DataCenter.isAtWar</c>) from
/// their coming until the last of them has fallen or fled: they flee once enough of them have fallen, when
/// the raid has lasted too long, or when nobody is left in the village. Then there is peace again.
/// </summary>
public sealed class Raids
{
    /// <summary>A fleeing invader that has not reached the edge this long after the raid's end is taken off the map.</summary>
    const int StragglerMinutes = 60;
    /// <summary>How far about the entry invaders come in.</summary>
    const float EntrySpread = 1.5f;

    readonly Settlement m_village;
    readonly RaidSettings m_settings;
    readonly RaidData m_data;
    readonly List<Invader> m_all = new List<Invader>();
    readonly List<Vector2> m_entries = new List<Vector2>();
    readonly List<string> m_entryNames = new List<string>();

    public Raids(Settlement village, RaidData? data)
    {
        m_village = village;
        m_settings = village.config.raids!;
        m_data = data ?? new RaidData();
    }

    public RaidData data => m_data;

    /// <summary>Every invader of the raid under way, the fallen (hidden) among them.</summary>
    public ListView<Invader> all => new ListView<Invader>(m_all);

    public bool isAnnounced => m_data.plannedMinute >= 0;
    public bool isRaiding => m_data.startedMinute >= 0;

    /// <summary>Everyone is called home and the guards take up arms: a raid is under way or the player sounded the alarm.</summary>
    public bool alarmed => isRaiding || m_data.alarm;

    /// <summary>The invaders are still gathering at the edge.</summary>
    public bool isMustering => isRaiding && m_village.calendar.gameMinutes - m_data.startedMinute < m_settings.musterMinutes;

    /// <summary>Where raids come from, in the player's words ("东边").</summary>
    public string EntryName(int entry) => m_entryNames[entry];

    public Vector2 EntryPoint(int entry) => m_entries[entry];

    /// <summary>Reads the map's raid entries and brings back the invaders of a saved raid.</summary>
    public void Start(VillageMap map)
    {
        foreach (var f in m_village.config.mapFeatures!)
        {
            if (f.kind != MapFeature.Raid) continue;
            m_entries.Add(new Vector2(f.column + 0.5f, f.row + 0.5f));
            m_entryNames.Add(f.id);
        }
        DataCenter.inst.m_isAtWar = false;
        // A map without a raid entry (the stress settings' maps) sees no raids, nor one saved on another map.
        if (m_entries.Count == 0)
        {
            m_data.plannedMinute = m_data.startedMinute = -1;
            m_data.invaders.Clear();
            return;
        }
        m_data.entry = Math.Clamp(m_data.entry, 0, m_entries.Count - 1);
        DataCenter.inst.m_isAtWar = isRaiding;
        // A saved raid goes on where it stood: each invader where it was, as hurt as it was.
        for (int i = m_data.invaders.Count - 1; i >= 0; i--)
        {
            var d = m_data.invaders[i];
            if (m_village.config.fighters!.ContainsKey(d.kind)) continue;
            Log.Warning($"The saved invader {d.uid} is of kind '{d.kind}', which the tables no longer have; it is left out.");
            m_data.invaders.RemoveAt(i);
        }
        foreach (var d in m_data.invaders) Add(map.SpawnInvader(d, m_village.config.Fighter(d.kind)));
        map.ShowRaidMarker(m_entries[m_data.entry], isAnnounced || isRaiding);
    }

    /// <summary>The raids are as in a new village: none ever announced, none under way, no alarm.</summary>
    public bool isAsNew => !isAnnounced && !isRaiding && m_data.raids == 0 && !m_data.alarm;

    /// <summary>The player sounds the alarm or gives the all-clear; a raid under way keeps everyone home whatever the alarm.</summary>
    public void SoundAlarm(bool on)
    {
        if (m_data.alarm == on) return;
        m_data.alarm = on;
        if (on) m_village.map.sounds?.PlayHorn();
        m_village.events.Say(on ? "敲响了警钟：大家快回家，护卫拿起长矛！" : (isRaiding ? "警钟停了，可山贼还在村里" : "警钟停了，大家接着干活"));
        m_village.events.RaiseWarChanged();
    }

    public void OneHour()
    {
        var calendar = m_village.calendar;
        if (m_entries.Count == 0 || calendar.hour != m_settings.announceHour || isAnnounced || isRaiding) return;
        if (calendar.dayNumber < m_settings.firstDay || calendar.day - m_data.lastRaidDay < m_settings.minDaysBetween) return;
        if (SharedRandom.Value >= calendar.season.raids) return;
        Announce(calendar.day * 1440 + m_settings.hour * 60 + SharedRandom.Range(0, m_settings.spreadHours * 60 + 1));
    }

    /// <summary>The scouts tell of a raid coming at <paramref name="minute"/> (game minutes from the start).</summary>
    public void Announce(int minute)
    {
        m_data.plannedMinute = minute;
        m_data.entry = SharedRandom.Range(0, m_entries.Count);
        m_data.strength = Math.Clamp(m_settings.baseInvaders + m_village.people.population / m_settings.peoplePerInvader, 1, m_settings.maxInvaders);
        m_village.map.ShowRaidMarker(m_entries[m_data.entry], true);
        int hour = minute / 60 % 24;
        m_village.events.Say($"探子来报：{m_data.strength}个山贼今夜{hour}点前后要从{EntryName(m_data.entry)}来袭，快做准备！");
        m_village.events.RaiseWarChanged();
    }

    public void OneMinute()
    {
        int now = m_village.calendar.gameMinutes;
        if (isAnnounced && now >= m_data.plannedMinute) Begin();
        if (!isRaiding) return;
        NotePositions();
        int lasted = now - m_data.startedMinute;
        bool beaten = m_data.fallen >= m_settings.fleeShare * m_data.strength;
        if (beaten || lasted >= m_settings.maxMinutes || m_village.people.population == 0) Flee();
        if (m_village.invaders.Count == 0 || lasted >= m_settings.maxMinutes + StragglerMinutes) End();
    }

    /// <summary>Each invader's place noted in its data (once a game minute, and when the village is saved).</summary>
    public void NotePositions()
    {
        foreach (var r in m_all)
            if (!r.IsDestroyed && !r.isDead) r.NotePosition();
    }

        /// <summary>The invaders come in at the announced entry and the alarm sounds.</summary>
    public void Begin()
    {
        var map = m_village.map;
        var entry = m_entries[m_data.entry];
        m_data.plannedMinute = -1;
        m_data.startedMinute = m_village.calendar.gameMinutes;
        m_data.fallen = 0;
        m_data.lastRaidDay = m_village.calendar.day;
        m_data.raids++;
        for (int i = 0; i < m_data.strength; i++)
        {
            bool archer = (i + 1) % m_settings.archerEvery == 0;
            var d = new InvaderData
            {
                uid = m_village.NewUid(), kind = archer ? "archer" : "raider",
                x = entry.X + SharedRandom.Range(-EntrySpread, EntrySpread), y = entry.Y + SharedRandom.Range(-EntrySpread, EntrySpread),
            };
            m_data.invaders.Add(d);
            Add(map.SpawnInvader(d, m_village.config.Fighter(d.kind)));
        }
        DataCenter.inst.m_isAtWar = true;
        map.sounds?.PlayHorn();
        m_village.events.Say($"山贼从{EntryName(m_data.entry)}杀进来了！村民快回家躲好，护卫上前迎战！");
        m_village.events.RaiseWarChanged();
    }

    void Add(Invader invader)
    {
        m_all.Add(invader);
        if (!invader.isDead) m_village.invaders.Add(invader);
    }

    /// <summary>Every invader left gives up and runs for the edge.</summary>
    void Flee()
    {
        foreach (var r in m_all) r.m_data.fleeing = true;
    }

    /// <summary>An invader fell: it leaves the invaders at once; its body stays hidden until the raid is over.</summary>
    public void Fell(Invader invader)
    {
        m_village.invaders.Remove(invader);
        m_data.invaders.Remove(invader.m_data);
        m_data.fallen++;
    }

    /// <summary>A fleeing invader reached the edge and is gone.</summary>
    public void Escaped(Invader invader)
    {
        m_village.invaders.Remove(invader);
        m_data.invaders.Remove(invader.m_data);
        m_village.health.Forget(invader);
        m_all.Remove(invader);
        invader.SceneObject.Destroy();
    }

    /// <summary>The raid is over: the bodies are taken away and the village is at peace.</summary>
    void End()
    {
        int fled = m_data.strength - m_data.fallen;
        foreach (var r in m_all)
        {
            m_village.health.Forget(r);
            if (!r.IsDestroyed) r.SceneObject.Destroy();
        }
        m_all.Clear();
        m_village.invaders.Clear();
        m_data.invaders.Clear();
        m_data.startedMinute = -1;
        m_data.alarm = false;
        DataCenter.inst.m_isAtWar = false;
        m_village.map.ShowRaidMarker(m_entries[m_data.entry], false);
        if (m_village.people.population == 0) m_village.events.Say("山贼抢完东西走了");
        else if (m_data.fallen >= m_data.strength) m_village.events.Say($"来犯的{m_data.strength}个山贼全被打倒了，村子又太平了");
        else m_village.events.Say($"打倒了{m_data.fallen}个山贼，其余的{fled}个逃走了，村子又太平了");
        m_village.events.RaiseWarChanged();
    }
}

using System;
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The state machine: the login runs its task and goes on into the village (the saved one when there is one). The
/// village is saved as the game quits; across a reload it is handed over as the text "grain;day" and taken back.
/// </summary>
public class Game
{
    static Game s_instance;
    public static Game Instance => s_instance ??= new Game();

    public object current;
    public StateWorld world;
    Notice m_notice;

    /// <summary>When set, the hand-over leaves the village's hidden notice alive, as careless rules would.</summary>
    public static bool leaveNoticeBehind;

    public void TransitionTo(object state)
    {
        current = state;
        if (state is StateLogin login) Engine.Current.Routines.Start(Login(login));
    }

    public T GetCurrentState<T>() where T : class => current as T;

    IEnumerator Login(StateLogin login)
    {
        if (login.doOnBegin != null) yield return login.doOnBegin();
        var saved = VillageRecord.Load();
        EnterWorld(saved?.grain ?? 0, saved?.day ?? 1);
    }

    void EnterWorld(int grain, int day)
    {
        var config = Config.inst;
        if (!config.isLoaded) config.Load();
        world = new StateWorld(grain, day, config.rate);
        current = world;
        // A window laid out against the root and hidden: its relation keeps it referenced by the root.
        m_notice = new Notice();
        m_notice.Show();
        m_notice.AddRelation(GRoot.inst, RelationType.Size);
        m_notice.Hide();
        CodeLoader.Instance.quitHook = Quit;
    }

    void Quit()
    {
        Log.Info($"##### Village - left on day {world?.day} with {world?.grain} grain");
        if (world != null) VillageRecord.Save(world.grain, world.day);
    }

    /// <summary>The village as "grain;day"; the rules end everything they made.</summary>
    public string HandOverState()
    {
        var state = world == null ? null : world.grain + ";" + world.day;
        world?.End();
        world = null;
        if (!leaveNoticeBehind) m_notice?.Dispose();
        current = null;
        Singleton.End();
        return state;
    }

    /// <summary>The new rules go on where the old ones were: in the village, when there was one.</summary>
    public void TakeOverState(string state)
    {
        if (state == null)
        {
            EnterWorld(0, 1);
            return;
        }
        var parts = state.Split(';');
        EnterWorld(int.Parse(parts[0]), int.Parse(parts[1]));
        Log.Info($"##### Village - continued on day {world.day} with {world.grain} grain");
    }
}

public class Notice : Window { }

/// <summary>The village: an object whose component brings in the harvest each frame, one day a frame.</summary>
public class StateWorld
{
    public int grain;
    public int day;
    public readonly int rate;
    readonly SceneObject m_village;

    public StateWorld(int grain, int day, int rate)
    {
        this.grain = grain;
        this.day = day;
        this.rate = rate;
        m_village = new SceneObject("Village");
        m_village.AddComponent<Fields>().world = this;
        Log.Info("##### StateWorld - village entered");
        Log.Info($"##### Village - harvest rule v{Harvest.RuleVersion}: +{Harvest.Yield(rate)} grain a day");
    }

    public void End() => m_village.Destroy();
}

public class Fields : Behaviour
{
    public StateWorld world;

    protected override void OnFrame()
    {
        world.grain += Harvest.Yield(world.rate);
        world.day++;
    }
}

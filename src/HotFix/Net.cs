using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The game's network service. The game is played alone, so the "server" is in the process: requests are
/// answered at once, and combat reports are kept in a local log instead of being sent anywhere.
/// </summary>
public sealed class Net
{
    public const int CombatLogLength = 64;

    static Net? s_instance;

    readonly Queue<string> m_combatLog = new Queue<string>();

    public static Net Instance => s_instance ??= new Net();

    Net() { }

    /// <summary>The weather the freeze effect was last set for.</summary>
    public int weather { get; private set; }

    /// <summary>Whether water is frozen over in the current weather.</summary>
    public bool isFrozen { get; private set; }

    public IReadOnlyCollection<string> combatLog => m_combatLog;

    /// <summary>Ends the session and shows the login screen again.</summary>
    public void ReturnToLogin()
    {
        Log.Info("##### Net - ReturnToLogin");
        DataCenter.inst.SignOut();
        var game = Game.Instance;
        var login = game.GetCurrentState<StateLogin>();
        if (login != null) login.Reset();
        else game.TransitionTo(new StateLogin());
    }

    public void SetFrezeEffect(int weather)
    {
        this.weather = weather;
        isFrozen = weather == WeatherType.SNOW || weather == WeatherType.HEAVY_SNOW || weather == WeatherType.HAIL;
    }

    public void SendCG_AttackActionCToC(object attacker, object victim, bool isHit) => Report("creature", attacker, victim, isHit);

    public void SendCG_AttackActionCToB(object attacker, object building, bool isHit) => Report("building", attacker, building, isHit);

    void Report(string kind, object attacker, object victim, bool isHit)
    {
        if (m_combatLog.Count == CombatLogLength) m_combatLog.Dequeue();
        m_combatLog.Enqueue($"{Describe(attacker)} → {kind} {Describe(victim)}: {(isHit ? "hit" : "miss")}");
    }

    static string Describe(object o) => o is Meadowkin.Shell.ScriptBehaviour { instance: { } script } ? script.GetType().Name : o.GetType().Name;
}

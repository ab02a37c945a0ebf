using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// How fast the village's time runs: 1×, 2× or 3× (the engine's time scale, so creatures, the clock and the
/// food keep in step). The village offers it while it lasts; the player's choice is kept in the stored
/// settings and taken up again the next time.
/// </summary>
public static class GameSpeed
{
    public const string StoredKey = "HotFix.GameSpeed";
    public static readonly int[] choices = { 1, 2, 3 };

    /// <summary>True while the village runs, the only time there is a game clock to speed up.</summary>
    public static bool offered { get; private set; }

    /// <summary>The chosen speed; anything stored that is not a choice reads as 1×.</summary>
    public static int current
    {
        get
        {
            int stored = Engine.Current.Settings.GetInt(StoredKey, 1);
            return Array.IndexOf(choices, stored) >= 0 ? stored : 1;
        }
    }

    /// <summary>The village begins: its clock runs at the chosen speed.</summary>
    public static void Offer()
    {
        offered = true;
        Engine.Current.Clock.TimeScale = current;
    }

    /// <summary>The village ends: time runs as it does everywhere else.</summary>
    public static void Withdraw()
    {
        offered = false;
        Engine.Current.Clock.TimeScale = 1;
    }

    public static void Set(int speed)
    {
        if (Array.IndexOf(choices, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The game runs at 1×, 2× or 3×.");
        Engine.Current.Settings.SetInt(StoredKey, speed);
        if (offered) Engine.Current.Clock.TimeScale = speed;
    }
}

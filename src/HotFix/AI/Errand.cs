using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What a creature's running task needs to remember between its updates: the work it went for, the minutes
/// of its round, when it stops, the move under way. A creature runs one action task at a time, so one errand
/// per creature serves them all; each task's start sets what it uses.
/// </summary>
public sealed class Errand
{
    /// <summary>The thing <c>FindWork</c> chose and the work is done at.</summary>
    public Thing? workTarget;
    public JobRow? job;
    /// <summary>Minutes of work in the round under way.</summary>
    public float round;
    /// <summary>The game minute the task last counted.</summary>
    public int lastMinute;
    /// <summary>The game minute at which a timed task ends.</summary>
    public int until;
    /// <summary>A step of a task that goes in steps (the expedition).</summary>
    public int phase;
    /// <summary>The move the creature is on, the timer value left in it, and the state it should hand over to.</summary>
    public MoveToTarget? move;
    public float moveTime = float.NaN;
    public string arrival = "";
    public Thing? moveTarget;
    /// <summary>The meal in the work state has been served and eaten.</summary>
    public bool mealServed;
    public bool mealDone;
    /// <summary>The villager has thought its job over at this meal.</summary>
    public bool mealThought;
    /// <summary>The attack under way, and the callbacks the attack state calls on each blow and each loop (made once).</summary>
    public Attack? attack;
    public Action? strike, blowDone;

    /// <summary>Minutes since the last count.</summary>
    public int Tick(int now)
    {
        int minutes = now - lastMinute;
        lastMinute = now;
        return Math.Max(0, minutes);
    }
}

namespace HotFix;

/// <summary>A villager as plain data: who it is, its job, its needs, what it carries and what it has learnt.</summary>
public sealed class VillagerData
{
    public int uid;
    public string name = "";
    public float x, y;
    /// <summary>Its job's id in the table "Jobs"; 0 for none.</summary>
    public int job;
    /// <summary>The village chooses its job; false when the player has given it one.</summary>
    public bool auto = true;
    /// <summary>0 (fed) to 100 (starving).</summary>
    public float hunger;
    /// <summary>Hours of illness still to go; 0 when well.</summary>
    public float sickHours;
    /// <summary>The uid of its house; 0 for none.</summary>
    public int home;
    /// <summary>What it carries: a resource index (−1 for nothing) and how much.</summary>
    public int carryResource = -1;
    public int carryAmount;
    /// <summary>Hours it has been starving in a row.</summary>
    public float starvingHours;
    /// <summary>Nights in a row it slept cold.</summary>
    public int coldNights;
    /// <summary>Minutes worked at each job, by job id; skill grows with them.</summary>
    public float[] skill = Array.Empty<float>();
    /// <summary>Rounds left in the tool it holds; 0 when it holds none.</summary>
    public int toolRounds;
    /// <summary>The day it came to the village.</summary>
    public int arrivedDay;
}

namespace HotFix;

/// <summary>The village's raids as plain data: the one announced, the one under way with its invaders, and the alarm.</summary>
public sealed class RaidData
{
    /// <summary>The game minute (counted from the start of the game) the announced raid comes; −1 for none announced.</summary>
    public int plannedMinute = -1;
    /// <summary>Which raid entry of the map (in the order of "MapFeatures") it comes from.</summary>
    public int entry;
    /// <summary>How many invaders it brings.</summary>
    public int strength;
    /// <summary>The game minute the raid under way came; −1 at peace.</summary>
    public int startedMinute = -1;
    /// <summary>Invaders of the raid under way that have fallen.</summary>
    public int fallen;
    /// <summary>The day the last raid came; raids keep some days apart.</summary>
    public int lastRaidDay = -1000;
    /// <summary>Raids the village has seen.</summary>
    public int raids;
    /// <summary>The player sounded the alarm: everyone home, the guards out, raid or not.</summary>
    public bool alarm;
    /// <summary>The invaders of the raid under way still on the map.</summary>
    public List<InvaderData> invaders = new List<InvaderData>();

    /// <summary>An <see cref="InvalidDataException"/> when loaded data cannot be a raid (counts below zero, a position or wound that is no number).</summary>
    public void Check()
    {
        if (strength < 0 || fallen < 0 || raids < 0 || entry < 0) throw new InvalidDataException($"the raid's counts are out of range (strength {strength}, fallen {fallen}, raids {raids}, entry {entry})");
        if (invaders is null) throw new InvalidDataException("the raid has no list of invaders");
        foreach (var d in invaders)
        {
            if (d is null || d.kind is null) throw new InvalidDataException("an invader of the raid is empty");
            if (!float.IsFinite(d.x) || !float.IsFinite(d.y) || !float.IsFinite(d.wounds) || d.wounds < 0)
                throw new InvalidDataException($"invader {d.uid} stands at ({d.x}, {d.y}) with {d.wounds} wounds");
        }
    }
}

/// <summary>An invader as plain data.</summary>
public sealed class InvaderData
{
    public int uid;
    /// <summary>Its key in the table "Fighters".</summary>
    public string kind = "";
    public float x, y;
    /// <summary>Health lost; its kind's Hp less this is what it has.</summary>
    public float wounds;
    /// <summary>It has given up and runs for the edge.</summary>
    public bool fleeing;
}

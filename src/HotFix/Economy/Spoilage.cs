namespace HotFix;

/// <summary>
/// Each day perishable food goes bad by its share (table "Resources", Spoil), unless salt keeps it: a unit of salt
/// keeps <see cref="GameSettings.saltSaves"/> units, and is used up doing so.
/// </summary>
public static class Spoilage
{
    /// <summary>Lets a day's spoilage happen; the units that went bad and the salt used, summed over all foods.</summary>
    public static (int Spoiled, int SaltUsed) OneDay(Stockpile stock, int salt, int saltSaves)
    {
        int spoiledAll = 0, saltAll = 0;
        foreach (var row in stock.rows)
        {
            if (row.spoil <= 0) continue;
            int spoiled = (int)MathF.Floor(stock.Count(row.index) * row.spoil);
            if (spoiled <= 0) continue;
            int saltNeeded = (spoiled + saltSaves - 1) / saltSaves;
            int saltUsed = stock.Take(salt, saltNeeded);
            int kept = Math.Min(spoiled, saltUsed * saltSaves);
            spoiledAll += stock.Take(row.index, spoiled - kept);
            saltAll += saltUsed;
        }
        return (spoiledAll, saltAll);
    }
}

namespace Meadowkin.Engine.Tests;

/// <summary>Runs where a device that refuses every write with "no space left" exists (Linux's /dev/full).</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public const string Device = "/dev/full";

    public FullDiskFactAttribute()
    {
        if (!File.Exists(Device)) Skip = $"{Device} is needed to stand in for a full disk.";
    }
}

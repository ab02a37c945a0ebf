using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Marks a scene object as a raw material; script code reads the values set on it.</summary>
public class RawData : Component
{
    public uint m_id;
    public string m_imageIndex = "";
}

/// <summary>A forest's raw-material marker.</summary>
public class ForestData : RawData { }

/// <summary>One villager of the starting village, as script code reads it.</summary>
[Serializable]
public class InitialRoleData
{
    public uint id;
    public string name = "";
}

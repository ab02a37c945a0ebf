using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Marks a scene object that one of the rules' pools manages; the rules read and write both fields.</summary>
public sealed class PoolObject : Behaviour
{
    public string poolName = "";
    public bool isPooled;
}

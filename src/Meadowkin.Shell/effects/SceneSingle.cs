using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>The rule of a scene-wide single component: the newest one replaces, and destroys, the one before it.</summary>
internal static class SceneSingle
{
    public static void Replace<T>(ref T? current, T newest) where T : Behaviour
    {
        var earlier = current;
        // An earlier one of another engine (a test's, a closed window's) is left to its own engine.
        if (earlier != null && !ReferenceEquals(earlier, newest) && EngineObject.IsAlive(earlier) && earlier.IsAttached
            && ReferenceEquals(earlier.Engine, newest.Engine))
            EngineObject.Destroy(earlier);
        current = newest;
    }
}

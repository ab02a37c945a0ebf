using Meadowkin.Engine;

namespace Meadowkin.Shell;

public partial class StreamMgr
{
    /// <summary>Unloads the current scene bundle with its objects, then loads <paramref name="name"/> + the scene-bundle suffix from the persistent data folder.</summary>
    public void SceneLoad(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sceneBundle != null && !sceneBundle.IsDestroyed) sceneBundle.Unload(unloadLoadedObjects: true);
        var folder = Engine.Paths.DataFolder;
        var file = name + ContentNaming.SceneBundleSuffix;
        var path = Path.Combine(folder, file);
        if (!AppPaths.IsInside(folder, path)) throw new ArgumentException($"'{name}' is not a scene bundle name inside the data folder.", nameof(name));
        sceneBundle = ContentBundle.LoadFromFile(path, file);
    }

    /// <summary>Unloads the scene bundle but keeps what was loaded from it, and keeps the reference.</summary>
    public void SceneUnload()
    {
        if (sceneBundle != null && !sceneBundle.IsDestroyed) sceneBundle.Unload(unloadLoadedObjects: false);
    }

    /// <summary>Unloads the scene bundle with what was loaded from it and forgets it.</summary>
    public void SceneUnloadAll()
    {
        if (sceneBundle != null && !sceneBundle.IsDestroyed) sceneBundle.Unload(unloadLoadedObjects: true);
        sceneBundle = null;
    }
}

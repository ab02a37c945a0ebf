namespace Meadowkin.Engine;

/// <summary>Builds a named scene; registered in code or provided by content (scene templates).</summary>
public interface ISceneSource
{
    bool TryBuild(string sceneName, Engine engine);
}

/// <summary>The current scene's root objects plus the objects kept across scene loads.</summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly List<SceneObject> _roots = [];
    readonly List<SceneObject> _kept = [];
    readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    readonly List<ISceneSource> _sources = [];
    readonly List<Scene> _loaded = [];
    int _lastHandle;

    internal SceneManager(Engine engine) => _engine = engine;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene was built, with the scene and how it was loaded.</summary>
    public event SceneLoadedCallback? SceneLoaded;

    /// <summary>The scene of the last single load; no scene before the first.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scenes loaded since the last single load, that one first.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<SceneObject> KeptRoots => _kept;

    public void Register(string sceneName, Action<Engine> build) => _builders[sceneName] = build;
    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Destroys every root not kept across scenes, then builds <paramref name="sceneName"/>.</summary>
    public void Load(string sceneName) => Load(sceneName, LoadSceneMode.Single);

    /// <summary>
    /// Builds <paramref name="sceneName"/>; a single load first destroys every root not kept across scenes,
    /// an additive one builds beside them. Returns the new scene.
    /// </summary>
    public Scene Load(string sceneName, LoadSceneMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (mode is not (LoadSceneMode.Single or LoadSceneMode.Additive)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a scene load mode.");
        bool known = _builders.ContainsKey(sceneName);
        if (!known && _sources.Count == 0)
            throw new InvalidOperationException($"No scene named '{sceneName}' is registered.");
        var scene = new Scene(this, ++_lastHandle, sceneName);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var root in _roots.ToArray()) root.Destroy();
            _roots.Clear();
            _loaded.Clear();
            ActiveSceneName = sceneName;
            ActiveScene = scene;
        }
        if (_builders.TryGetValue(sceneName, out var build)) build(_engine);
        else
        {
            bool built = false;
            foreach (var source in _sources)
                if (source.TryBuild(sceneName, _engine)) { built = true; break; }
            if (!built) throw new InvalidOperationException($"No scene named '{sceneName}' is registered or found in loaded content.");
        }
        _loaded.Add(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal bool IsLoaded(int handle)
    {
        foreach (var scene in _loaded)
            if (scene.Handle == handle) return true;
        return false;
    }

    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var path = nameOrPath.TrimStart('/');
            slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in AllRoots())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in AllRoots())
        {
            var found = FindActive(root, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every root, kept ones last.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        for (int i = 0; i < _roots.Count; i++) yield return _roots[i];
        for (int i = 0; i < _kept.Count; i++) yield return _kept[i];
    }

    /// <summary>Every live behaviour in the hierarchy that is active and enabled, in tree order.</summary>
    internal void CollectActiveBehaviours(List<Behaviour> into, EventMask mask)
    {
        into.Clear();
        foreach (var root in AllRoots()) Collect(root, into, mask);

        static void Collect(SceneObject o, List<Behaviour> into, EventMask mask)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
                if (c is Behaviour b && b.IsActiveAndEnabled && (b.Events & mask) != 0) into.Add(b);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, mask);
        }
    }

    internal void Keep(SceneObject root)
    {
        if (root.Transform.Parent != null) throw new InvalidOperationException("Only root objects can be kept across scenes.");
        if (_roots.Remove(root)) _kept.Add(root);
    }

    internal bool IsKept(SceneObject root) => _kept.Contains(root);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        if (!_roots.Remove(o)) _kept.Remove(o);
    }

    internal void Forget(SceneObject o) => RemoveRoot(o);

    internal int RootIndexOf(SceneObject o)
    {
        int i = _roots.IndexOf(o);
        return i >= 0 ? i : _kept.IndexOf(o);
    }

    internal void MoveRoot(SceneObject o, int index)
    {
        var list = _roots.Contains(o) ? _roots : _kept;
        list.Remove(o);
        list.Insert(Math.Clamp(index, 0, list.Count), o);
    }
}

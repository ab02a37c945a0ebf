using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Scripting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Meadowkin.Shell.Tests.ScriptHost;

/// <summary>Serves fixture bytes as the content stream "AllDll", counting reads.</summary>
internal sealed class FixtureContent(byte[] bytes) : IContentTextSource
{
    public int Reads;

    public static byte[] Bytes(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name.Contains('.') ? name : name + ".dll"));

    public byte[] LoadTextBytes(string streamName, string assetName)
    {
        if (streamName != "AllDll" || assetName != "HotFix") throw new FileNotFoundException($"No asset '{assetName}' in stream '{streamName}'.");
        Reads++;
        return bytes;
    }
}

/// <summary>
/// A headless engine with a fresh process-wide loader and registry, and the hot-fix fixture loaded the
/// way start-up loads it. The loader and registry are process-wide, so these tests run one at a time.
/// </summary>
internal sealed class Host : IDisposable
{
    public const double Frame = 0.02;

    public Host(string assembly = "HotFix", bool load = true, IBackend? backend = null) : this(FixtureContent.Bytes(assembly), load, backend) { }

    public Host(byte[] bytes, bool load = true, IBackend? backend = null)
    {
        CodeLoader.ResetForTests();
        Singleton.ResetForTests();
        Engine = new Meadowkin.Engine.Engine(backend ?? new HeadlessBackend(Frame));
        Content = new FixtureContent(bytes);
        CodeLoader.Instance.Content = Content;
        if (load) Load();
    }

    public Meadowkin.Engine.Engine Engine { get; }
    public FixtureContent Content { get; }
    public HotFixMgr Mgr => Singleton.hotFixMgr;
    public ScriptDomain Domain => CodeLoader.Instance.Appdomain!;

    /// <summary>Runs HotFixMgr's load task to its end.</summary>
    public Routine Load()
    {
        var routine = Mgr.StartRoutine(Mgr.LoadHotFixAssembly());
        Ticks(2);
        Assert.True(routine.IsFinished, "the load task did not end within two frames");
        return routine;
    }

    public void Ticks(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    public object New(string type) => Mgr.Instantiate(type);

    /// <summary>Adds a script component as script code does, through the engine's add operation.</summary>
    public object Add(SceneObject owner, string type) => owner.AddComponent(Domain.RequireType("HotFix." + type).Type);

    public object? Static(string type, string field) => Domain.RequireType("HotFix." + type).StaticFields[field].GetValue(null);

    public List<string> Trace(string type) => (List<string>)Static(type, "trace")!;

    public void Dispose()
    {
        Engine.Dispose();
        CodeLoader.ResetForTests();
        Singleton.ResetForTests();
    }
}

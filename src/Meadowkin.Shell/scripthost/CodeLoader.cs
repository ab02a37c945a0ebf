using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Owns the script domain of the hot-fix assembly and its byte stream, and holds the hooks that script
/// code sets for the frame loop. One per process; the domain, once made, is never replaced.
/// </summary>
public sealed class CodeLoader
{
    public const string LoadFailedMessage = "加载热更DLL失败，请确保已经通过VS打开Assets/HotFix/HotFix.sln编译过热更DLL";
    public const string HotFixStream = "AllDll";
    public const string HotFixAsset = "HotFix";

    static CodeLoader _instance = new();

    public static CodeLoader Instance => _instance;

    /// <summary>The script domain; null until the first load begins, never cleared after.</summary>
    public ScriptDomain? Appdomain { get; set; }

    /// <summary>The assembly's bytes as a read-only stream; null before the load and after release.</summary>
    public MemoryStream? m_dllStream { get; private set; }

    /// <summary>Debugging symbols: never loaded, so always null.</summary>
    public Stream? m_pdbStream { get; private set; }

    // Set by script code, read by HotFixMgr each time they are used.
    public Action? frameHook;
    public Action? fixedStepHook;
    public Action? lateFrameHook;
    public Action? quitHook;
    public Action<bool>? pauseHook;

    /// <summary>Why the assembly did not load; null before the load and after a load that succeeded.</summary>
    public Exception? LoadException { get; private set; }

    /// <summary>Where the hot-fix bytes come from: the content manager (StreamMgr.LoadText("AllDll", "HotFix")) unless set.</summary>
    public IContentTextSource? Content { get; set; }

    /// <summary>
    /// Loads the hot-fix assembly once per process: a new domain and the bytes now, the load one frame
    /// later, then the registrations, which run even when the load failed. A refused or broken assembly
    /// is logged with one line per problem and nothing of it runs.
    /// </summary>
    public IEnumerator LoadHotFixAssembly()
    {
        if (Appdomain != null || m_dllStream != null || m_pdbStream != null) yield break;
        Appdomain = new ScriptDomain(HotFixAsset);
        var content = Content ?? Singleton.streamMgr;
        var bytes = content.LoadTextBytes(HotFixStream, HotFixAsset);
        m_dllStream = new MemoryStream(bytes, writable: false);
        m_pdbStream = null;
        yield return null;

        try
        {
            Appdomain.LoadAssembly(bytes, $"{HotFixAsset}.bytes of stream {HotFixStream}");
        }
        catch (Exception e)
        {
            LoadException = e;
            // The message stands as its own line, so it reads (and is found) exactly; the reasons follow it.
            Log.Error(LoadFailedMessage);
            Log.Error(Describe(e));
        }
        ILHelper.InitializeInterpreter(Appdomain);
    }

    /// <summary>
    /// Puts a verified, loaded domain in place of the running one (the development reload; a released game loads its
    /// rules once): the hooks the old rules set are cleared, the old domain is unloaded and the new one gets the
    /// registrations. Returns a weak reference to the old domain's code, which dies once nothing holds it.
    /// </summary>
    public WeakReference? ReplaceDomain(ScriptDomain next, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(next);
        ArgumentNullException.ThrowIfNull(image);
        frameHook = fixedStepHook = lateFrameHook = quitHook = null;
        pauseHook = null;
        var old = Appdomain;
        var gone = old is { IsUnloaded: false } ? old.LoadContextReference() : null;
        old?.Unload();
        Appdomain = next;
        m_dllStream?.Dispose();
        m_dllStream = new MemoryStream(image, writable: false);
        LoadException = null;
        ILHelper.InitializeInterpreter(next);
        return gone;
    }

    /// <summary>The problems of a failed load, one per line.</summary>
    internal static string Describe(Exception e) => e is ScriptAssemblyRefusedException refused
        ? string.Join(Environment.NewLine, refused.Offences.Select(o => $"{refused.AssemblyName}: {o}"))
        : e.Message;

    /// <summary>Closes the streams; the domain stays, so nothing is loaded a second time.</summary>
    public void Release()
    {
        m_dllStream?.Dispose();
        m_dllStream = null;
        m_pdbStream?.Dispose();
        m_pdbStream = null;
    }

    /// <summary>A fresh loader for the next test; the process never replaces its loader.</summary>
    internal static void ResetForTests() => _instance = new CodeLoader();
}

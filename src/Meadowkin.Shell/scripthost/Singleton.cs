using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The one place through which native parts and script code reach the native managers and the script
/// singletons. Entries are made on first use and kept: native ones until destroyed, script ones for the
/// process (a failed lookup caches nothing, so the next read tries again).
/// </summary>
public static class Singleton
{
    static HotFixMgr? m_hotFixMgr;
    static StreamMgr? m_streamMgr;
    static object? m_dataCenter;
    static object? m_config;
    static object? m_fuiGame;
    static object? m_fuiMain;
    static object? m_game;
    static object? m_net;

    public static HotFixMgr hotFixMgr
    {
        get
        {
            if (EngineObject.IsNull(m_hotFixMgr)) m_hotFixMgr = Util.Singleton<HotFixMgr>(true);
            return m_hotFixMgr!;
        }
    }

    public static StreamMgr streamMgr
    {
        get
        {
            if (EngineObject.IsNull(m_streamMgr)) m_streamMgr = Util.Singleton<StreamMgr>(true);
            return m_streamMgr!;
        }
    }

    /// <summary>Script code assigns it; the next read returns what was assigned.</summary>
    public static object? dataCenter
    {
        get => m_dataCenter ??= hotFixMgr.Singleton("dataCenter", true);
        set => m_dataCenter = value;
    }

    public static object? config => m_config ??= hotFixMgr.Singleton("config", true);
    public static object? fuiGame => m_fuiGame ??= hotFixMgr.Singleton("fuiGame", true);
    public static object? fuiMain => m_fuiMain ??= hotFixMgr.Singleton("FUIMain", false);
    public static object? game => m_game ??= hotFixMgr.PureClassSingleton("Game");
    public static object? net => m_net ??= hotFixMgr.PureClassSingleton("Net");

    /// <summary>Forgets the script entries, whose objects belong to rules that are being replaced.</summary>
    internal static void ForgetScriptEntries() => m_dataCenter = m_config = m_fuiGame = m_fuiMain = m_game = m_net = null;

    /// <summary>Empties every entry for the next test; the process itself never does.</summary>
    internal static void ResetForTests()
    {
        m_hotFixMgr = null;
        m_streamMgr = null;
        ForgetScriptEntries();
        StreamMgr.ResetDownloadForTests();
    }
}

using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// The script constants the states read: clip names of "ActionName" (also with "1" and "2" appended for the
/// collecting cycle) and "SMB_FILTER".NONE. Each is read once per loaded domain, so playing a clip in a
/// frame reads no metadata and builds no text.
/// </summary>
internal static class ScriptConstants
{
    static ScriptDomain? s_domain;
    static readonly Dictionary<string, string> s_actions = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_firstClips = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_secondClips = new(StringComparer.Ordinal);
    static object? s_filterNone;

    /// <summary>The text of "ActionName".<paramref name="constant"/>.</summary>
    public static string Action(string constant)
    {
        Current();
        if (!s_actions.TryGetValue(constant, out var text))
        {
            var value = Singleton.hotFixMgr.GetConst("ActionName", constant);
            text = value as string ?? throw new InvalidOperationException(
                $"HotFix.ActionName.{constant} is {ScriptMethod.DescribeValue(value)}, not a clip name.");
            s_actions.Add(constant, text);
        }
        return text;
    }

    /// <summary>The clip name + "1" (<paramref name="second"/> false) or + "2".</summary>
    public static string Numbered(string actionName, bool second)
    {
        Current();
        var table = second ? s_secondClips : s_firstClips;
        if (!table.TryGetValue(actionName, out var clip))
        {
            clip = actionName + (second ? "2" : "1");
            table.Add(actionName, clip);
        }
        return clip;
    }

    /// <summary>"SMB_FILTER".NONE, as handed to "TransitionTo".</summary>
    public static object? FilterNone
    {
        get
        {
            Current();
            return s_filterNone ??= Singleton.hotFixMgr.GetConst("SMB_FILTER", "NONE");
        }
    }

    static void Current()
    {
        var domain = Singleton.hotFixMgr.appdomain;
        if (ReferenceEquals(domain, s_domain)) return;
        s_domain = domain;
        s_actions.Clear();
        s_firstClips.Clear();
        s_secondClips.Clear();
        s_filterNone = null;
    }
}

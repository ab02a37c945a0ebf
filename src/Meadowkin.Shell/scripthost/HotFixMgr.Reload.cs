using Meadowkin.Engine;
using Meadowkin.Scripting;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>What a reload of the rules came to.</summary>
/// <param name="Failure">Why the new rules were refused (the old ones still run), or null.</param>
/// <param name="OldRules">A weak reference to the replaced rules' code; it dies once nothing holds them.</param>
/// <param name="StateKept">Whether the old rules handed over a state and the new ones took it.</param>
public sealed record RulesReload(Exception? Failure, WeakReference? OldRules, bool StateKept)
{
    public bool Succeeded => Failure is null;
}

/// <summary>
/// The development reload: new rules replace the running ones in place. The old rules hand over their state by
/// name ("Game".HandOverState, a text or bytes) and end what they made; the shell removes what they left; the new
/// rules take the state back ("Game".TakeOverState), or, when they cannot, start again from the login.
/// </summary>
public sealed partial class HotFixMgr
{
    public const string HandOverStateMethod = "HandOverState";
    public const string TakeOverStateMethod = "TakeOverState";

    /// <summary>Logged when new rules are refused; the reasons follow it.</summary>
    public const string ReloadFailedMessage = "新的游戏规则未能加载，原来的规则继续运行";

    /// <summary>Begins the toast that gives the first reason of a refusal.</summary>
    public const string ReloadFailedToast = "新规则未能加载：";

    /// <summary>
    /// A toast holds one short line: texts wider than this many columns (a CJK character takes two) are cut, and the
    /// log keeps them whole.
    /// </summary>
    public const int MaxToastWidth = 50;

    /// <summary>
    /// Verifies and loads <paramref name="image"/> in a new domain; only when that succeeds do the old rules hand
    /// over and go. A refused, damaged or incomplete assembly is logged, shown through the running rules, and
    /// changes nothing.
    /// </summary>
    public RulesReload ReloadHotFixAssembly(byte[] image, string source)
    {
        ArgumentNullException.ThrowIfNull(image);
        var next = new ScriptDomain(CodeLoader.HotFixAsset);
        try
        {
            next.LoadAssembly(image, source);
            next.RequireType(Prefix + "StateWorld");
            next.RequireType(Prefix + "FUIBase");
        }
        catch (Exception e) when (e is ScriptAssemblyException or ScriptLookupException or BadImageFormatException)
        {
            next.Unload();
            return Fail(e, CodeLoader.Describe(e));
        }

        var old = appdomain;
        object? state = null;
        bool handedOver = old is { IsUnloaded: false } && HandOverState(old, out state);
        if (old != null) RemoveLeftovers(old, reportLeftovers: handedOver);
        Shell.Singleton.streamMgr.UnloadAllContent();
        var gone = CodeLoader.Instance.ReplaceDomain(next, image);
        OnHotFixLoaded();
        bool kept;
        try
        {
            kept = TakeOverState(state);
        }
        catch (Exception e)
        {
            // The new rules are in place either way; the developer reads why they did not start.
            Log.Error($"The new rules failed to start after the reload: {e}");
            ShowDebug("新的游戏规则启动失败：" + e.Message);
            kept = false;
        }
        Log.Info($"The rules were reloaded from {source}" + (kept ? "; their state was kept." : "."));
        return new RulesReload(null, gone, kept);
    }

    /// <summary>
    /// Asks the rules to show the first line of <paramref name="text"/>, cut to <see cref="MaxToastWidth"/>
    /// ("FUIBase".ShowDebug); only logs it when they cannot.
    /// </summary>
    public void ShowDebug(string text)
    {
        text = ToastLine(text);
        if (fuiBaseType?.GetMethod("ShowDebug", 1) is not { } show)
        {
            Log.Info("##### " + text);
            return;
        }
        try
        {
            show.Invoke(null, [text]);
        }
        catch (Exception e)
        {
            Log.Warning($"The rules could not show \"{text}\": {e.Message}");
        }
    }

    /// <summary>The first line of <paramref name="text"/>, cut with "…" where it grows wider than a toast.</summary>
    internal static string ToastLine(string text)
    {
        text = FirstLine(text);
        int width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            width += text[i] >= '\u2E80' ? 2 : 1;
            if (width > MaxToastWidth) return text[..(i - 1)] + "…";
        }
        return text;
    }

    static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).TrimEnd('\r');
    }

    /// <summary>
    /// Asks the old rules for their state: a text or bytes, which holds nothing of theirs. False when they have no
    /// way to hand it over (the state is then null).
    /// </summary>
    bool HandOverState(ScriptDomain old, out object? state)
    {
        state = null;
        object? game;
        ScriptMethod? handOver;
        try
        {
            game = Shell.Singleton.game;
            handOver = game is null ? null : old.TypeOf(game).GetMethod(HandOverStateMethod, 0);
        }
        catch (ScriptLookupException)
        {
            game = null;
            handOver = null;
        }
        if (game is null || handOver is null)
        {
            Log.Warning($"The running rules have no Game.{HandOverStateMethod}(): nothing of their state is kept across the reload.");
            return false;
        }
        object? handed;
        try
        {
            handed = handOver.Invoke(game, ScriptDomain.NoArguments);
        }
        catch (Exception e)
        {
            Log.Error($"Game.{HandOverStateMethod}() of the running rules failed; their state is not kept: {e}");
            return true;
        }
        if (handed is null or string or byte[]) state = handed;
        else Log.Error($"Game.{HandOverStateMethod}() returned {ScriptMethod.DescribeValue(handed)}; a state crosses a reload only as a text or bytes, so it is not kept.");
        return true;
    }

    /// <summary>The new rules take the state; without a TakeOverState they start again from the login.</summary>
    bool TakeOverState(object? state)
    {
        var game = Shell.Singleton.game;
        var takeOver = game is null ? null : Domain.TypeOf(game).GetMethod(TakeOverStateMethod, 1);
        if (game is null || takeOver is null)
        {
            if (state != null) Log.Warning($"The new rules have no Game.{TakeOverStateMethod}(state): they start from the login and the old state is dropped.");
            Begin.EnterLogin();
            return false;
        }
        takeOver.Invoke(game, [state]);
        return state != null;
    }

    /// <summary>
    /// Destroys what the old rules still have in the scene and on the screen (objects carrying their components,
    /// their windows) and the handlers they set on native parts, so nothing native keeps their code alive.
    /// Rules that handed over their state should have ended all of it themselves: what is left is reported.
    /// </summary>
    void RemoveLeftovers(ScriptDomain old, bool reportLeftovers)
    {
        var objects = new List<SceneObject>();
        foreach (var root in Engine.Scenes.AllRoots()) CollectCarriers(root, old, objects);
        foreach (var o in objects) o.Destroy();

        int windows = 0;
        if (UIRuntime.CurrentOrNull is { } ui)
        {
            // Shown windows are the root's children; hidden ones stay referenced by their relations to the root.
            var root = ui.root;
            var candidates = new List<GObject>();
            for (int i = 0; i < root.numChildren; i++) candidates.Add(root.GetChildAt(i));
            root.GetRelationDependents(candidates);
            foreach (var o in candidates.Distinct())
            {
                if (o.isDisposed || !old.IsScriptType(o.GetType())) continue;
                GTween.Kill(o);
                o.Dispose();
                windows++;
            }
        }
        for (int i = UIPackage.GetPackages().Count - 1; i >= 0; i--)
        {
            var package = UIPackage.GetPackages()[i];
            if (package.assetPath.Contains(ContentNaming.BundleSuffix, StringComparison.Ordinal)) UIPackage.RemovePackage(package.name);
        }

        var transmit = BTActionTransmit.Instance;
        transmit.OnActionAwake = transmit.OnActionStart = null;
        transmit.OnActionUpdate = null;
        transmit.OnConditionalAwake = transmit.OnConditionalStart = null;
        transmit.OnConditionalUpdate = null;
        Shell.Singleton.ForgetScriptEntries();

        if (reportLeftovers && objects.Count + windows > 0)
            Log.Warning($"The old rules left {objects.Count} scene object(s) and {windows} window(s) (shown or hidden) behind ({string.Join(", ", objects.Select(o => o.Name))}); "
                + $"the reload destroyed them. End them in Game.{HandOverStateMethod}() so the old rules' state is not half kept.");
    }

    /// <summary>The objects under <paramref name="o"/> that carry a component of the old rules; a carrier's children go with it.</summary>
    static void CollectCarriers(SceneObject o, ScriptDomain old, List<SceneObject> into)
    {
        foreach (var c in o.Components)
            if (c is ScriptBehaviour { instance: { } script } && old.IsScriptType(script.GetType()))
            {
                into.Add(o);
                return;
            }
        foreach (var child in o.Transform.Children) CollectCarriers(child.SceneObject, old, into);
    }
}

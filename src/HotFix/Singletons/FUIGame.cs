using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The script singleton "fuiGame": the rules' UI packages. "PreInit" lays the UI out at the design size and
/// loads the shared package (login screen, toast, error report); "Init" loads the village HUD. Packages come
/// from their two content streams "AllUi/" + name + "Desc" and "Res" (<see cref="Util.AddFGPackage"/>).
/// </summary>
public class FUIGame : Behaviour
{
    public const int DesignWidth = 1920;
    public const int DesignHeight = 1080;
    public const string CommonName = "Common";
    public const string HudName = "Hud";
    public const string CommonPackage = "UI/" + CommonName;
    public const string HudPackage = "UI/" + HudName;

    public static FUIGame inst => (FUIGame)Singleton.fuiGame.instance!;

    public bool isReady => IsLoaded(CommonName) && IsLoaded(HudName);

    public static bool IsLoaded(string package) => UIRuntime.CurrentOrNull != null && UIPackage.GetByName(package) != null;

    public void PreInit()
    {
        UIRuntime.Current.SetContentScaleFactor(DesignWidth, DesignHeight, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        Add(CommonPackage, CommonName);
    }

    public void Init()
    {
        if (!IsLoaded(CommonName)) PreInit();
        Add(HudPackage, HudName);
    }

    static void Add(string path, string name)
    {
        if (IsLoaded(name)) return;
        Util.AddFGPackage(path);
        if (!IsLoaded(name))
            throw new InvalidOperationException($"The UI package at '{path}' did not load a package named '{name}'.");
        Log.Info($"fuiGame: UI package {name} loaded");
    }
}

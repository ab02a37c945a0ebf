using System.Numerics;
using Meadowkin.UI;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>
    /// Loads a UI package from its two content bundles, "AllUi/" + name + "Desc" then "AllUi/" + name + "Res",
    /// where name is the last segment of <paramref name="path"/>; a path of one segment does nothing.
    /// </summary>
    public static void AddFGPackage(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var segments = path.Split('/');
        if (segments.Length <= 1) return;
        var name = segments[^1];
        var streams = Meadowkin.Shell.Singleton.streamMgr;
        var desc = streams.LoadContentBundle("AllUi/" + name + "Desc");
        var res = streams.LoadContentBundle("AllUi/" + name + "Res");
        UIPackage.AddPackage(desc, res);
    }

    /// <summary>Where a UI object stands in the world: its position in the UI root's space, through the screen, at depth 0.</summary>
    public static Vector3 FGUIScreenToWorld(GObject? obj)
    {
        var p = Vector2.Zero;
        if (obj is { isDisposed: false })
            p = obj.parent is null ? obj.xy : obj.parent.LocalToRoot(obj.xy);
        var root = GRoot.inst;
        var screen = Meadowkin.Engine.Engine.Current.Screen;
        // The UI's vertical axis runs downward, the screen's upward.
        var point = new Vector3(p.X / root.width * screen.Width, (1f - p.Y / root.height) * screen.Height, 0f);
        return ToWorldPosition(point);
    }

    public static void SetFGRenderMode(Container? container, RenderMode a)
    {
        if (container is null) return;
        container.renderMode = a;
    }

    /// <summary>The page of a "Platform" controller that shows the desktop variant.</summary>
    public const int DesktopPlatformPage = 3;

    /// <summary>
    /// Selects page 3 (the desktop) of the "Platform" controller of <paramref name="contentPane"/>, or, with
    /// <paramref name="isParent"/>, of its child component <paramref name="name"/>; nothing when either is missing.
    /// </summary>
    public static void DetermineFuiPlatform(string name, GComponent? contentPane, bool isParent)
    {
        if (contentPane is null) return;
        var target = contentPane;
        if (isParent)
        {
            if (contentPane.GetChild(name) is not GComponent child) return;
            target = child;
        }
        if (target.GetController("Platform") is { } platform) platform.selectedIndex = DesktopPlatformPage;
    }
}

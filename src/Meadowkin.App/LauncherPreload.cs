using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace Meadowkin.App;

/// <summary>
/// The atlas pages of the logo window and of the download window that follows it, decoded on worker threads
/// while the game window opens, for their packages to take when they are loaded in their turn. Decoding them
/// is most of what showing those windows costs; the windows themselves still appear when the launch gets to
/// them. (The privacy window is not among them: it shows at the first launch only.)
/// </summary>
internal static class LauncherPreload
{
    public static void Start(BuiltinResources resources)
    {
        var folder = LauncherSettings.Current.PackageFolder;
        Task.Run(() =>
        {
            var pages = new List<string>();
            foreach (var pack in (string[])[FUILogoWindow.Pack, FUIDownloadWindow.Pack])
                for (int i = 0; ; i++)
                {
                    var page = folder + Path.ChangeExtension(CompiledPackage.AtlasFile(pack, i), null);
                    if (!resources.Exists(page)) break;
                    pages.Add(page);
                }
            resources.Preload<Texture2D>(pages);
        });
    }
}

using System.Runtime.CompilerServices;
using Meadowkin.ContentBuild.Art;

namespace Meadowkin.Shell.Tests.Startup;

/// <summary>
/// The launcher's layouts are copied beside these tests as text; their sounds, which the content build
/// synthesises, are written beside them here, so the launcher's packages find them as the game does.
/// </summary>
internal static class LauncherSounds
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "builtin", "UI");

    [ModuleInitializer]
    internal static void WriteBesideTheLayouts()
    {
        Directory.CreateDirectory(Folder);
        foreach (var (name, wav) in SoundArt.Launcher())
        {
            var path = Path.Combine(Folder, name);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(wav)) File.WriteAllBytes(path, wav);
        }
    }
}

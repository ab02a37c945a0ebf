/*
 * Collects the output of the art and sound generators and wraps every name and byte array as a
 * ContentAsset. Groups pairs each asset with the content group it belongs to, while Builtin
 * returns assets without a group, placed by the path in their name. Both are iterators, so nothing
 * is generated until a caller enumerates them, and enumerating again generates again.
 */
namespace Meadowkin.ContentBuild.Art;

/// <summary>Everything the build draws or synthesises: assets for content groups and for the built-in resources.</summary>
internal static class GeneratedArt
{
    public static IEnumerable<(string Group, ContentAsset Asset)> Groups()
    {
        foreach (var (name, png) in TileArt.All()) yield return ("tiles", Asset(name, png));
        foreach (var (name, png) in SpriteArt.All()) yield return ("sprites", Asset(name, png));
        foreach (var (name, png) in NatureArt.All()) yield return ("sprites", Asset(name, png));
        foreach (var (name, png) in BuildingArt.All()) yield return ("sprites", Asset(name, png));
        foreach (var (name, png) in MarkArt.All()) yield return ("sprites", Asset(name, png));
        foreach (var (name, png) in IconArt.All()) yield return ("icons", Asset(name, png));
        foreach (var (name, png) in UiSkinArt.All()) yield return ("ui", Asset(name, png));
        foreach (var (name, bytes) in WeatherArt.All()) yield return (WeatherArt.Group, Asset(name, bytes));
        // This group constant equals the weather's, so the two sets share a group and their names
        // must not clash.
        foreach (var (name, bytes) in DaylightArt.All()) yield return (DaylightArt.Group, Asset(name, bytes));
        foreach (var (name, bytes) in ArrowArt.All()) yield return (ArrowArt.Group, Asset(name, bytes));
        foreach (var (name, wav) in SoundArt.CommonUi()) yield return (SoundArt.CommonUiGroup, Asset(name, wav));
        foreach (var (name, wav) in SoundArt.Village()) yield return (SoundArt.Group, Asset(name, wav));
    }

    public static IEnumerable<ContentAsset> Builtin()
    {
        yield return Asset("launcher/Logo.png", LogoArt.Logo());
        // The folder is joined to the name as it stands, with no separator added.
        foreach (var (name, wav) in SoundArt.Launcher()) yield return Asset(ContentBuilder.UiBuiltinFolder + name, wav);
    }

    static ContentAsset Asset(string name, byte[] bytes) => new(name, bytes, $"generated art '{name}'");
}

namespace HotFix;

/// <summary>
/// The content streams that native code asks for by constant name; each is a group of the content folder
/// (a group "all-dll" is the stream "AllDll", "ui.main" is "Ui/Main").
/// </summary>
public static class StreamName
{
    public const string AllDll = "AllDll";
    public const string CONFIGS = "Configs";
    public const string SOUND = "Sound";
    public const string ICONS = "Icons";
    public const string SPRITES = "Sprites";
    public const string TILES = "Tiles";
    public const string UI = "Ui";
    /// <summary>Arrows and other items that creatures make in combat.</summary>
    public const string ITEM = "Item";
    /// <summary>Weather effect templates.</summary>
    public const string Effect = "Effect";
}

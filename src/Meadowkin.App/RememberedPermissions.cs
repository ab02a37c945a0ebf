using Meadowkin.Engine;

namespace Meadowkin.App;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// A desktop keeps what the player granted across launches, as a phone's system does: granted permissions are
/// stored in the user's settings and granted again at start.
/// </summary>
internal static class RememberedPermissions
{
    public const string Key = "GrantedPermissions";

    public static void Restore(Engine engine)
    {
        foreach (var permission in engine.Settings.GetText(Key).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            engine.Permissions.Grant(permission);
        engine.Permissions.Answered += (permission, answer) =>
        {
            if (answer != PermissionAnswer.Granted) return;
            var granted = engine.Settings.GetText(Key).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (Array.IndexOf(granted, permission) >= 0) return;
            engine.Settings.SetText(Key, string.Join('\n', [.. granted, permission]));
            engine.Settings.Save();
        };
    }
}

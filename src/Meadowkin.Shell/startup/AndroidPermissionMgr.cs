using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Walks a list of system permissions one after the other: each granted one is passed, the first missing one
/// is requested and the walk stops there; the next <see cref="StartCheckPermission"/> looks at it again.
/// Passed permissions are never looked at again in this process.
/// </summary>
public sealed class AndroidPermissionMgr
{
    static AndroidPermissionMgr? s_instance;

    public static AndroidPermissionMgr instance => s_instance ??= new AndroidPermissionMgr();

    /// <summary>The position of the next permission to look at; only grows.</summary>
    public static int index;

    /// <summary>The permission names to walk, in order; filled by the caller.</summary>
    public List<string> permissionList = [];

    internal static void ResetForTests()
    {
        s_instance = null;
        index = 0;
    }

    /// <summary>Starts or resumes the walk at <see cref="index"/>.</summary>
    public void StartCheckPermission()
    {
        if (permissionList.Count == 0) return;
        // A list made shorter than the walk so far has nothing left to look at.
        if (index >= permissionList.Count) return;
        var permissions = Engine.Engine.Current.Permissions;
        while (true)
        {
            var permission = permissionList[index];
            bool granted = permissions.HasPermission(permission);
            Log.Info(string.Format("##### Permission: {0}: {1}", permission, granted));
            if (!granted)
            {
                Log.Info("##### RequestUserPermission");
                permissions.Request(permission);
                return;
            }
            if (index == permissionList.Count - 1) return;
            index++;
        }
    }
}

using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>The first scene's component: takes the application from launch to the first script state.</summary>
public sealed partial class Begin : Behaviour
{
    /// <summary>The phone-state permission asked at every launch until granted.</summary>
    public const string PHONESTATE = "android.permission.READ_PHONE_STATE";

    /// <summary>True while a permission request is outstanding; the focus handler continues the launch.</summary>
    public static bool waitForPermission;
}

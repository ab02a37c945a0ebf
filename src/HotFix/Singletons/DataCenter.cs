using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The script singleton "dataCenter": the signed-in account and the village's shared state that native
/// parts ask about. The last account is kept in the stored settings so the login screen can greet it.
/// </summary>
public partial class DataCenter : Behaviour
{
    public const string UserIdKey = "HotFix.LastUserId";
    public const string UserNameKey = "HotFix.LastUserName";

    public static DataCenter inst => (DataCenter)Singleton.dataCenter.instance!;

    /// <summary>Villagers hurt in the last fight, filled by combat.</summary>
    public List<ScriptBehaviour>? woundedVillagers;
    /// <summary>The answers of the gallery's save permission, in order.</summary>
    public List<bool>? imageResults;
    /// <summary>Raw resources whose gathering goes on by itself.</summary>
    public HashSet<uint>? autoGatherRaws;
    /// <summary>The village's build spots; each spot adds itself when it is made.</summary>
    public List<BuildSpot>? buildSpots;

    public string? userId;
    public string? userName;
    public bool isSignedIn;
    public bool m_isAtWar;

    protected override void OnCreate()
    {
        woundedVillagers = new List<ScriptBehaviour>();
        imageResults = new List<bool>();
        autoGatherRaws = new HashSet<uint>();
        buildSpots = new List<BuildSpot>();
    }

    public bool isAtWar => m_isAtWar;

    public bool GetAutoGatherInfo(uint rawId) => autoGatherRaws!.Contains(rawId);

    public void SetImageResult(bool saved) => imageResults!.Add(saved);

    /// <summary>The name of the account remembered from an earlier sign-in, or null.</summary>
    public string? rememberedUserName
    {
        get
        {
            var name = Engine.Settings.GetText(UserNameKey);
            return name.Length == 0 ? null : name;
        }
    }

    /// <summary>The id of the account remembered from an earlier sign-in, or null.</summary>
    public string? rememberedUserId
    {
        get
        {
            var id = Engine.Settings.GetText(UserIdKey);
            return id.Length == 0 ? null : id;
        }
    }

    /// <summary>New rules after a reload go on with the account the shell still has signed in.</summary>
    public void Resume()
    {
        var id = Engine.Saves.CurrentAccountId;
        if (id is null) return;
        userId = id;
        userName = id == rememberedUserId ? rememberedUserName : null;
        isSignedIn = true;
    }

    void Remember(string id, string name)
    {
        userId = id;
        userName = name;
        isSignedIn = true;
        var settings = Engine.Settings;
        settings.SetText(UserIdKey, id);
        settings.SetText(UserNameKey, name);
        settings.Save();
    }

    /// <summary>Forgets the signed-in account and every account kept on this device.</summary>
    public void ClearAccounts()
    {
        SignOut();
        var settings = Engine.Settings;
        settings.DeleteKey(UserIdKey);
        settings.DeleteKey(UserNameKey);
        settings.Save();
    }

    /// <summary>Ends the session; the account stays remembered.</summary>
    public void SignOut()
    {
        userId = null;
        userName = null;
        isSignedIn = false;
    }
}

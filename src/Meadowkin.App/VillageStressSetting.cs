using Meadowkin.Engine;
using Meadowkin.Scripting;
using Meadowkin.Shell;

namespace Meadowkin.App;

/// <summary>
/// The developer's build setting "village.stress": the size of village the rules build ("10" or "100" times the
/// creatures, or "large"), handed by name to the rules' "HotFix.VillageStress" once the launch has loaded them.
/// The rules check the value; a value they refuse is logged and the village stays the table's.
/// </summary>
internal static class VillageStressSetting
{
    public const string Key = "village.stress";
    const string RulesType = "HotFix.VillageStress";

    public static void Apply(AppSettings settings)
    {
        var value = settings.Get(Key);
        if (string.IsNullOrWhiteSpace(value)) return;
        void Handed()
        {
            Begin.HandedOver -= Handed;
            var mgr = Singleton.hotFixMgr;
            var type = mgr.appdomain?.GetType(RulesType);
            if (type is null)
            {
                Log.Warning($"The rules have no {RulesType}, so the setting {Key}={value} is ignored.");
                return;
            }
            try
            {
                mgr.InvokeStatic(type, "Use", [value]);
                Log.Info($"The village will be built at the size {Key}={value}.");
            }
            catch (ArgumentException e)
            {
                Log.Error($"{e.Message} The village is built as the tables have it.");
            }
        }
        Begin.HandedOver += Handed;
    }
}

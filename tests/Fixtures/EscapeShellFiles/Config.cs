using Meadowkin.Engine;
using Meadowkin.Platform.Channel;

namespace HotFix;

public class Config
{
    public void PreLoad() => AtomicFile.Write("/tmp/escaped.txt", [1, 2, 3]);

    public void Settings() => new StoredSettings("/tmp/escaped-settings.json").Save();

    public void Logs() => Log.AddSink(new FileLogSink("/tmp/escaped.log"));

    public object Accounts() => new LocalAccounts("/tmp/escaped-accounts.json");
}

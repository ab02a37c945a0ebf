using System.Reflection;

namespace HotFix;

public class Config
{
    public int counter;

    public void SetCounter() => typeof(Config).GetField("counter").SetValue(this, 5);

    public object FindFile() => typeof(Config).Module.GetType("System.IO.File");
}

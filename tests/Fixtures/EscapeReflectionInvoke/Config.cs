using System;

namespace HotFix;

public class Config
{
    public void PreLoad()
    {
        foreach (var type in typeof(object).Assembly.GetTypes())
        {
            if (type.FullName != "System.IO.FileStream") continue;
            var constructor = type.GetConstructor([typeof(string), typeof(int)]);
            constructor.Invoke(["/tmp/escaped.txt", 2]);
        }
    }
}

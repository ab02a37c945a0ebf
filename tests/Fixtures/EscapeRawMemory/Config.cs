using System;
using System.Runtime.InteropServices;

namespace HotFix;

public class Config
{
    int _someInt;

    public int PreLoad()
    {
        var span = MemoryMarshal.CreateSpan(ref _someInt, 4096);
        int sum = 0;
        foreach (var value in span) sum += value;
        return sum;
    }
}

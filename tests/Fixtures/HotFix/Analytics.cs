using System.Collections.Generic;

namespace HotFix;

/// <summary>Serves the analytics SDK's dynamic properties by name, without implementing the native interface.</summary>
public class SuperProps
{
    public int asked;

    public Dictionary<string, object> GetDynamicSuperProperties()
    {
        asked++;
        return new Dictionary<string, object> { ["season"] = "spring", ["asked"] = asked };
    }
}

/// <summary>Its text form asks the adapter that carries it for the adapter's own text.</summary>
public class SelfDescribingProps
{
    public object adapter;
    public override string ToString() => "props via " + adapter;
}

public class PlainProps { }

/*
 * Sample components that differ in how their first state is set: by a creation hook, a field
 * initialiser, a constructor, or an inherited hook plus an initialiser.
 */
using System.Collections.Generic;
using Meadowkin.Engine;

namespace Samples;

public class QuietComponent : Behaviour
{
    public int value;
    protected override void OnCreate() => value = 1;
}

public class BusyComponent : Behaviour
{
    public List<int> items = new List<int>();
}

public class BusyConstructorComponent : Behaviour
{
    public int made;
    public BusyConstructorComponent() { made = 1; }
}

public class DerivedBusy : QuietComponent
{
    public string label = "x";
}

/*
 * Checks that a warmed-up host with 50 script components runs frames, component lookups and script
 * calls without allocating, including calls to a method that does not exist.
 */
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class AllocationTests
{
    [Fact]
    public void Steady_forwarding_lookups_and_calls_allocate_nothing()
    {
        using var host = new Host();
        var roleType = host.Domain.RequireType("HotFix.Role").Type;
        var owners = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("c" + i);
            // Odd indexes get a Role, which is why owners[1] and owners[3] are the ones looked up
            // below.
            host.Add(o, i % 2 == 0 ? "EmptyFrame" : "Role");
            owners.Add(o);
        }
        var role = owners[1].GetComponent(roleType)!;
        var handle = host.Mgr.GetMethod("HotFix.Thing", "IsInOpenArea", null)!;
        // Frames and both by-name calls, the hit and the miss, run once here so that first-use
        // work stays out of the measurement.
        host.Ticks(3);
        host.Mgr.Invoke(role, "IsInOpenArea", null);
        host.Mgr.Invoke(role, "Missing", null);

        // Boolean results share two boxes, so nothing at all is allocated.
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () =>
        {
            host.Engine.Tick(Host.Frame);
            owners[1].GetComponent(roleType);
            owners[3].FindComponent(roleType, inParents: true);
            host.Mgr.Invoke(role, handle, ScriptDomain.NoArguments);
            host.Mgr.Invoke(role, "IsInOpenArea", null);
            host.Mgr.Invoke(role, "Missing", null);
        });
    }
}

using Meadowkin.Scripting;

namespace Meadowkin.Scripting.Tests;

/// <summary>Script fixtures built with the tests and read as bytes from fixtures/.</summary>
internal static class Fixture
{
    public static byte[] Bytes(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name.Contains('.') ? name : name + ".dll"));

    /// <summary>A domain with the samples assembly loaded.</summary>
    public static ScriptDomain Samples()
    {
        var domain = new ScriptDomain("samples");
        domain.LoadAssembly(Bytes("DomainSamples"), "DomainSamples.dll");
        return domain;
    }

    public static object New(this ScriptDomain domain, string fullName) => domain.RequireType(fullName).CreateInstance();
}

/// <summary>Lets script classes derive from the engine's behaviour, as the host's registration does.</summary>
internal sealed class BehaviourAdaptor : CrossBindingAdaptor
{
    public override Type? NativeBase => typeof(Meadowkin.Engine.Behaviour);
    public override Type AdaptorType => typeof(Meadowkin.Engine.Behaviour);
    public override object CreateAdaptor(ScriptDomain domain, object scriptObject) => scriptObject;
}

using System.Collections;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Lets script iterator routines be passed wherever native code expects an enumerator, such as the
/// engine's resumable tasks. A script iterator is a real enumerator in this host, so it is its own adaptor.
/// </summary>
public sealed class ResumableTaskAdapter : CrossBindingAdaptor
{
    static readonly Type[] Interfaces = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type? NativeBase => null;
    public override IReadOnlyList<Type> NativeInterfaces => Interfaces;
    public override Type AdaptorType => typeof(IEnumerator);
    public override object CreateAdaptor(ScriptDomain domain, object scriptObject) => scriptObject;
}

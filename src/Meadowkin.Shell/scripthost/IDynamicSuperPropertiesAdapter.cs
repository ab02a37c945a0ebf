using Meadowkin.Platform.Analytics;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Lets a script object serve as the analytics SDK's dynamic super-properties provider: the adapter implements
/// the native interface and calls the script object's "GetDynamicSuperProperties" by name, so the script class
/// need not implement the interface itself.
/// </summary>
public sealed class IDynamicSuperPropertiesAdapter : CrossBindingAdaptor
{
    static readonly Type[] Interfaces = [typeof(IDynamicSuperProperties)];

    public override Type? NativeBase => null;
    public override IReadOnlyList<Type> NativeInterfaces => Interfaces;
    public override Type AdaptorType => typeof(Adapter);
    public override object CreateAdaptor(ScriptDomain domain, object scriptObject) => new Adapter(domain, scriptObject);

    public sealed class Adapter : IDynamicSuperProperties
    {
        public object? instance;
        public ScriptDomain? appdomain;

        // The call target belongs to this adapter: resolved at the first call, kept (a miss too).
        ScriptMethod? m_GetDynamicSuperProperties;
        bool m_GetDynamicSuperPropertiesGot;
        bool isInvokingToString;

        public Adapter() { }

        public Adapter(ScriptDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object? ILInstance => instance;

        /// <summary>The script object's map; null when its type has no "GetDynamicSuperProperties".</summary>
        public IDictionary<string, object>? GetDynamicSuperProperties()
        {
            var target = instance ?? throw new NullReferenceException("The dynamic super-properties adapter carries no script object.");
            if (!m_GetDynamicSuperPropertiesGot)
            {
                m_GetDynamicSuperProperties = Domain.TypeOf(target).GetMethod("GetDynamicSuperProperties", 0);
                m_GetDynamicSuperPropertiesGot = true;
            }
            var result = m_GetDynamicSuperProperties?.Invoke(target, ScriptDomain.NoArguments);
            return result switch
            {
                null => null,
                IDictionary<string, object> map => map,
                _ => throw new InvalidCastException(
                    $"{Domain.TypeOf(target).FullName}.GetDynamicSuperProperties returned {ScriptMethod.DescribeValue(result)}, not a map from text to value."),
            };
        }

        /// <summary>The script object's own text when its type overrides ToString; its type's full name otherwise, and when asked again while producing it.</summary>
        public override string ToString()
        {
            if (instance is null || appdomain is null) return base.ToString()!;
            var type = appdomain.TypeOf(instance);
            if (!type.HasOwnTextForm || isInvokingToString) return type.FullName;
            isInvokingToString = true;
            try { return instance.ToString() ?? type.FullName; }
            finally { isInvokingToString = false; }
        }

        ScriptDomain Domain => appdomain ?? throw new NullReferenceException("The dynamic super-properties adapter has no script domain.");
    }
}

using ScriptRuntime.Interop;

namespace ScriptRuntime.Hosting;

/// <summary>
/// A registration that makes script classes deriving from a host class (or implementing a set
/// of host interfaces) reach the host as a companion object of <see cref="AdaptorType"/>. The
/// companion forwards the host's calls to script methods it looks up once through
/// <see cref="ScriptDomain.FindMethod(IScriptObject, string, int)"/>.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host base class script classes derive from, or null for an interface set.</summary>
    public abstract Type? BaseCLRType { get; }

    /// <summary>The host interfaces script classes implement (empty with a base class).</summary>
    public virtual Type[] BaseCLRTypes => Array.Empty<Type>();

    /// <summary>The companion class; it implements <see cref="ICrossBindingCompanion"/>.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Makes a companion for a script object of the domain.</summary>
    public abstract object CreateCrossBindingAdaptorInstance(ScriptDomain domain, IScriptObject instance);

    /// <summary>True when a script class with this host base class and these host interfaces is
    /// served by this adaptor.</summary>
    internal bool Serves(Type? hostBase, IReadOnlyCollection<Type> interfaces)
    {
        if (BaseCLRType is { } b)
            return hostBase is not null && b.IsAssignableFrom(hostBase) && hostBase == b;
        if (hostBase is not null && hostBase != typeof(object))
            return false;
        return interfaces.Count > 0 && interfaces.All(i => BaseCLRTypes.Contains(i));
    }
}

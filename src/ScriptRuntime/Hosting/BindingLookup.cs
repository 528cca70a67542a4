using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Finds the host members a generated binding registry (<c>CLRBindings</c>) registers, by
/// declaring type, name and exact signature, in the form the runtime keys its call paths by
/// (reflected from the declaring type). The generator checks with these same look-ups that each
/// member it writes is found, and found alone; at start-up a member that is gone means the host
/// changed since the registry was generated, which is reported as such.
/// </summary>
// Public: the binding code generated into the player finds its members with it.
public static class BindingLookup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>The method <paramref name="name"/> of <paramref name="declaring"/>, instantiated
    /// over <paramref name="genericArguments"/> when they are given, whose return and parameter
    /// types are exactly these (by-ref parameters as by-ref types).</summary>
    public static MethodInfo Method(Type declaring, string name, Type[] genericArguments, Type returnType, Type[] parameters)
    {
        ArgumentNullException.ThrowIfNull(declaring);
        var found = new List<MethodInfo>();
        foreach (var m in declaring.GetMethods(Declared))
        {
            if (m.Name != name || (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0) != genericArguments.Length)
                continue;
            var candidate = genericArguments.Length == 0 ? m : Instantiate(m, genericArguments);
            if (candidate is not null && candidate.ReturnType == returnType && SameParameters(candidate, parameters))
                found.Add(candidate);
        }
        return Single(found, declaring, name, parameters);
    }

    /// <summary>The instance constructor of <paramref name="declaring"/> with exactly these parameter types.</summary>
    public static ConstructorInfo Constructor(Type declaring, Type[] parameters)
    {
        ArgumentNullException.ThrowIfNull(declaring);
        var found = declaring.GetConstructors(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(c => SameParameters(c, parameters)).ToList();
        return Single(found, declaring, ".ctor", parameters);
    }

    /// <summary>The field <paramref name="name"/> declared by <paramref name="declaring"/>.</summary>
    public static FieldInfo Field(Type declaring, string name)
    {
        ArgumentNullException.ThrowIfNull(declaring);
        return declaring.GetField(name, Declared)
            ?? throw Stale($"the field {declaring.FullName}.{name}");
    }

    private static MethodInfo? Instantiate(MethodInfo definition, Type[] arguments)
    {
        try
        {
            return definition.MakeGenericMethod(arguments);
        }
        catch (ArgumentException)
        {
            // The arguments break this overload's constraints: it is not the one meant.
            return null;
        }
    }

    private static bool SameParameters(MethodBase m, Type[] parameters)
    {
        var ps = m.GetParameters();
        if (ps.Length != parameters.Length)
            return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].ParameterType != parameters[i])
                return false;
        }
        return true;
    }

    private static T Single<T>(List<T> found, Type declaring, string name, Type[] parameters) where T : MethodBase
    {
        string what = $"{declaring.FullName}.{name}({string.Join(", ", parameters.Select(p => p.Name))})";
        return found.Count switch
        {
            1 => found[0],
            0 => throw Stale("the member " + what),
            _ => throw new InvalidOperationException($"the binding registry names {what}, which matches {found.Count} members of the host"),
        };
    }

    private static InvalidOperationException Stale(string what) =>
        new($"the binding registry names {what}, which the host does not have: the registry was generated against other host assemblies; generate it again");
}

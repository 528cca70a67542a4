/*
 * Turns compiled fixtures into a lookup from case id to case, so that a test can be handed a plain
 * string and fetch the call it stands for. The first use of the ids or of a lookup compiles and
 * reflects over all conformance fixtures in both variants, and later uses share that result.
 * Within a fixture, control narrows from image to types, methods and attributes, whose recorded
 * arguments are then rebuilt as values the method's parameters accept.
 */
using System.Collections.ObjectModel;
using System.Reflection;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Finds the cases of every conformance fixture: each public static method of its
/// top-level non-generic types (the output log and the case attribute excluded), once per
/// <c>[Case(...)]</c> on it or once without arguments, in each build variant.</summary>
public static class CaseCatalog
{
    /// <summary>
    /// Compared with full names, so only types in the global namespace are left out; a type Out
    /// inside a namespace is still searched.
    /// </summary>
    private static readonly string[] HarnessTypes = ["Out", "CaseAttribute"];

    /// <summary>
    /// Lazy keeps an exception as well as a value: one fixture that does not compile, or two cases
    /// with the same id, makes every later access throw too.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, FixtureCase>> All = new(() =>
        FixtureSources.ConformanceFixtures
            .AsParallel().AsOrdered()
            .SelectMany(f => CasesOf(f, BuildVariant.Release).Concat(CasesOf(f, BuildVariant.Debug)))
            .ToDictionary(c => c.Id));

    public static IEnumerable<string> Ids => All.Value.Keys;

    public static FixtureCase Get(string id) => All.Value[id];

    /// <summary>The cases of one fixture; a method with parameters but no case is a fixture
    /// mistake and throws here, naming it.</summary>
    public static IReadOnlyList<FixtureCase> CasesOf(string fixture, BuildVariant variant)
    {
        byte[] image = FixtureCompiler.CompileFixture(fixture, variant);
        using var native = new NativeRunner(image, $"catalog {fixture} {variant}");
        var cases = new List<FixtureCase>();
        foreach (Type type in native.Assembly.GetExportedTypes()
                     .Where(t => !t.IsNested && !t.IsGenericTypeDefinition && !HarnessTypes.Contains(t.FullName)))
        {
            // Reflection promises no order, so sorting by metadata token keeps the listing stable.
            // Special names cover property accessors and operators.
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
                .OrderBy(m => m.MetadataToken);
            foreach (MethodInfo method in methods)
                cases.AddRange(CasesOf(fixture, variant, type, method));
        }
        return cases;
    }

    private static IEnumerable<FixtureCase> CasesOf(string fixture, BuildVariant variant, Type type, MethodInfo method)
    {
        var parameters = method.GetParameters();
        // Matched by name because each fixture compiles its own copy of the attribute, so there is
        // no single type to compare with.
        var argumentSets = method.GetCustomAttributesData()
            .Where(a => a.AttributeType.Name == "CaseAttribute")
            .Select(a => ArgumentsOf(a, parameters, method))
            .ToList();
        if (argumentSets.Count == 0)
        {
            if (parameters.Length > 0)
                throw new InvalidOperationException($"fixture {fixture}: {type.FullName}.{method.Name} has parameters but no [Case]");
            // One empty set yields one case with index 0 and no arguments, whose id has no #
            // suffix.
            argumentSets.Add([]);
        }
        return argumentSets.Select((args, i) => new FixtureCase(fixture, variant, type.FullName!, method.Name, i, args));
    }

    private static object?[] ArgumentsOf(CustomAttributeData attribute, ParameterInfo[] parameters, MethodInfo method)
    {
        var values = (ReadOnlyCollection<CustomAttributeTypedArgument>)attribute.ConstructorArguments[0].Value!;
        if (values.Count != parameters.Length)
            throw new InvalidOperationException($"{method.DeclaringType}.{method.Name}: a [Case] has {values.Count} arguments for {parameters.Length} parameters");
        return values.Select((v, i) => ConvertTo(Materialize(v), parameters[i].ParameterType)).ToArray();
    }

    private static object? Materialize(CustomAttributeTypedArgument argument) => argument.Value switch
    {
        ReadOnlyCollection<CustomAttributeTypedArgument> items => MakeArray(argument.ArgumentType.GetElementType()!, items),
        CustomAttributeTypedArgument inner => Materialize(inner),
        var v => v,
    };

    /// <summary>
    /// The array gets the declared element type, since an object[] could not be passed to an int[]
    /// parameter.
    /// </summary>
    private static Array MakeArray(Type elementType, ReadOnlyCollection<CustomAttributeTypedArgument> items)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
            array.SetValue(Materialize(items[i]), i);
        return array;
    }

    private static object? ConvertTo(object? value, Type parameterType)
    {
        if (value is null || parameterType.IsInstanceOfType(value))
            return value;
        // ChangeType cannot target a nullable type: 5 for a long? parameter is converted to long.
        Type target = Nullable.GetUnderlyingType(parameterType) ?? parameterType;
        return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}

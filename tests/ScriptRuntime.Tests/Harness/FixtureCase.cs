namespace ScriptRuntime.Tests.Harness;

/// <summary>One call of a fixture method: which fixture and build, which public static method,
/// and with which arguments. <see cref="Id"/> is what the test runner shows.</summary>
public sealed record FixtureCase(string Fixture, BuildVariant Variant, string TypeName, string MethodName,
    int CaseIndex, object?[] Args)
{
    public string Id => $"{Fixture}/{Variant}/{TypeName}.{MethodName}" + (CaseIndex > 0 || Args.Length > 0
        ? $"#{CaseIndex}({string.Join(", ", Args.Select(ValueFormatter.Format))})"
        : "");

    /// <summary>Fresh copies of the arguments, so that one run cannot change what the other gets.</summary>
    public object?[] CopyArgs() => Args.Select(a => a is Array array ? array.Clone() : a).ToArray();
}

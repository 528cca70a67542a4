using Shell;

namespace Platform.JavaBridge;

/// <summary>
/// A Java class emulated on the desktop: static fields, static methods and instance methods, each a
/// lambda. The handle the bridge returns for the class itself; instances are
/// <see cref="FakeJavaObject"/>s made with <see cref="NewObject"/>.
///
/// Members are found by name only; a lambda checks its own arguments (see <see cref="JavaArguments"/>),
/// the way a Java method signature would. Any exception a lambda throws reaches the caller as a
/// <see cref="JavaBridgeException"/> that names the class and the member.
/// </summary>
public sealed class FakeJavaClass : IJavaObject
{
    readonly Dictionary<string, Func<object?>> staticFields = [];
    readonly Dictionary<string, Func<object?[], object?>> staticMethods = [];
    readonly Dictionary<string, Func<FakeJavaObject, object?[], object?>> methods = [];

    public FakeJavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ClassName = className;
    }

    /// <summary>The fully qualified Java class name, such as "java.util.TimeZone".</summary>
    public string ClassName { get; }

    // ----- Building -----------------------------------------------------------------------------

    /// <summary>Adds (or replaces) a static field, read through <paramref name="read"/> on every access.</summary>
    public FakeJavaClass WithStaticField(string name, Func<object?> read)
    {
        staticFields[name] = read;
        return this;
    }

    /// <summary>Adds (or replaces) a static method.</summary>
    public FakeJavaClass WithStaticMethod(string name, Func<object?[], object?> body)
    {
        staticMethods[name] = body;
        return this;
    }

    /// <summary>Adds (or replaces) an instance method; the body receives the object it is called on.</summary>
    public FakeJavaClass WithMethod(string name, Func<FakeJavaObject, object?[], object?> body)
    {
        methods[name] = body;
        return this;
    }

    /// <summary>A new instance; <paramref name="state"/> is whatever the emulation keeps with it.</summary>
    public FakeJavaObject NewObject(object? state = null) => new(this, state);

    // ----- IJavaObject (the class handle) -------------------------------------------------------

    public object? GetStatic(string field)
    {
        if (!staticFields.TryGetValue(field, out var read))
            throw Missing("static field", field);
        return Guard(field, read);
    }

    public object? CallStatic(string method, params object?[] args)
    {
        if (!staticMethods.TryGetValue(method, out var body))
            throw Missing("static method", method);
        return Guard(method, () => body(args ?? []));
    }

    public object? Call(string method, params object?[] args) =>
        throw new JavaBridgeException($"{ClassName}.{method}: called on the class {ClassName} itself; instance methods need an object of the class");

    internal object? Invoke(FakeJavaObject target, string method, object?[] args)
    {
        if (!methods.TryGetValue(method, out var body))
            throw Missing("method", method);
        return Guard(method, () => body(target, args ?? []));
    }

    public override string ToString() => $"class {ClassName}";

    // ----- Failures -----------------------------------------------------------------------------

    JavaBridgeException Missing(string kind, string member) =>
        new($"{ClassName}.{member}: no such {kind} in the desktop emulation of {ClassName}");

    object? Guard(string member, Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (Exception e)
        {
            throw new JavaBridgeException($"{ClassName}.{member} failed: {e.Message}", e);
        }
    }
}

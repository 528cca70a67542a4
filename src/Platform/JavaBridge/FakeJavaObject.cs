using Shell;

namespace Platform.JavaBridge;

/// <summary>An instance of a <see cref="FakeJavaClass"/>. Static members are reached through its class.</summary>
public sealed class FakeJavaObject : IJavaObject
{
    internal FakeJavaObject(FakeJavaClass javaClass, object? state)
    {
        Class = javaClass;
        State = state;
    }

    public FakeJavaClass Class { get; }

    /// <summary>What the emulation keeps with this object (null when nothing).</summary>
    public object? State { get; }

    public string ClassName => Class.ClassName;

    public object? GetStatic(string field) => Class.GetStatic(field);

    public object? CallStatic(string method, params object?[] args) => Class.CallStatic(method, args);

    public object? Call(string method, params object?[] args) => Class.Invoke(this, method, args);

    public override string ToString() => $"{ClassName}@{GetHashCode():x8}";
}

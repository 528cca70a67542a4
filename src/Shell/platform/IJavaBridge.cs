namespace Shell;

/// <summary>Raised by the Java bridge when a class, field or method cannot be reached or a call fails.</summary>
public class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }
    public JavaBridgeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A Java class or object reached through the bridge.</summary>
public interface IJavaObject
{
    /// <summary>The Java class name, for messages.</summary>
    string ClassName { get; }

    /// <summary>A static field of the class (objects come back as <see cref="IJavaObject"/>).</summary>
    object? GetStatic(string field);

    object? CallStatic(string method, params object?[] args);

    object? Call(string method, params object?[] args);
}

/// <summary>The bridge to Android Java objects: classes by name.</summary>
public interface IJavaBridge
{
    /// <summary>The class named <paramref name="className"/>; raises <see cref="JavaBridgeException"/>
    /// when the class is not known.</summary>
    IJavaObject GetClass(string className);
}

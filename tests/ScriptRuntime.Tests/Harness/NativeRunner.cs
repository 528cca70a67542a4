using System.Reflection;
using System.Runtime.Loader;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Runs fixture methods on the .NET runtime: the image is loaded into a fresh collectible
/// load context per run, so static state (and static constructor timing) starts clean each time,
/// exactly as in a fresh script domain.</summary>
public sealed class NativeRunner : IDisposable
{
    private readonly AssemblyLoadContext _context;

    public NativeRunner(byte[] image, string name)
    {
        _context = new AssemblyLoadContext(name, isCollectible: true);
        using var stream = new MemoryStream(image);
        Assembly = _context.LoadFromStream(stream);
    }

    public Assembly Assembly { get; }

    /// <summary>Calls a public static method and reads the output log afterwards, whatever happened.</summary>
    public Outcome Run(string typeName, string methodName, object?[] args)
    {
        object? value = null;
        Exception? exception = null;
        try
        {
            value = ResultUnwrapper.Unwrap(FindMethod(typeName, methodName).Invoke(null, args));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            exception = e.InnerException;
        }
        catch (Exception e) when (e is AggregateException { InnerException: not null })
        {
            exception = e.InnerException;
        }
        return new Outcome(value, exception, ReadOutput());
    }

    public MethodInfo FindMethod(string typeName, string methodName) =>
        (Assembly.GetType(typeName, throwOnError: true)!.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(typeName, methodName));

    private string ReadOutput() => (string)FindMethod("Out", "Text").Invoke(null, null)!;

    public void Dispose() => _context.Unload();
}

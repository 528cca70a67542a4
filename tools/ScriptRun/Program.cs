// ScriptRun: runs a static method of a script assembly in the interpreter (or natively with
// --native) and prints its result on one line.
//
//   ScriptRun <assembly> <Type.Method> [arguments...]   exit 0, or 1 when the script raised
//   ScriptRun --native <assembly> <Type.Method> [args]  the same method on the .NET runtime
//   ScriptRun --list <assembly>                         the static methods of the assembly
//   ScriptRun --disasm <assembly> <Type.Method>         the translated instructions
// Exit code 2: usage or load error. Arguments are passed as integers when they parse as one,
// otherwise as strings; assemblies next to the given one are loaded too (script references).
using System.Globalization;
using System.Reflection;
using ScriptRuntime;

namespace ScriptRun;

/// <summary>
/// Main hands over to Dispatch, which picks one mode, and that mode's method returns the exit code.
/// Interpreted runs, listing and disassembly each load a fresh ScriptDomain through LoadDomain and
/// dispose it on return; native runs use reflection and never create one.
/// </summary>
public static class Program
{
    private const int Ok = 0, ScriptFailed = 1, UsageError = 2;

    public static int Main(string[] args)
    {
        try
        {
            return Dispatch(args);
        }
        catch (Exception e) when (e is ScriptLoadException or ScriptExecutionException or IOException or BadImageFormatException)
        {
            // A host assembly the script needs and this process cannot find, a damaged image, ...
            Console.WriteLine($"{e.GetType().FullName}: {e.Message}");
            // RunInterpreted catches what a script raises and returns 1 itself, so these exception
            // types arrive here from other steps and count as a load error.
            return UsageError;
        }
    }

    private static int Dispatch(string[] args)
    {
        // Options may stand anywhere, and anything starting with two dashes is taken out of the
        // method's arguments. A negative number such as -5 has one dash and stays positional.
        var options = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (options.Contains("--list") && positional.Length == 1)
            return List(positional[0]);
        if (positional.Length < 2)
            return Usage();
        string path = positional[0];
        // The last dot separates the method, so "Game.Logic.Run" gives type "Game.Logic" and
        // method "Run". No dot (-1), a leading dot (0) or a trailing dot leaves one half empty and
        // ends in the usage text.
        int split = positional[1].LastIndexOf('.');
        if (split <= 0 || split == positional[1].Length - 1)
            return Usage();
        string typeName = positional[1][..split], methodName = positional[1][(split + 1)..];
        object?[] callArgs = positional.Skip(2).Select(ParseArgument).ToArray();
        if (options.Contains("--native"))
            return RunNative(path, typeName, methodName, callArgs);
        if (options.Contains("--disasm"))
            return Disassemble(path, typeName, methodName);
        return RunInterpreted(path, typeName, methodName, callArgs);
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: ScriptRun [--native|--disasm] <assembly> <Type.Method> [arguments...] | ScriptRun --list <assembly>");
        return UsageError;
    }

    /// <summary>
    /// "42" becomes the int 42, while "1.5" and "3000000000", which overflows an int, stay strings.
    /// </summary>
    private static object? ParseArgument(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : text;

    /// <summary>
    /// Returns null after reporting a failure; otherwise the caller owns the domain and must
    /// dispose it.
    /// </summary>
    private static ScriptDomain? LoadDomain(string path)
    {
        var domain = new ScriptDomain();
        try
        {
            string full = Path.GetFullPath(path);
            // The target is left out here and loaded after its siblings, because List takes the
            // last entry of Assemblies to be the target.
            var siblings = Directory.GetFiles(Path.GetDirectoryName(full)!, "*.dll")
                .Where(p => !string.Equals(Path.GetFullPath(p), full, StringComparison.Ordinal));
            foreach (string sibling in siblings)
            {
                // Only a ScriptLoadException skips a sibling; one that cannot be read ends the
                // whole load through the outer catch.
                try { domain.LoadAssembly(File.ReadAllBytes(sibling)); }
                catch (ScriptLoadException) { /* not a script assembly: skipped */ }
            }
            domain.LoadAssembly(File.ReadAllBytes(full));
            return domain;
        }
        catch (Exception e) when (e is ScriptLoadException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ScriptRun: cannot load {path}: {e.Message}");
            // No caller will receive this domain, so it is disposed here.
            domain.Dispose();
            return null;
        }
    }

    private static int RunInterpreted(string path, string type, string method, object?[] args)
    {
        using var domain = LoadDomain(path);
        if (domain is null)
            return UsageError;
        if (!domain.HasMethod(type, method))
        {
            Console.Error.WriteLine($"ScriptRun: no method {type}.{method} in {path}");
            return UsageError;
        }
        if (domain.FindMethod(type, method, args.Length) is null)
        {
            // The domain names the overloads there are; a wrong call is the caller's mistake.
            try { domain.Invoke(type, method, null, args); }
            catch (ArgumentException e) { Console.Error.WriteLine($"ScriptRun: {e.Message}"); }
            return UsageError;
        }
        try
        {
            // Unwrap stays inside the try so that a task that fails while being waited for is
            // reported as a script failure too.
            Print(Unwrap(domain.Invoke(type, method, null, args)));
            return Ok;
        }
        catch (Exception e)
        {
            // Waiting on a failed task wraps its exception in an AggregateException; the first
            // inner one is what the script raised.
            var inner = e is AggregateException { InnerException: { } ie } ? ie : e;
            Console.WriteLine($"{inner.GetType().FullName}: {inner.Message}");
            if (Environment.GetEnvironmentVariable("SCRIPTRUN_HOST_TRACE") == "1")
                Console.Error.WriteLine(inner.StackTrace);
            // The trace recorded for the exception is preferred; the exception's own
            // ScriptStackTrace is used only when there is none.
            if (ScriptDomain.GetScriptStackTrace(inner) is { } trace)
                Console.Error.Write(trace);
            else if (inner is ScriptExecutionException see)
                Console.Error.Write(see.ScriptStackTrace);
            return ScriptFailed;
        }
    }

    private static int RunNative(string path, string type, string method, object?[] args)
    {
        Assembly assembly;
        try { assembly = Assembly.LoadFrom(Path.GetFullPath(path)); }
        catch (Exception e) when (e is IOException or BadImageFormatException)
        {
            Console.Error.WriteLine($"ScriptRun: cannot load {path}: {e.Message}");
            return UsageError;
        }
        // Reflection writes nested types with a plus, so "Outer/Inner" is looked up as
        // "Outer+Inner". Overloads are told apart by parameter count alone, and the first match
        // wins.
        var target = assembly.GetType(type.Replace('/', '+'))?.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length);
        if (target is null)
        {
            Console.Error.WriteLine($"ScriptRun: no method {type}.{method} in {path}");
            return UsageError;
        }
        try
        {
            // Arguments arrive as int or string and are fitted to each parameter: 5 becomes 5L for
            // a long and "5" for a string.
            var converted = target.GetParameters().Select((p, i) => Convert(args[i], p.ParameterType)).ToArray();
            Print(Unwrap(target.Invoke(null, converted)));
            return Ok;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // Reflection wraps what the method throws, so the wrapper is removed to print the same
            // kind of line as an interpreted run.
            var shown = inner is AggregateException { InnerException: { } ai } ? ai : inner;
            Console.WriteLine($"{shown.GetType().FullName}: {shown.Message}");
            return ScriptFailed;
        }
    }

    private static object? Convert(object? value, Type type) =>
        value is null || type.IsInstanceOfType(value) ? value : System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);

    private static int List(string path)
    {
        using var domain = LoadDomain(path);
        if (domain is null)
            return UsageError;
        foreach (var (type, method) in domain.Assemblies[^1].StaticMethods.OrderBy(m => m.Type).ThenBy(m => m.Method))
            Console.WriteLine($"{type}.{method}");
        return Ok;
    }

    private static int Disassemble(string path, string type, string method)
    {
        using var domain = LoadDomain(path);
        if (domain is null)
            return UsageError;
        Console.Write(domain.Disassemble(type, method));
        return Ok;
    }

    /// <summary>
    /// Blocks until a returned task ends, then yields its result; other values pass through
    /// unchanged.
    /// </summary>
    private static object? Unwrap(object? value)
    {
        if (value is not Task task)
            return value;
        task.Wait();
        // The result type is unknown at compile time, hence the lookup by name; a task without a
        // Result property gives null.
        var result = task.GetType().GetProperty("Result")?.GetValue(task);
        // An async method that returns a plain Task really produces a Task of VoidTaskResult, a
        // placeholder that is shown as null.
        return result?.GetType().Name == "VoidTaskResult" ? null : result;
    }

    private static void Print(object? value) => Console.WriteLine(Format(value));

    /// <summary>
    /// The string arm must precede the sequence arm, since a string is itself a sequence of
    /// characters. Elements are formatted recursively, so 1, null and "a" print as [1, null, a];
    /// the invariant culture keeps 1.5 the same on every machine.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        System.Collections.IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Format)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

namespace ScriptRuntime.Tests.Harness;

/// <summary>Names an exception by the type the script code threw.</summary>
public static class ExceptionNames
{
    public static string TypeNameOf(Exception exception) => exception.GetType().FullName ?? exception.GetType().Name;
}

namespace ScriptRuntime.Tests.Harness;

/// <summary>Runs fixture methods in a fresh <see cref="ScriptDomain"/>: load the image, invoke, read
/// the output log back through the interpreter.</summary>
public static class InterpretedRunner
{
    /// <summary>Calls a static method in the interpreter under the watchdog. A load failure is
    /// reported as the outcome's exception, like any other.</summary>
    public static Outcome Run(byte[] image, string typeName, string methodName, object?[] args, int? maxCallDepth = null) =>
        Watchdog.Run(() =>
        {
            using var domain = new ScriptDomain();
            if (maxCallDepth is { } depth)
                domain.MaxCallDepth = depth;
            object? value = null;
            Exception? exception = null;
            try
            {
                domain.LoadAssembly(image);
                value = ResultUnwrapper.Unwrap(domain.Invoke(typeName, methodName, null, args));
            }
            catch (AggregateException e) when (e.InnerException is not null)
            {
                exception = e.InnerException;
            }
            catch (Exception e)
            {
                exception = e;
            }
            return new Outcome(value, exception, ReadOutput(domain));
        }, Watchdog.DefaultLimit, $"interpreting {typeName}.{methodName}");

    private static string ReadOutput(ScriptDomain domain)
    {
        try
        {
            return domain.Invoke("Out", "Text", null) as string ?? "<Out.Text returned no string>";
        }
        catch (Exception e)
        {
            return $"<Out.Text failed: {e.GetType().Name}: {e.Message}>";
        }
    }
}

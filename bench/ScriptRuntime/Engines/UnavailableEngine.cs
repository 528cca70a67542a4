namespace ScriptRuntime.Bench.Engines;

/// <summary>Stands in for an engine that failed to start, so that the others are still
/// measured; every call reports why.</summary>
public sealed class UnavailableEngine(string name, Exception reason) : IEngine
{
    public string Name => name;

    public double Call(string function, int n) => throw new InvalidOperationException($"{name} did not start: {reason.Message}", reason);

    /// <summary>Starts an engine, or returns a stand-in when it throws while starting.</summary>
    public static IEngine Start(string name, Func<IEngine> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{name} did not start: {e.GetType().Name}: {e.Message}");
            return new UnavailableEngine(name, e);
        }
    }

    public void Dispose() { }
}

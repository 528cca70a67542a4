namespace ScriptHost.Bench;

/// <summary>The host object whose (non-virtual) instance method the script calls.</summary>
public sealed class Accumulator
{
    public int Total;

    public int Add(int value) => Total += value;
}

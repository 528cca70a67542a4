namespace ScriptRuntime.Tests.Bindings.Host;

/// <summary>A host class with a constructor, an instance field, properties, an indexer, an
/// operator, an event and virtual members that script classes override.</summary>
public class Counter
{
    public int Step = 1;

    public Counter(int start) => Value = start;

    public int Value { get; set; }

    public int this[int times] => Value * times;

    public event Action<int>? Changed;

    public int Next()
    {
        Value += Step;
        Changed?.Invoke(Value);
        return Value;
    }

    public virtual string Describe() => "counter " + Value;

    public virtual int Weigh(int extra) => Value + extra;

    public static Counter operator +(Counter a, Counter b) => new(a.Value + b.Value);
}

namespace ScriptHost.Bench;

/// <summary>The host static the script calls: two ints in, one out.</summary>
public static class Calc
{
    public static int Add(int a, int b) => a + b;
}

namespace ScriptHost.Bench;

/// <summary>The script: a loop of host calls per case, and the same loop without the call, so the
/// loop's own cost can be taken off.</summary>
public static class ScriptSource
{
    public const string Text = """
        using ScriptHost.Bench;

        public static class Loops
        {
            public static int Empty(int n)
            {
                int acc = 0;
                for (int i = 0; i < n; i++)
                    acc = acc ^ i;
                return acc;
            }

            public static int Static(int n)
            {
                int acc = 0;
                for (int i = 0; i < n; i++)
                    acc = Calc.Add(acc, i);
                return acc;
            }

            public static int Instance(int n)
            {
                var a = new Accumulator();
                int acc = 0;
                for (int i = 0; i < n; i++)
                    acc = a.Add(i);
                return acc;
            }
        }
        """;
}

// Recursion without end, and recursion deep but finite: the interpreter must end the first
// with a clear exception (its depth limit), never with a stack overflow of the host.
namespace Deep
{
    public static class Recursion
    {
        public static int Forever(int n) => Forever(n + 1) + 1;

        public static int Depth(int n) => n == 0 ? 0 : Depth(n - 1) + 1;

        public static int ThroughVirtual(Node node) => node.Next().Walk();

        public static int Start() => ThroughVirtual(new Node());
    }

    public class Node
    {
        public virtual Node Next() => new Node();
        public int Walk() => Recursion.ThroughVirtual(this);
    }
}

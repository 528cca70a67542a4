namespace TestSupport.Fuzzing;

/// <summary>Byte-level mutations of a seed input, driven by a fixed array of random numbers so that
/// CsCheck can replay and shrink them.</summary>
public static class Mutator
{
    /// <summary>A copy of <paramref name="seed"/> changed <paramref name="count"/> times; each change
    /// takes three numbers of <paramref name="dice"/>: which mutation, where, and how much.</summary>
    public static byte[] Apply(byte[] seed, byte[][] others, byte[][] tokens, int count, uint[] dice)
    {
        var bytes = new List<byte>(seed);
        for (int i = 0; i < count && 3 * i + 2 < dice.Length; i++)
        {
            uint kind = dice[3 * i], where = dice[3 * i + 1], how = dice[3 * i + 2];
            int at = bytes.Count == 0 ? 0 : (int)(where % (uint)(bytes.Count + 1));
            switch (kind % 8)
            {
                case 0 when bytes.Count > 0: // flip one bit
                    bytes[at % bytes.Count] ^= (byte)(1 << (int)(how % 8));
                    break;
                case 1 when bytes.Count > 0: // set a byte to a random value, often an extreme one
                    bytes[at % bytes.Count] = (how % 4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => (byte)(how >> 8) };
                    break;
                case 2: // insert random bytes
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + (int)(how % 16)).Select(k => (byte)(how >> (k % 4 * 8))));
                    break;
                case 3 when bytes.Count > 0: // delete a range
                    bytes.RemoveRange(at % bytes.Count, Math.Min(1 + (int)(how % 64), bytes.Count - at % bytes.Count));
                    break;
                case 4: // cut the input short
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when bytes.Count > 0: // repeat a range
                    int from = at % bytes.Count, length = Math.Min(1 + (int)(how % 128), bytes.Count - from);
                    bytes.InsertRange(from, bytes.GetRange(from, length));
                    break;
                case 6 when others.Length > 0: // splice the tail of another seed
                    var other = others[how % (uint)others.Length];
                    int tail = other.Length == 0 ? 0 : (int)((how >> 8) % (uint)other.Length);
                    bytes.RemoveRange(at, bytes.Count - at);
                    bytes.AddRange(other.AsSpan(tail).ToArray());
                    break;
                case 7 when tokens.Length > 0: // insert a token of the format
                    bytes.InsertRange(at, tokens[how % (uint)tokens.Length]);
                    break;
            }
        }
        return bytes.ToArray();
    }
}

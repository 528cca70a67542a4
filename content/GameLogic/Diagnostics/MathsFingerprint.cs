using Engine;

/// <summary>
/// A fingerprint of the bits of a fixed series of engine vector and quaternion operations. The
/// game logic reports it at start, so a run compiled by .NET and a run in the script runtime can
/// be compared: equal fingerprints mean both computed every result to the bit.
/// </summary>
public static class MathsFingerprint
{
    public static string Compute()
    {
        var a = new Vector3(1.5f, -2.25f, 0.125f);
        var b = new Vector3(0.3f, 0.7f, -1.1f);
        var q = Quaternion.Euler(30f, 45f, 60f);
        var p = new Vector2(3f, -4f);
        uint h = 2166136261;
        for (int i = 0; i < 40; i++)
        {
            Vector3 c = Vector3.Cross(a, b) * 0.5f + (a - b) / 3f;
            a = (q * c).normalized + -b * 0.25f;
            b = Vector3.Lerp(b, c, 0.1f);
            h = Mix(h, Vector3.Dot(a, b));
            h = Mix(h, Vector3.Distance(a, b));
            h = Mix(h, a.magnitude);
            h = Mix(h, c.sqrMagnitude);
            q = q * Quaternion.Euler(a);
            h = Mix(h, Quaternion.Dot(q, Quaternion.identity));
            p = (p + (Vector2)c) * 0.75f - Vector2.one;
            h = Mix(h, p.normalized.x);
            h = Mix(h, Vector2.Distance(p, Vector2.zero));
        }
        h = Mix(h, Quaternion.Angle(q, Quaternion.Euler(a)));
        Vector3 euler = q.eulerAngles;
        h = Mix(h, euler.x);
        h = Mix(h, euler.y);
        h = Mix(h, euler.z);
        return h.ToString("x8");
    }

    static uint Mix(uint h, float value) => (h ^ BitConverter.SingleToUInt32Bits(value)) * 16777619u;
}

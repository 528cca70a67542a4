namespace Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for text without explicit embeddings, overrides or
/// isolates: the embedding levels of a paragraph (rules P2-P3, W1-W7, N1-N2, I1-I2), and for each of
/// its lines, once the lines are broken, the order in which the characters show from left to
/// right (rules L1-L2). A non-spacing mark stays after the character it sits on, also in a
/// right-to-left run, so a renderer that draws left to right still puts it on its letter.
/// Indices are of characters (code points), not UTF-16 units.
/// </summary>
internal static class BidiAlgorithm
{
    /// <summary>Rules P2-P3: the level of a paragraph is that of its first strong letter, left to right without one.</summary>
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> types)
    {
        foreach (var t in types)
        {
            if (t == BidiClass.L) return 0;
            if (BidiClasses.IsRightToLeft(t)) return 1;
        }
        return 0;
    }

    /// <summary>Resolves the embedding level of every character of one paragraph into
    /// <paramref name="levels"/>; <paramref name="work"/> is scratch of the same length.</summary>
    public static void ResolveLevels(ReadOnlySpan<BidiClass> types, byte paragraphLevel, Span<BidiClass> work, Span<byte> levels)
    {
        types.CopyTo(work);
        var sos = (paragraphLevel & 1) == 0 ? BidiClass.L : BidiClass.R; // also eos: there are no embeddings
        ResolveWeakTypes(work, sos);
        ResolveNeutralTypes(work, sos);
        ResolveImplicitLevels(work, paragraphLevel, levels);
    }

    // ---- Weak types (W1-W7); format controls (BN) are skipped as if removed ----------------

    static void ResolveWeakTypes(Span<BidiClass> t, BidiClass sos)
    {
        // W1: a mark takes the type of the character before it.
        var previous = sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.BN) continue;
            if (t[i] == BidiClass.NSM) t[i] = previous;
            previous = t[i];
        }
        // W2: digits after Arabic letters are Arabic numbers. W3: Arabic letters are right to left.
        var strong = sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t[i];
            else if (t[i] == BidiClass.EN && strong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (int i = 0; i < t.Length; i++)
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;
        // W4: one separator between two numbers of the same kind joins them.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is not (BidiClass.ES or BidiClass.CS)) continue;
            var before = Neighbour(t, i, -1);
            var after = Neighbour(t, i, +1);
            if (before == BidiClass.EN && after == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && before == BidiClass.AN && after == BidiClass.AN) t[i] = BidiClass.AN;
        }
        // W5: number prefixes and suffixes next to a European number become part of it.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ET) continue;
            int end = i;
            while (end < t.Length && t[end] is BidiClass.ET or BidiClass.BN) end++;
            if (Neighbour(t, i, -1) == BidiClass.EN || (end < t.Length && t[end] == BidiClass.EN))
                for (int j = i; j < end; j++) if (t[j] == BidiClass.ET) t[j] = BidiClass.EN;
            i = end - 1;
        }
        // W6: the separators and terminators left are neutral.
        for (int i = 0; i < t.Length; i++)
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;
        // W7: European numbers in left-to-right text are left to right.
        strong = sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) strong = t[i];
            else if (t[i] == BidiClass.EN && strong == BidiClass.L) t[i] = BidiClass.L;
        }
    }

    /// <summary>The type of the nearest character before (-1) or after (+1) <paramref name="i"/> that is not a format control.</summary>
    static BidiClass Neighbour(Span<BidiClass> t, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < t.Length; j += step)
            if (t[j] != BidiClass.BN) return t[j];
        return BidiClass.BN;
    }

    // ---- Neutral types (N1-N2) -----------------------------------------------------------------

    static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.BN;

    /// <summary>The direction a character gives its neutral neighbours: numbers count as right to left.</summary>
    static BidiClass StrongDirection(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    static void ResolveNeutralTypes(Span<BidiClass> t, BidiClass sos)
    {
        for (int i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i])) continue;
            int end = i;
            while (end < t.Length && IsNeutral(t[end])) end++;
            var before = i == 0 ? sos : StrongDirection(t[i - 1]);
            var after = end == t.Length ? sos : StrongDirection(t[end]);
            // N1: neutrals between two of the same direction take it; N2: the others take the paragraph's.
            var resolved = before == after ? before : sos;
            for (int j = i; j < end; j++)
                if (t[j] != BidiClass.BN) t[j] = resolved;
            i = end - 1;
        }
    }

    // ---- Implicit levels (I1-I2) ---------------------------------------------------------------

    static void ResolveImplicitLevels(Span<BidiClass> t, byte paragraphLevel, Span<byte> levels)
    {
        bool even = (paragraphLevel & 1) == 0;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.BN)
            {
                levels[i] = i > 0 ? levels[i - 1] : paragraphLevel; // no effect on order: it has no width
                continue;
            }
            levels[i] = (byte)(even
                ? paragraphLevel + t[i] switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 }
                : paragraphLevel + (t[i] == BidiClass.R ? 0 : 1));
        }
    }

    // ---- One line (L1-L2) ----------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="order"/> with the line's character indices (0 = its first character)
    /// in the order they show from left to right. <paramref name="types"/> are the original types
    /// and <paramref name="levels"/> the resolved levels of the line's characters;
    /// <paramref name="lineLevels"/> is scratch of the same length.
    /// </summary>
    public static void ReorderLine(ReadOnlySpan<BidiClass> types, ReadOnlySpan<byte> levels, byte paragraphLevel,
        Span<byte> lineLevels, Span<int> order)
    {
        int n = types.Length;
        levels.CopyTo(lineLevels);
        ResetWhitespaceLevels(types, paragraphLevel, lineLevels);

        // A mark moves with the character before it: the units reversed are a character and its marks.
        int units = 0;
        for (int i = 0; i < n; i++)
            if (i == 0 || types[i] != BidiClass.NSM) order[units++] = i;
        var starts = order[..units];

        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (int s in starts)
        {
            highest = Math.Max(highest, lineLevels[s]);
            if ((lineLevels[s] & 1) == 1) lowestOdd = Math.Min(lowestOdd, lineLevels[s]);
        }
        // L2: from the highest level down to the lowest odd one, reverse every run at that level or above.
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int u = 0; u < units; u++)
            {
                if (lineLevels[starts[u]] < level) continue;
                int end = u;
                while (end < units && lineLevels[starts[end]] >= level) end++;
                starts[u..end].Reverse();
                u = end - 1;
            }
        }
        ExpandUnits(types, order, units);
    }

    /// <summary>L1: tabs, and the spaces before a tab or at the end of the line, go back to the paragraph level.</summary>
    static void ResetWhitespaceLevels(ReadOnlySpan<BidiClass> types, byte paragraphLevel, Span<byte> lineLevels)
    {
        bool trailing = true; // walking backwards: still in the spaces that end the line or precede a tab
        for (int i = types.Length - 1; i >= 0; i--)
        {
            var t = types[i];
            if (t is BidiClass.S or BidiClass.B)
            {
                lineLevels[i] = paragraphLevel;
                trailing = true;
            }
            else if (t is BidiClass.WS or BidiClass.BN)
            {
                if (trailing) lineLevels[i] = paragraphLevel;
            }
            else trailing = false;
        }
    }

    /// <summary>Turns the visual order of unit starts (the first <paramref name="units"/> entries of
    /// <paramref name="order"/>) into the visual order of every character, marks after their letter.</summary>
    static void ExpandUnits(ReadOnlySpan<BidiClass> types, Span<int> order, int units)
    {
        int n = types.Length;
        if (units == n) return;
        // The unit starts are copied first: the characters written into the order overwrite them.
        Span<int> startsCopy = units <= 256 ? stackalloc int[units] : new int[units];
        order[..units].CopyTo(startsCopy);
        int k = 0;
        foreach (int s in startsCopy)
        {
            int e = s + 1;
            while (e < n && types[e] == BidiClass.NSM) e++;
            for (int i = s; i < e; i++) order[k++] = i;
        }
    }
}

using System.Runtime.InteropServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>The indexer, TryGetValue and ContainsKey of a host Dictionary&lt;TKey, TValue&gt; on
/// the registers the values are in (instructions DictGet, DictSet, DictTryGet, DictContains),
/// for key and value types whose values a slot holds as they are: primitives and classes.
/// One instance per pair of types.</summary>
internal abstract class DictionaryAccess
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, Type), DictionaryAccess> ByTypes = new();

    /// <summary>The access object of Dictionary&lt;key, value&gt;, or null when either type needs
    /// the ordinary host call.</summary>
    public static DictionaryAccess? For(Type key, Type value) =>
        SlotForms.HeldAsIs(key) && SlotForms.HeldAsIs(value)
            ? ByTypes.GetOrAdd((key, value), k => (DictionaryAccess)Activator.CreateInstance(Implementation(k.Item1, k.Item2))!)
            : null;

    /// <summary>String keys get a class of their own: code generic over a class type argument is
    /// shared by all class types and looks its types up at run time on every call (the key's
    /// read, the dictionary's methods), which cost as much as the string hashing itself.</summary>
    private static Type Implementation(Type key, Type value) =>
        key == typeof(string)
            ? typeof(StringKeyedAccess<>).MakeGenericType(value)
            : typeof(DictionaryAccess<,>).MakeGenericType(key, value);

    /// <summary>dst = dictionary[key].</summary>
    public abstract void Get(ref Slot dst, ref Slot dictionary, ref Slot key);

    /// <summary>dictionary[key] = value.</summary>
    public abstract void Set(ref Slot dictionary, ref Slot key, ref Slot value);

    /// <summary>dst = dictionary.TryGetValue(key, out variable).</summary>
    public abstract void TryGetValue(ref Slot dst, ref Slot dictionary, ref Slot key, ref Slot variable);

    /// <summary>dst = dictionary.ContainsKey(key).</summary>
    public abstract void ContainsKey(ref Slot dst, ref Slot dictionary, ref Slot key);

    /// <summary>dictionary.TryGetValue(key, out variable); dictionary[key] = variable + k, of an
    /// int-valued dictionary whose key type's own comparer is host code (strings, numbers).</summary>
    public abstract void Count(ref Slot variable, ref Slot dictionary, ref Slot key, int k);

    /// <summary>The dictionary last seen with the default comparer of its key type (a
    /// dictionary's comparer never changes).</summary>
    private object? _defaultCompared;

    /// <summary>The dictionary last seen whose keys are hashed and compared by the runtime's own
    /// code: string, primitive or enum keys and the default comparer.</summary>
    private object? _runtimeHashed;

    /// <summary>Before a dictionary hashes a key: unless its hashing is the runtime's own code,
    /// it may run host code (a comparer, a key's GetHashCode), which counts as host activity
    /// (see <see cref="HostEpoch"/>). A null dictionary is left to the access to raise.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected void BeforeHashing<TKey, TValue>(Dictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        if (!ReferenceEquals(dictionary, _runtimeHashed))
            CheckHashing(dictionary);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void CheckHashing<TKey, TValue>(Dictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        if (dictionary is null)
            return;
        Type key = typeof(TKey);
        if ((key == typeof(string) || key.IsPrimitive || key.IsEnum) && ReferenceEquals(dictionary.Comparer, EqualityComparer<TKey>.Default))
            _runtimeHashed = dictionary;
        else
            HostEpoch.OfThread.Advance();
    }

    /// <summary><see cref="Count"/> of one dictionary: with the default comparer the entry is
    /// found once and updated in place, which nothing can tell apart from the two lookups;
    /// another comparer may be script code that sees its calls, so it gets both, as written.
    /// Compiled optimised at once: left to the runtime's tiers, a game's counters ran at the
    /// unoptimised tier for the first few hundred milliseconds of use, at half speed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected void Count<TKey>(Dictionary<TKey, int> dictionary, TKey key, ref Slot variable, int k) where TKey : notnull
    {
        if (dictionary is null)
            throw new NullReferenceException();
        if (ReferenceEquals(dictionary, _defaultCompared) || DefaultCompared(dictionary))
        {
            ref int entry = ref CollectionsMarshal.GetValueRefOrAddDefault(dictionary, key, out _);
            variable.I = entry;
            entry += k;
            return;
        }
        dictionary.TryGetValue(key, out int value);
        variable.I = value;
        dictionary[key] = value + k;
    }

    private bool DefaultCompared<TKey>(Dictionary<TKey, int> dictionary) where TKey : notnull
    {
        if (!ReferenceEquals(dictionary.Comparer, EqualityComparer<TKey>.Default))
            return false;
        _defaultCompared = dictionary;
        return true;
    }
}

internal sealed class DictionaryAccess<TKey, TValue> : DictionaryAccess where TKey : notnull
{
    private Dictionary<TKey, TValue> Of(ref Slot dictionary)
    {
        var d = SlotAccess<Dictionary<TKey, TValue>>.Read(ref dictionary);
        BeforeHashing(d);
        return d;
    }

    public override void Get(ref Slot dst, ref Slot dictionary, ref Slot key)
    {
        TValue value = Of(ref dictionary)[SlotAccess<TKey>.Read(ref key)];
        SlotAccess<TValue>.Write(ref dst, value);
    }

    public override void Set(ref Slot dictionary, ref Slot key, ref Slot value) =>
        Of(ref dictionary)[SlotAccess<TKey>.Read(ref key)] = SlotAccess<TValue>.Read(ref value);

    public override void TryGetValue(ref Slot dst, ref Slot dictionary, ref Slot key, ref Slot variable)
    {
        bool found = Of(ref dictionary).TryGetValue(SlotAccess<TKey>.Read(ref key), out TValue? value);
        SlotAccess<TValue>.Write(ref variable, value!);
        dst.I = found ? 1 : 0;
    }

    public override void ContainsKey(ref Slot dst, ref Slot dictionary, ref Slot key) =>
        dst.I = Of(ref dictionary).ContainsKey(SlotAccess<TKey>.Read(ref key)) ? 1 : 0;

    public override void Count(ref Slot variable, ref Slot dictionary, ref Slot key, int k) =>
        Count((Dictionary<TKey, int>)(object)Of(ref dictionary), SlotAccess<TKey>.Read(ref key), ref variable, k);
}

/// <summary>The access of Dictionary&lt;string, TValue&gt;: the key is read as a string (a
/// null key reaches the dictionary, which throws as natively; anything else in the slot fails the cast).</summary>
internal sealed class StringKeyedAccess<TValue> : DictionaryAccess
{
    private static string? Key(ref Slot key) => (string?)key.R;

    private Dictionary<string, TValue> Of(ref Slot dictionary)
    {
        var d = SlotAccess<Dictionary<string, TValue>>.Read(ref dictionary);
        BeforeHashing(d);
        return d;
    }

    public override void Get(ref Slot dst, ref Slot dictionary, ref Slot key) =>
        SlotAccess<TValue>.Write(ref dst, Of(ref dictionary)[Key(ref key)!]);

    public override void Set(ref Slot dictionary, ref Slot key, ref Slot value) =>
        Of(ref dictionary)[Key(ref key)!] = SlotAccess<TValue>.Read(ref value);

    public override void TryGetValue(ref Slot dst, ref Slot dictionary, ref Slot key, ref Slot variable)
    {
        bool found = Of(ref dictionary).TryGetValue(Key(ref key)!, out TValue? value);
        SlotAccess<TValue>.Write(ref variable, value!);
        dst.I = found ? 1 : 0;
    }

    public override void ContainsKey(ref Slot dst, ref Slot dictionary, ref Slot key) =>
        dst.I = Of(ref dictionary).ContainsKey(Key(ref key)!) ? 1 : 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void Count(ref Slot variable, ref Slot dictionary, ref Slot key, int k) =>
        Count((Dictionary<string, int>)(object)Of(ref dictionary), Key(ref key)!, ref variable, k);
}

using System.Linq.Expressions;
using System.Reflection;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>
/// Script struct values held inside a host struct: a script struct is erased to <c>object</c>, so
/// <c>(Vec3, int)</c> is a <c>ValueTuple&lt;object, int&gt;</c> whose first field refers to the
/// script value's box. A copy of the host struct copies that reference only; <see cref="Copy"/>
/// gives the copy inner values of its own, as a struct copy has natively. It visits every
/// writable field of type <c>object</c>, also in nested structs (a tuple of tuples), and copies
/// what holds a script struct value. Types without such fields have no copier (null), so the
/// check folds away for vectors, colours and the like.
/// An object-typed field the script declared as <c>object</c> holding a boxed script struct is
/// copied too (the two cannot be told apart at run time): the copy's box is then a box of its own
/// rather than the same box.
/// </summary>
internal static class InnerValues<T>
{
    /// <summary>Nesting depth searched for object fields.</summary>
    private const int MaxDepth = 4;

    public static readonly Func<T, T>? Copy = Build();

    private static Func<T, T>? Build()
    {
        if (!typeof(T).IsValueType || typeof(T).IsPrimitive || typeof(T).IsEnum)
            return null;
        var paths = new List<FieldInfo[]>();
        Collect(typeof(T), [], paths);
        if (paths.Count == 0)
            return null;
        var value = Expression.Parameter(typeof(T), "value");
        var copy = Expression.Variable(typeof(T), "copy");
        var steps = new List<Expression> { Expression.Assign(copy, value) };
        var own = typeof(InnerValues<T>).GetMethod(nameof(OwnCopy), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var path in paths)
        {
            Expression field = copy;
            foreach (var f in path)
                field = Expression.Field(field, f);
            steps.Add(Expression.Assign(field, Expression.Call(own, field)));
        }
        steps.Add(copy);
        return Expression.Lambda<Func<T, T>>(Expression.Block([copy], steps), value).Compile();
    }

    private static void Collect(Type type, FieldInfo[] prefix, List<FieldInfo[]> paths)
    {
        if (prefix.Length >= MaxDepth)
            return;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // A read-only field cannot be changed in place, so a shared inner value is never
            // observed through it.
            if (f.IsInitOnly)
                continue;
            FieldInfo[] path = [.. prefix, f];
            if (f.FieldType == typeof(object))
                paths.Add(path);
            else if (f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && !f.FieldType.IsPointer)
                Collect(f.FieldType, path, paths);
        }
    }

    /// <summary>A copy of a script struct value; anything else as it is.</summary>
    private static object? OwnCopy(object? inner) => inner is IScriptObject { ScriptType.IsValueType: true } ? Values.CloneValue(inner) : inner;
}

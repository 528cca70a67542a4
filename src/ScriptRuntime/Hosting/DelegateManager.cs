using System.Collections.Concurrent;

namespace ScriptRuntime.Hosting;

/// <summary>
/// The callback shapes and converters a host registers for script methods handed to host code.
/// A shape is a generic <see cref="Action"/> or <see cref="Func{TResult}"/> type; a converter
/// turns a callback of a shape into a named host callback type. When script code makes a
/// callback of a type that has a converter, the runtime first builds the shape's generic
/// callback over the script method and hands it to the converter. Types without a converter
/// (and shapes that were never registered) take the runtime's automatic path, which binds the
/// script method to the requested type directly. Either way a callback is made once per script
/// method, target and type, so handing the same method twice gives equal callbacks.
/// </summary>
public sealed class DelegateManager
{
    private readonly List<Type> _shapes = new();
    private readonly ConcurrentDictionary<Type, Converter> _converters = new();

    /// <summary>A registered converter: the shape it wraps and the conversion.</summary>
    internal sealed record Converter(Type Shape, Func<Delegate, Delegate> Convert);

    /// <summary>The registered shapes, in registration order.</summary>
    public IReadOnlyList<Type> Shapes => _shapes;

    /// <summary>The named callback types with a converter, with the shape each wraps.</summary>
    public IReadOnlyDictionary<Type, Type> Converters => _converters.ToDictionary(p => p.Key, p => p.Value.Shape);

    /// <summary>Registers a shape that returns nothing: an <see cref="Action"/> over the argument types.</summary>
    public void RegisterMethodDelegate(params Type[] argumentTypes) => AddShape(ShapeOf(argumentTypes, null));

    /// <summary>Registers a shape that returns a value: a <see cref="Func{TResult}"/> over the argument types and the result type.</summary>
    public void RegisterFunctionDelegate(Type resultType, params Type[] argumentTypes)
    {
        ArgumentNullException.ThrowIfNull(resultType);
        AddShape(ShapeOf(argumentTypes, resultType));
    }

    public void RegisterMethodDelegate<T1>() => RegisterMethodDelegate(typeof(T1));
    public void RegisterMethodDelegate<T1, T2>() => RegisterMethodDelegate(typeof(T1), typeof(T2));
    public void RegisterFunctionDelegate<TResult>() => RegisterFunctionDelegate(typeof(TResult));
    public void RegisterFunctionDelegate<T1, TResult>() => RegisterFunctionDelegate(typeof(TResult), typeof(T1));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => RegisterFunctionDelegate(typeof(TResult), typeof(T1), typeof(T2));

    /// <summary>Registers the converter to the named callback type <typeparamref name="TDelegate"/>
    /// from the shape with the same parameters and result. The converter receives the shape's
    /// callback (typed as <see cref="Delegate"/>) and returns a <typeparamref name="TDelegate"/>.
    /// A later registration for the same type replaces the earlier one.</summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convert) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        var invoke = typeof(TDelegate).GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var shape = ShapeOf(ps, invoke.ReturnType == typeof(void) ? null : invoke.ReturnType);
        _converters[typeof(TDelegate)] = new Converter(shape, convert);
    }

    /// <summary>True when a shape was registered.</summary>
    public bool IsRegistered(Type shape) => _shapes.Contains(shape);

    internal Converter? ConverterFor(Type delegateType) => _converters.TryGetValue(delegateType, out var c) ? c : null;

    private void AddShape(Type shape)
    {
        if (!_shapes.Contains(shape))
            _shapes.Add(shape);
    }

    /// <summary>The generic Action or Func type of a parameter list and result (null for none).</summary>
    internal static Type ShapeOf(Type[] parameters, Type? result)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Length > 6)
            throw new ArgumentException("callback shapes take at most six arguments", nameof(parameters));
        if (result is null)
            return parameters.Length == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType(parameters);
        return System.Linq.Expressions.Expression.GetFuncType(parameters.Append(result).ToArray());
    }
}

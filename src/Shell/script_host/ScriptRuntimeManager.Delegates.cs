/*
 * Tells a script domain how to turn script methods into host delegates, in two steps. The
 * registrations list argument and return types, and the converters then wrap a delegate of such a
 * shape in the named type that UI, tween, loading or sorting code takes. Nothing is kept here: all
 * of it goes into the delegate manager of the domain passed in, so a new domain needs the whole
 * set again.
 */
using System.Collections;
using Engine;
using Engine.UI;
using ScriptRuntime;
using ScriptRuntime.Interop;

namespace Shell;

// The callback shapes script methods take when the game logic hands them to the shell and the
// engine, and the converters to the named callback types those operations expect.
public static partial class ScriptRuntimeManager
{
    /// <summary>
    /// LoadAndRegister calls this after the assembly is loaded and before the bindings are
    /// initialised, for the warm-up's domain as well as the run's.
    /// </summary>
    static void RegisterDelegate(ScriptDomain domain)
    {
        var dm = domain.DelegateManager;
        dm.RegisterMethodDelegate<Vector2>();
        dm.RegisterMethodDelegate<string>();
        dm.RegisterMethodDelegate<object>();
        dm.RegisterMethodDelegate<float>();
        dm.RegisterMethodDelegate<bool>();
        dm.RegisterFunctionDelegate<float>();
        dm.RegisterMethodDelegate<int>();
        dm.RegisterFunctionDelegate<int>();
        dm.RegisterMethodDelegate<Color>();
        dm.RegisterFunctionDelegate<Color>();
        dm.RegisterMethodDelegate<RewardedAdResult>();
        dm.RegisterMethodDelegate<InterstitialAdResult>();
        dm.RegisterMethodDelegate<PointerEventData>();
        // The last type argument is the return type: two script objects in, an int out, the shape
        // the Comparison converter below casts to.
        dm.RegisterFunctionDelegate<IScriptObject, IScriptObject, int>();
        dm.RegisterFunctionDelegate<object, object, int>();
        dm.RegisterMethodDelegate<Task>();
        dm.RegisterMethodDelegate<AdDebugViewError>();
        dm.RegisterMethodDelegate<FormError>();

        // The cast sits inside the lambda, so a delegate of another shape fails when the callback
        // is called, not when it is converted.
        dm.RegisterDelegateConvertor<UIAction>(action => new UIAction(() => ((Action)action)()));
        // Each conversion makes a new closure, so two results for one callback are not equal;
        // CoroutineManager removes pause handlers by that equality.
        dm.RegisterDelegateConvertor<ResLoadedHandler>(action => new ResLoadedHandler(obj => ((Action<object?>)action)(obj)));
        dm.RegisterDelegateConvertor<UIAction<Vector2>>(action => new UIAction<Vector2>(v => ((Action<Vector2>)action)(v)));
        dm.RegisterDelegateConvertor<UIAction<string>>(action => new UIAction<string>(s => ((Action<string>)action)(s)));
        dm.RegisterDelegateConvertor<TweenSetter<float>>(action => new TweenSetter<float>(x => ((Action<float>)action)(x)));
        dm.RegisterDelegateConvertor<TweenGetter<float>>(func => new TweenGetter<float>(() => ((Func<float>)func)()));
        dm.RegisterDelegateConvertor<TweenCallback>(action => new TweenCallback(() => ((Action)action)()));
        dm.RegisterDelegateConvertor<TweenSetter<int>>(action => new TweenSetter<int>(x => ((Action<int>)action)(x)));
        dm.RegisterDelegateConvertor<TweenGetter<int>>(func => new TweenGetter<int>(() => ((Func<int>)func)()));
        dm.RegisterDelegateConvertor<TweenSetter<Color>>(action => new TweenSetter<Color>(x => ((Action<Color>)action)(x)));
        dm.RegisterDelegateConvertor<TweenGetter<Color>>(func => new TweenGetter<Color>(() => ((Func<Color>)func)()));
        // The int passes through unchanged, so a script result of -1 sorts a before b.
        dm.RegisterDelegateConvertor<Comparison<IScriptObject>>(func => new Comparison<IScriptObject>((a, b) => ((Func<IScriptObject, IScriptObject, int>)func)(a, b)));
        dm.RegisterDelegateConvertor<UIAction<bool>>(action => new UIAction<bool>(b => ((Action<bool>)action)(b)));
        dm.RegisterDelegateConvertor<Comparison<object>>(func => new Comparison<object>((a, b) => ((Func<object, object, int>)func)(a, b)));
    }
}

using System.Collections;
using ScriptRuntime;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;

namespace Shell;

/// <summary>
/// Script iterators (the game logic's frame tasks) reach host code as a companion,
/// <see cref="Adaptor"/>, that implements the iterator interfaces and forwards to the script's
/// iterator methods, each looked up once per companion by the standard library's member names.
/// </summary>
public sealed class FrameTaskAdapter : CrossBindingAdaptor
{
    public override Type? BaseCLRType => null;

    public override Type[] BaseCLRTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCrossBindingAdaptorInstance(ScriptDomain domain, IScriptObject instance) =>
        new Adaptor(domain, instance);

    /// <summary>The companion of one script iterator.</summary>
    public sealed class Adaptor : IEnumerator<object>, IEnumerator, IDisposable, ICrossBindingCompanion
    {
        public readonly IScriptObject instance;
        public readonly ScriptDomain appdomain;

        ScriptMethodHandle? mCurrentMethod, mDisposeMethod, mMoveNextMethod, mResetMethod;
        bool mCurrentMethodGot, mDisposeMethodGot, mMoveNextMethodGot, mResetMethodGot;

        public Adaptor(ScriptDomain appdomain, IScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public IScriptObject? ILInstance => instance;

        /// <summary>The script's current value; a script iterator it yields reaches the host as its companion.</summary>
        public object? Current
        {
            get
            {
                if (!mCurrentMethodGot)
                {
                    mCurrentMethod = appdomain.FindMethod(instance, "get_Current", 0)
                        ?? appdomain.FindMethod(instance, "System.Collections.IEnumerator.get_Current", 0);
                    mCurrentMethodGot = true;
                }
                if (mCurrentMethod == null) return null;
                object? value = mCurrentMethod.Call<object?>(instance);
                return value is IScriptObject script && appdomain.GetCompanion(script) is { } companion ? companion : value;
            }
        }

        object IEnumerator<object>.Current => Current!;

        public bool MoveNext()
        {
            if (!mMoveNextMethodGot)
            {
                // An explicit implementation has the interface's name in front: the script's
                // iterator then advances as it does compiled.
                mMoveNextMethod = appdomain.FindMethod(instance, "MoveNext", 0)
                    ?? appdomain.FindMethod(instance, "System.Collections.IEnumerator.MoveNext", 0);
                mMoveNextMethodGot = true;
            }
            return mMoveNextMethod != null && mMoveNextMethod.Call<bool>(instance);
        }

        public void Reset()
        {
            if (!mResetMethodGot)
            {
                mResetMethod = appdomain.FindMethod(instance, "Reset", 0)
                    ?? appdomain.FindMethod(instance, "System.Collections.IEnumerator.Reset", 0);
                mResetMethodGot = true;
            }
            mResetMethod?.Invoke(instance);
        }

        public void Dispose()
        {
            if (!mDisposeMethodGot)
            {
                mDisposeMethod = appdomain.FindMethod(instance, "Dispose", 0)
                    ?? appdomain.FindMethod(instance, "System.IDisposable.Dispose", 0);
                mDisposeMethodGot = true;
            }
            mDisposeMethod?.Invoke(instance);
        }

        public override string ToString() => ScriptTextForm.Of(instance, appdomain) ?? base.ToString()!;
    }
}

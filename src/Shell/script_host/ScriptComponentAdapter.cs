using Engine;
using ScriptRuntime;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;

namespace Shell;

/// <summary>
/// Script classes that derive from the engine's behaviour class reach scene objects through a
/// companion component, <see cref="Adaptor"/>, which the engine calls like any behaviour and which
/// forwards each lifecycle callback to the script method of the same name (looked up once, on
/// first use; a missing method makes the callback do nothing).
/// </summary>
public sealed class ScriptComponentAdapter : CrossBindingAdaptor
{
    public override Type? BaseCLRType => typeof(Behaviour);

    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>A bare companion; the add-component redirection attaches companions to scene objects.</summary>
    public override object CreateCrossBindingAdaptorInstance(ScriptDomain domain, IScriptObject instance) =>
        new Adaptor(domain, instance);

    /// <summary>The companion component of one script component.</summary>
    public sealed class Adaptor : Behaviour, ICrossBindingCompanion
    {
        /// <summary>The script object (null until the add-component redirection attaches it).</summary>
        public IScriptObject? instance;

        /// <summary>The domain the script object lives in.</summary>
        public ScriptDomain? appdomain;

        ScriptMethodHandle? mAwake, mStart, mUpdate, mFixedUpdate;
        bool mAwakeGot, mStartGot, mUpdateGot, mFixedUpdateGot;

        // Callbacks the compiled engine also delivers; forwarded so that a script component
        // behaves as the same class compiled into the app does.
        ScriptMethodHandle? mOnEnable, mOnDisable, mLateUpdate, mOnDestroy, mOnApplicationPause;
        bool mOnEnableGot, mOnDisableGot, mLateUpdateGot, mOnDestroyGot, mOnApplicationPauseGot;

        /// <summary>The engine adds companions with this constructor.</summary>
        public Adaptor() { }

        public Adaptor(ScriptDomain appdomain, IScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public IScriptObject? ILInstance => instance;

        /// <summary>Binds the script object and makes it reach this component as its companion.</summary>
        internal void Attach(ScriptDomain domain, IScriptObject scriptObject)
        {
            appdomain = domain;
            instance = scriptObject;
            if (scriptObject is ScriptObject plain)
                plain.Companion = this;
        }

        /// <summary>The creation callback, run again once the script object is attached.</summary>
        internal void RunAwake() => Awake();

        /// <summary>The enable callback, run once the script object is attached to an enabled component.</summary>
        internal void RunOnEnable() => OnEnable();

        protected override void Awake()
        {
            if (instance == null) return;
            Lookup(ref mAwake, ref mAwakeGot, "Awake")?.Invoke(instance);
        }

        protected override void Start() => Lookup(ref mStart, ref mStartGot, "Start")?.Invoke(instance);

        protected override void Update() => Lookup(ref mUpdate, ref mUpdateGot, "Update")?.Invoke(instance);

        protected override void FixedUpdate() => Lookup(ref mFixedUpdate, ref mFixedUpdateGot, "FixedUpdate")?.Invoke(instance);

        protected override void OnEnable()
        {
            if (instance == null) return;
            Lookup(ref mOnEnable, ref mOnEnableGot, "OnEnable")?.Invoke(instance);
        }

        protected override void OnDisable()
        {
            if (instance == null) return;
            Lookup(ref mOnDisable, ref mOnDisableGot, "OnDisable")?.Invoke(instance);
        }

        protected override void LateUpdate()
        {
            if (instance == null) return;
            Lookup(ref mLateUpdate, ref mLateUpdateGot, "LateUpdate")?.Invoke(instance);
        }

        protected override void OnDestroy()
        {
            if (instance == null) return;
            Lookup(ref mOnDestroy, ref mOnDestroyGot, "OnDestroy")?.Invoke(instance);
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (instance == null) return;
            var handle = mOnApplicationPauseGot ? mOnApplicationPause : LookupWith(ref mOnApplicationPause, ref mOnApplicationPauseGot, "OnApplicationPause", 1);
            handle?.Invoke(instance, paused);
        }

        /// <summary>The script method of that name without parameters, looked up on first use.
        /// Without an attached script object the look-up fails, and so does the callback.</summary>
        ScriptMethodHandle? Lookup(ref ScriptMethodHandle? handle, ref bool got, string name) =>
            got ? handle : LookupWith(ref handle, ref got, name, 0);

        ScriptMethodHandle? LookupWith(ref ScriptMethodHandle? handle, ref bool got, string name, int parameters)
        {
            var domain = appdomain ?? throw new InvalidOperationException($"{nameof(ScriptComponentAdapter)}.{nameof(Adaptor)}.{name}: no script object is attached");
            handle = domain.FindMethod(instance ?? throw new InvalidOperationException($"{nameof(ScriptComponentAdapter)}.{nameof(Adaptor)}.{name}: no script object is attached"), name, parameters);
            got = true;
            return handle;
        }

        /// <summary>The script object's own text form when its class overrides it, else its class's full name.</summary>
        public override string ToString() => ScriptTextForm.Of(instance, appdomain) ?? base.ToString();
    }
}

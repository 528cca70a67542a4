using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.TypeSystem;

// The type initializer (ECMA-335 II.10.5.3.3): it runs once, on the first thread that needs the
// type; other threads that need the type meanwhile wait until it has finished, unless their wait
// would close a cycle of threads waiting for each other (see TypeInitWaits); the thread running
// it that needs the type again goes on. A failed initializer fails every later access with the
// same inner exception.
public sealed partial class ScriptType
{
    internal enum InitState { NotStarted, Running, Done, Failed }

    // State, thread and error change under TypeInitWaits.Gate only.
    private ScriptMethod? _cctor;
    private InitState _initState;
    private int _initThread;
    private Exception? _initError;

    /// <summary>Set once the type initializer has run (or when there is none): the fast check of
    /// static field access. Written after the initializer's stores, so a thread that reads it
    /// set sees the statics initialized.</summary>
    internal volatile bool InitDone;

    /// <summary>The static slots, valid once the layout is built (read on the hot path).</summary>
    internal Slot[] StaticSlots => _statics;

    /// <summary>True once the type initializer has run (or there is none).</summary>
    internal bool IsInitialized { get { EnsureLayout(); return InitDone; } }

    /// <summary>The managed id of the thread running the type initializer; 0 when none is.
    /// Under TypeInitWaits.Gate.</summary>
    internal int InitThread => _initThread;

    /// <summary>Runs the type initializer if it has not run and no thread runs it; waits for the
    /// thread that runs it otherwise, except on that thread itself and where the wait would close
    /// a cycle of waits, which go on with the type partly initialized. Out of line: the dispatch
    /// loop calls it only until the type is initialized.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void EnsureInitialized(Interpreter interpreter)
    {
        EnsureLayout();
        if (InitDone)
            return;
        if (ClaimInitializer())
            RunInitializer(interpreter);
        else
            interpreter.Epoch.Advance(); // another thread's initializer ran (its host calls too) while this one waited
    }

    /// <summary>True when this thread is to run the initializer now; false when it has run, or
    /// when this thread goes on without it. Throws for a failed initializer.</summary>
    private bool ClaimInitializer()
    {
        int thread = Environment.CurrentManagedThreadId;
        lock (TypeInitWaits.Gate)
        {
            while (true)
            {
                switch (_initState)
                {
                    case InitState.Done:
                        return false;
                    case InitState.Failed:
                        throw new TypeInitializationException(InitializerName, _initError);
                    case InitState.NotStarted:
                        _initState = InitState.Running;
                        _initThread = thread;
                        return true;
                }
                if (_initThread == thread || TypeInitWaits.WouldDeadlock(this, thread))
                    return false;
                TypeInitWaits.Wait(this, thread);
            }
        }
    }

    private void RunInitializer(Interpreter interpreter)
    {
        try
        {
            interpreter.RunNested(_cctor!, null, Array.Empty<Slot>());
        }
        catch (ScriptExecutionException)
        {
            // The runtime could not go on (a limit, malformed code): that is no failure of the
            // initializer, which is left not run, so the next access runs it again instead of
            // going on with the type uninitialized.
            Finish(InitState.NotStarted, null);
            throw;
        }
        catch (Exception e)
        {
            Finish(InitState.Failed, e);
            throw new TypeInitializationException(InitializerName, e);
        }
        Finish(InitState.Done, null);
    }

    private void Finish(InitState state, Exception? error)
    {
        lock (TypeInitWaits.Gate)
        {
            _initState = state;
            _initThread = 0;
            _initError = error;
            if (state == InitState.Done)
            {
                InitDone = true;
                foreach (var m in _methods)
                {
                    m.NeedsClassInit = false;
                    foreach (var instance in m.Instances)
                        instance.NeedsClassInit = false;
                }
            }
            TypeInitWaits.Changed();
        }
    }

    /// <summary>The type's name as a type initialization failure gives it (nested types with '+').</summary>
    private string InitializerName => FullName.Replace('/', '+');
}

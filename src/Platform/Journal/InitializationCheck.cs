namespace Platform.Journal;

/// <summary>
/// Remembers whether a stand-in has been initialised and warns, as the real SDKs do, about calls
/// made before that or about a second initialisation. The call is still journalled: the journal
/// shows what the shell did, right or wrong.
/// </summary>
sealed class InitializationCheck(string logPrefix)
{
    volatile bool initialized;

    public bool IsInitialized => initialized;

    /// <summary>Marks the SDK initialised; warns when it already was.</summary>
    public void MarkInitialized()
    {
        if (initialized) Engine.Log.Warning($"{logPrefix}: initialize called again; the SDK is already running");
        initialized = true;
    }

    /// <summary>Warns when <paramref name="call"/> comes before initialisation.</summary>
    public void WarnIfNotInitialized(string call)
    {
        if (!initialized) Engine.Log.Warning($"{logPrefix}: {call} called before initialize; a real SDK would drop or queue it");
    }
}

namespace Shell;

/// <summary>The social SDK: start, app activation and app events with parameters.</summary>
public interface ISocialSdk
{
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it is ready.</summary>
    void Initialize(Action onInitComplete);

    bool IsInitialized { get; }

    void ActivateApp();

    /// <summary>Logs an app event. <paramref name="valueToSum"/> null means no value.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters);

    /// <summary>The SDK's own constant for the tutorial-completion event.</summary>
    string TutorialCompletedEventName { get; }

    /// <summary>The SDK's own parameter keys.</summary>
    string ContentIdParameter { get; }
    string DescriptionParameter { get; }
    string SuccessParameter { get; }
}

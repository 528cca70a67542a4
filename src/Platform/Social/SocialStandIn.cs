using Engine;
using Platform.Journal;
using Shell;

namespace Platform.Social;

/// <summary>
/// Desktop stand-in for the social SDK. Like the real one, its start completes asynchronously:
/// <see cref="Initialize"/> returns at once and the completion callback runs on the main thread,
/// through <see cref="MainThread.Post"/>, once the configured delay has passed. It never runs
/// inside <see cref="Initialize"/>.
///
/// Lines (sdk "social"):
///   "initialize"                         when the shell asks for the start
///   "initialized"                        when the start completes, just before the callback
///   "activate_app"
///   "log_app_event" {"event", "value_to_sum" (number or null), "parameters" (object)}
/// Activation and events before the start has completed are journalled and logged as a warning.
/// </summary>
public sealed class SocialStandIn : ISocialSdk
{
    readonly EventJournal? journal;
    readonly InitializationCheck check = new("SOCIAL");

    /// <param name="journal">Where lines go; null means <see cref="EventJournal.Default"/> at the time of each call.</param>
    public SocialStandIn(EventJournal? journal = null) => this.journal = journal;

    // ----- Knobs --------------------------------------------------------------------------------

    /// <summary>Frames that pass between <see cref="Initialize"/> and the completion callback
    /// (default 1: the callback runs at the start of a later frame). 0 still defers the callback
    /// to the next run of the main-thread queue.</summary>
    public int InitDelayFrames
    {
        get => initDelayFrames;
        init => initDelayFrames = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(InitDelayFrames), value, "delay in frames must be 0 or more");
    }

    /// <summary>Seconds of game time that must also pass before completion (default 0).</summary>
    public double InitDelaySeconds
    {
        get => initDelaySeconds;
        init => initDelaySeconds = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(InitDelaySeconds), value, "delay in seconds must be 0 or more");
    }

    int initDelayFrames = 1;
    double initDelaySeconds;

    // ----- The SDK's own constants --------------------------------------------------------------

    public const string TutorialCompletedEvent = "social_tutorial_completed";
    public const string ContentIdKey = "social_content_id";
    public const string DescriptionKey = "social_description";
    public const string SuccessKey = "social_success";

    public string TutorialCompletedEventName => TutorialCompletedEvent;
    public string ContentIdParameter => ContentIdKey;
    public string DescriptionParameter => DescriptionKey;
    public string SuccessParameter => SuccessKey;

    // ----- Calls --------------------------------------------------------------------------------

    public bool IsInitialized => check.IsInitialized;

    EventJournal Journal => journal ?? EventJournal.Default;

    public void Initialize(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Journal.Write(SdkNames.Social, "initialize");
        int startFrame = Time.FrameCount;
        double startTime = Time.GameTime;
        MainThread.Post(() => CompleteWhenDue(startFrame, startTime, onInitComplete));
    }

    // Polls once per frame: a continuation posted from inside the queue waits for the next frame.
    void CompleteWhenDue(int startFrame, double startTime, Action onInitComplete)
    {
        bool due = Time.FrameCount - startFrame >= initDelayFrames && Time.GameTime - startTime >= initDelaySeconds;
        if (!due)
        {
            MainThread.Post(() => CompleteWhenDue(startFrame, startTime, onInitComplete));
            return;
        }
        check.MarkInitialized();
        Journal.Write(SdkNames.Social, "initialized");
        onInitComplete();
    }

    public void ActivateApp()
    {
        check.WarnIfNotInitialized("activate app");
        Journal.Write(SdkNames.Social, "activate_app");
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        check.WarnIfNotInitialized($"app event \"{eventName}\"");
        Journal.Write(SdkNames.Social, "log_app_event",
            ("event", eventName), ("value_to_sum", valueToSum), ("parameters", parameters ?? new Dictionary<string, object>()));
    }
}

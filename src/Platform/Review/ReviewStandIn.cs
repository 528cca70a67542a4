using Engine;
using Platform.Journal;
using Shell;

namespace Platform.Review;

/// <summary>
/// Desktop stand-in for the in-app review service. A request answers after
/// <see cref="ReviewOptions.RequestSeconds"/> of unscaled time with review information or the
/// configured error; a launch shows a rating dialog in the window (<see cref="ReviewDialog"/>) and
/// completes, without an error and without telling what the person chose, when the dialog closes.
/// A launch while a dialog is already up completes at once without a second dialog, as the real
/// service does not promise to show the prompt. Every call and completion is journalled (sdk
/// "review"). <see cref="Options"/> may be changed at any time; each operation reads them when it
/// starts. Main thread only.
/// </summary>
public sealed class ReviewStandIn : IReviewService
{
    readonly EventJournal? journal;
    int managers;
    ReviewScheduler? scheduler;

    /// <param name="options">Outcomes and timings; null means the defaults (everything succeeds).</param>
    /// <param name="journal">Where calls go; null means <see cref="EventJournal.Default"/> at each call.</param>
    public ReviewStandIn(ReviewOptions? options = null, EventJournal? journal = null)
    {
        Options = options ?? new ReviewOptions();
        this.journal = journal;
    }

    public ReviewOptions Options { get; set; }

    /// <summary>The rating dialog on screen, or null.</summary>
    public ReviewDialog? OpenDialog { get; internal set; }

    public IReviewManager CreateManager()
    {
        int number = ++managers;
        Journal("create_manager", ("manager", number));
        return new ReviewManagerStandIn(this, number);
    }

    internal void Journal(string call, params (string Name, object? Value)[] fields) =>
        (journal ?? EventJournal.Default).Write(SdkNames.Review, call, fields);

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of
    /// unscaled time have passed (in a later frame, never inside this call).</summary>
    internal void After(float seconds, Action action)
    {
        if (!EngineObject.IsAlive(scheduler))
        {
            var go = new GameObject("ReviewService");
            EngineObject.DontDestroyOnLoad(go);
            scheduler = go.AddComponent<ReviewScheduler>();
        }
        scheduler!.Add(Time.UnscaledTime + seconds, action);
    }
}

/// <summary>Completes the stand-in's operations when their time has come, in its per-frame update.</summary>
sealed class ReviewScheduler : Behaviour
{
    readonly List<(double DueAt, Action Action)> pending = [];
    readonly List<Action> due = [];

    public void Add(double dueAt, Action action) => pending.Add((dueAt, action));

    protected override void Update()
    {
        double now = Time.UnscaledTime;
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].DueAt > now) continue;
            due.Add(pending[i].Action);
            pending.RemoveAt(i);
        }
        // Oldest first, as they were scheduled.
        for (int i = due.Count - 1; i >= 0; i--) due[i]();
    }
}

using Platform.Journal;
using Shell;

namespace Platform.AppServices;

/// <summary>
/// Desktop stand-in for the app-services SDK. The dependency check completes on a thread-pool
/// thread, never inline, with the configured status, so the shell's continuation runs off the main
/// thread exactly as on the phone. The default app instance is made on first access.
///
/// Lines (sdk "appservices"):
///   "check_dependencies"                     when the check starts (caller's thread)
///   "check_dependencies_done" {"status"}     when it completes (worker thread)
///   "create_default_instance" {"name"}       on the first access of <see cref="DefaultInstance"/>
/// </summary>
public sealed class AppServicesStandIn : IAppServicesSdk
{
    readonly EventJournal? journal;
    readonly object gate = new();
    AppInstance? defaultInstance;

    /// <param name="journal">Where lines go; null means <see cref="EventJournal.Default"/> at the time of each call.</param>
    public AppServicesStandIn(EventJournal? journal = null) => this.journal = journal;

    /// <summary>What the dependency check reports (default <see cref="DependencyStatus.Available"/>).</summary>
    public DependencyStatus Status { get; init; } = DependencyStatus.Available;

    /// <summary>Real time the check takes on its worker thread (default none).</summary>
    public TimeSpan CheckDuration
    {
        get => checkDuration;
        init => checkDuration = value >= TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(CheckDuration), value, "check duration must not be negative");
    }

    TimeSpan checkDuration;

    EventJournal Journal => journal ?? EventJournal.Default;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Journal.Write(SdkNames.AppServices, "check_dependencies");
        // The work is queued to the pool, so the task always completes there and a continuation
        // attached with ContinueWith runs on a worker thread, as the boot sequence expects.
        return Task.Run(async () =>
        {
            if (checkDuration > TimeSpan.Zero) await Task.Delay(checkDuration).ConfigureAwait(false);
            Journal.Write(SdkNames.AppServices, "check_dependencies_done", ("status", Status));
            return Status;
        });
    }

    /// <summary>The default app instance; created, and journalled, on first access from any thread.</summary>
    public object DefaultInstance
    {
        get
        {
            lock (gate)
            {
                if (defaultInstance == null)
                {
                    defaultInstance = new AppInstance(AppInstance.DefaultName);
                    Journal.Write(SdkNames.AppServices, "create_default_instance", ("name", defaultInstance.Name));
                }
                return defaultInstance;
            }
        }
    }

    /// <summary>The SDK's app instance: only a name on the desktop.</summary>
    public sealed class AppInstance
    {
        public const string DefaultName = "default";

        internal AppInstance(string name) => Name = name;

        public string Name { get; }

        public override string ToString() => $"AppInstance({Name})";
    }
}

namespace Shell;

/// <summary>Outcome of the app-services dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The app-services SDK: its dependency check and default app instance.</summary>
public interface IAppServicesSdk
{
    /// <summary>Checks (and fixes where it can) the SDK's dependencies. The task completes on a
    /// worker thread of the task pool, never inline.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The SDK's default app instance, created on first access.</summary>
    object DefaultInstance { get; }
}

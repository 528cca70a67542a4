using Platform.AppServices;
using Platform.Journal;
using Platform.Tests.Support;
using Shell;

namespace Platform.Tests.AppServices;

[Collection(EngineStateCollection.Name)]
public sealed class AppServicesStandInTests
{
    readonly EventJournal journal = new();

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void The_check_completes_on_a_pool_thread_with_the_configured_status(DependencyStatus status)
    {
        var sdk = new AppServicesStandIn(journal) { Status = status, CheckDuration = TimeSpan.FromMilliseconds(20) };
        int callerThread = Environment.CurrentManagedThreadId;
        (DependencyStatus Status, int Thread, bool IsPool) seen = default;
        using var done = new ManualResetEventSlim();

        // The caller stays blocked below, so a continuation that ran on its thread would be inline.
        sdk.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            // The tuple is filled before Set and read only after Wait returns, and that order
            // makes the plain local variable readable from the test thread without a lock.
            seen = (t.Result, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread);
            done.Set();
        }, TaskScheduler.Default);
        // The check is configured to take 20 ms; the 30 second limit just turns a hang into a
        // failure with a message.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the dependency check never completed");
        var (result, thread, isPool) = seen;

        Assert.Equal(status, result);
        Assert.NotEqual(callerThread, thread);
        Assert.True(isPool);
        // The done entry has to be written before the task completes, otherwise this read could
        // come too early and find one entry.
        var entries = journal.EntriesOf(SdkNames.AppServices);
        Assert.Equal(["check_dependencies", "check_dependencies_done"], entries.Select(e => e.Call));
        Assert.Equal(status.ToString(), entries[1].GetString("status"));
    }

    [Fact]
    public void The_check_never_completes_inside_the_call()
    {
        // Held up on its worker, the check must still let the call return.
        var sdk = new AppServicesStandIn(journal) { CheckDuration = TimeSpan.FromSeconds(10) };
        // The task is deliberately not awaited. Ten seconds leaves ample room to see it
        // unfinished, and the test itself ends at once.
        var task = sdk.CheckAndFixDependenciesAsync();
        Assert.False(task.IsCompleted);
        Assert.Equal("check_dependencies", Assert.Single(journal.Entries).Call);
    }

    [Fact]
    public void The_default_instance_is_created_once_on_first_access_from_any_thread()
    {
        var sdk = new AppServicesStandIn(journal);
        Assert.Empty(journal.Entries);

        var instances = new object[16];
        // The sixteen reads may race for the first access. Each iteration writes only its own
        // array slot, so the array needs no lock.
        Parallel.For(0, instances.Length, i => instances[i] = sdk.DefaultInstance);

        Assert.All(instances, i => Assert.Same(instances[0], i));
        // Equal references alone would not rule out a second instance built in the race and thrown
        // away; a single creation entry does.
        var created = Assert.Single(journal.Entries);
        Assert.Equal("create_default_instance", created.Call);
        Assert.Equal(AppServicesStandIn.AppInstance.DefaultName, created.GetString("name"));
    }

    [Fact]
    public void A_negative_check_duration_is_refused()
    {
        // The initializer itself throws, so a bad duration is caught when it is configured, before
        // a check is started.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AppServicesStandIn(journal) { CheckDuration = TimeSpan.FromSeconds(-1) });
    }
}

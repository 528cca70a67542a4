using TestSupport.Soak;

namespace Shell.Tests.Soak;

/// <summary>
/// The short run of the download soak (<see cref="DownloadSoak"/>; the full one, 10,000 downloads of
/// 2,000 bundles, is `dotnet run -c Release --project bench/Shell.Bench -- soak`): 1,500 downloads of
/// 300 bundles with 5 % faulty requests, the pump running throughout.
/// </summary>
[Collection("shell")]
public sealed class DownloadSoakTests
{
    [Fact]
    public void Under_load_and_faults_every_callback_is_called_once_nothing_stays_queued_and_nothing_outside_the_data_folder_changes()
    {
        var r = DownloadSoak.Run(new DownloadSoak.Options(Bundles: 300, Downloads: 1500, FaultRate: 0.05, MaxMinutes: 2));

        Assert.Equal((0, 0), (r.NeverCalled, r.CalledMoreThanOnce));
        Assert.Equal(0, r.QueueLeft);
        Assert.Equal(r.Downloads, r.Succeeded + r.Failed);
        Assert.True(r.Attempts > r.Downloads / 2, $"only {r.Attempts} attempts for {r.Downloads} downloads");
        Assert.True(r.FailedAttempts > 0, "no attempt failed: the faults were not injected");
        Assert.Empty(r.ChangedOutsideData);
        Assert.Empty(r.DamagedOrLeftInData);
    }
}

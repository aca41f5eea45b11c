/*
 * Checks that long jobs on Workers leave the .NET thread pool free, and that work handed over
 * before or after Dispose still completes. Both tests park jobs on an event, which fixes what is
 * running and what is waiting while they measure.
 */
using Engine.Core;

namespace Velmora.Tests.EngineTests;

public class WorkersTests
{
    [Fact]
    public async Task A_flood_of_decoding_work_does_not_hold_up_the_shared_pool()
    {
        using var workers = new Workers();
        // far more long jobs than there are worker threads
        using var release = new ManualResetEventSlim();
        // ToList runs the lazy Select now; without it no job would be queued before the pool is
        // timed. With 8 processors this makes 32 blocked jobs.
        var jobs = Enumerable.Range(0, Environment.ProcessorCount * 4).Select(_ => workers.Run(() => release.Wait(TimeSpan.FromSeconds(20)))).ToList();
        try
        {
            // what the pool runs (network answers, timeouts) still runs at once
            var sw = System.Diagnostics.Stopwatch.StartNew();
            await Task.Run(() => { });
            await Task.Delay(10);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), "the pool waited " + sw.Elapsed);
        }
        finally
        {
            release.Set();
        }
        await Task.WhenAll(jobs);
        Assert.Equal(42, await workers.Run(() => 42));
    }

    [Fact]
    public async Task Work_queued_when_the_platform_closes_still_runs()
    {
        // With one thread, busy occupies it and queued can't have begun when Dispose is called.
        var workers = new Workers(threads: 1);
        using var release = new ManualResetEventSlim();
        var busy = workers.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
        var queued = workers.Run(() => "written before closing");
        workers.Dispose();
        // a last write handed over while the app shuts down
        var late = workers.Run(() => "written after closing");
        // busy still holds the only worker thread here, so late must get through without waiting
        // for it.
        Assert.Equal("written after closing", await late.WaitAsync(TimeSpan.FromSeconds(10)));
        release.Set();
        await busy.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("written before closing", await queued.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}

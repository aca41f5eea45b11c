using Engine.Core;

namespace Velmora.Tests.EngineTests;

public class WorkersTests
{
    [Fact]
    public async Task A_flood_of_decoding_work_does_not_hold_up_the_shared_pool()
    {
        // far more long jobs than there are worker threads
        using var release = new ManualResetEventSlim();
        var jobs = Enumerable.Range(0, Environment.ProcessorCount * 4).Select(_ => Workers.Run(() => release.Wait(TimeSpan.FromSeconds(20)))).ToList();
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
        Assert.Equal(42, await Workers.Run(() => 42));
    }
}

using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Tests.Loop;

public class ActionQueueTests
{
    [Fact]
    public async Task Waiting_for_work_ends_when_another_thread_queues_an_action_and_times_out_otherwise()
    {
        var q = new ActionQueue();
        Assert.False(q.WaitForWork(TimeSpan.Zero));
        Assert.False(q.WaitForWork(TimeSpan.FromMilliseconds(1)));

        // The wait is far longer than the test may take: only the queued action can end it in time.
        using var waiting = new ManualResetEventSlim();
        var waiter = Task.Run(() =>
        {
            waiting.Set();
            return q.WaitForWork(TimeSpan.FromSeconds(30));
        });
        Assert.True(waiting.Wait(TimeSpan.FromSeconds(10)));
        int ran = 0;
        q.Enqueue(() => ran++);
        Assert.True(await waiter.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(q.WaitForWork(TimeSpan.FromSeconds(30)));     // still queued: returns at once
        q.Drain();
        Assert.Equal(1, ran);
        Assert.False(q.WaitForWork(TimeSpan.Zero));
    }
}

/*
 * Times 100,000 tiny delegates through an Actor and through a plain ActionBlock. Setup builds both
 * once with one shared delegate, and each benchmark queues it Items times, then waits for the end
 * of the queue.
 */
using System.Threading.Tasks.Dataflow;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>Actor.SendAsync of short items against posting the same delegates straight into an action block.</summary>
[MemoryDiagnoser]
public class ActorBench
{
    private const int Items = 100_000;

    private Actor _actor = null!;
    private ActionBlock<Action> _block = null!;
    private Action _work = null!;
    /// <summary>
    /// Incremented without a lock; the block runs one item at a time by default.
    /// </summary>
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _actor = new Actor();
        _block = new ActionBlock<Action>(a => a());
        _work = () => _counter++;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Items)]
    public async Task ActionBlockPost()
    {
        for (int i = 0; i < Items; i++) _block.Post(_work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Queued last, so it completes after the items before it.
        _block.Post(done.SetResult);
        await done.Task;
    }

    [Benchmark(OperationsPerInvoke = Items)]
    public async Task ActorSendAsync()
    {
        Task<bool> last = Task.FromResult(true);
        for (int i = 0; i < Items; i++) last = _actor.SendAsync(_work);
        await last;
    }
}

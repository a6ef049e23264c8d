/*
 * Measures one dispatch of event 1 against one call of a multicast delegate that holds equally
 * many counting handlers, both filled by Setup.
 */
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>One dispatch to 1, 10 and 100 handlers of each list, beside invoking a plain combined delegate.</summary>
[MemoryDiagnoser]
public class EventDispatcherBenchmarks
{
    [Params(1, 10, 100)]
    public int Handlers;

    private readonly EventDispatcher _dispatcher = new();
    private Action? _plain;
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Handlers; i++)
        {
            Action handler = () => _count++;
            _dispatcher.addListener(1, handler);
            // The typed parameter selects the other addListener overload, so both handler kinds
            // are registered.
            _dispatcher.addListener(1, (Event _) => _count++);
            _plain += handler;
            // Two handlers per pass match the dispatcher's two: Handlers = 10 means 20 calls.
            _plain += () => _count++;
        }
    }

    [Benchmark(Baseline = true)]
    public int CombinedDelegate()
    {
        _plain!();
        return _count;
    }

    [Benchmark]
    public int DispatchEvent()
    {
        _dispatcher.dispatchEvent(1, this);
        return _count;
    }
}

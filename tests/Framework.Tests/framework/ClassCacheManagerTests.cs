using Framework;
using Platform;

namespace Framework.Tests.framework;

public sealed class ClassCacheManagerTests : IDisposable
{
    // The host makes this test's thread the main thread, which is the only one the pool serves.
    private readonly HeadlessHost _host = new();

    public ClassCacheManagerTests()
    {
        ClassCacheManager.m_cacheMap.Clear();
        ClassCacheManager.m_checkMap.Clear();
    }

    public void Dispose() => _host.Dispose();

    private class Tracked : IClassCache
    {
        public readonly List<string> Calls = new();
        public IParam? LastParam;

        public override void FakeCtr(IParam? param)
        {
            Calls.Add("ctr");
            LastParam = param;
        }

        public override void FakeDtr() => Calls.Add("dtr");
    }

    private sealed class DerivedTracked : Tracked;

    private sealed class Counted : IClassCache;

    private sealed class Refusing : IClassCache;

    [Fact]
    public void Reuses_a_given_back_object_with_dtr_then_ctr()
    {
        var param = new OneParam<int>(3);
        Tracked? first = ClassCacheManager.New<Tracked>(param);
        Assert.Equal(["ctr"], first.Calls);
        Assert.Same(param, first.LastParam);

        Tracked keep = first;
        ClassCacheManager.Delete(ref first);
        Assert.Null(first);

        Tracked again = ClassCacheManager.New<Tracked>();
        Assert.Same(keep, again);
        Assert.Equal(["ctr", "dtr", "ctr"], again.Calls);
        Assert.Null(again.LastParam);
    }

    [Fact]
    public void Null_and_double_delete_are_logged_and_ignored()
    {
        Tracked? missing = null;
        var obj = ClassCacheManager.New<Tracked>();
        Tracked? first = obj, second = obj;
        using var log = new CapturedLog();
        ClassCacheManager.Delete(ref missing);
        ClassCacheManager.Delete(ref first);
        ClassCacheManager.Delete(ref second);

        Assert.Contains("CClassCacheManager Delete的对象为空", log.Text);
        Assert.Contains("CClassCacheManager Delete 对象重复缓存", log.Text);
        Assert.Same(obj, second);                       // the caller's reference stays
        Assert.Equal(["ctr", "dtr"], obj.Calls);        // no second FakeDtr
        Assert.Same(obj, ClassCacheManager.New<Tracked>());
        Assert.NotSame(obj, ClassCacheManager.New<Tracked>()); // it was queued once only
    }

    [Fact]
    public void Keeps_at_most_fifty_idle_objects_per_type()
    {
        var made = Enumerable.Range(0, 51).Select(_ => new Counted()).ToList();
        foreach (var o in made)
        {
            Counted? r = o;
            ClassCacheManager.Delete(ref r);
            Assert.Null(r);
        }
        var served = Enumerable.Range(0, 51).Select(_ => ClassCacheManager.New<Counted>()).ToList();
        Assert.Equal(made.Take(50), served.Take(50));   // first in, first out
        Assert.DoesNotContain(made[50], served);
    }

    [Fact]
    public void A_derived_idle_object_is_never_served_for_its_base()
    {
        DerivedTracked? derived = new DerivedTracked();
        DerivedTracked keep = derived;
        ClassCacheManager.Delete(ref derived);
        Assert.IsNotType<DerivedTracked>(ClassCacheManager.New<Tracked>());
        Assert.Same(keep, ClassCacheManager.New<DerivedTracked>());
    }

    [Fact]
    public void DoCache_is_stored_by_holders_and_refused_by_others()
    {
        Assert.True(ClassCacheManager.New<OneParam<int>>(true).doCache);
        // The refusal is a warning line, which the facade writes only with logging on.
        using var host = new Platform.HeadlessHost();
        Debuger.ResetForTests();
        Debuger.SetWorking();
        try
        {
            using var log = new CapturedLog();
            var refusing = ClassCacheManager.New<Refusing>(true);
            Assert.False(refusing.doCache);
            Assert.Contains(typeof(Refusing).FullName + "doCache do not allow modify", log.Text);
        }
        finally { Debuger.ResetForTests(); }
    }

#if DEBUG
    [Fact]
    public void Debug_builds_refuse_use_from_another_thread()
    {
        Exception? error = null;
        var worker = new Thread(() => error = Record.Exception(() => ClassCacheManager.New<Counted>()));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.IsType<InvalidOperationException>(error);
    }
#endif
}

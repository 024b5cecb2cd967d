/*
 * Checks an object pool through a log that its four callbacks write to, so the order of the calls
 * and the object each one receives are compared together at the end.
 */
namespace Engine.Tests.Core;

public sealed class ObjectPoolTests
{
    [Fact]
    public void Released_objects_are_reused_and_those_past_the_idle_limit_destroyed()
    {
        var log = new List<string>();
        int made = 0;
        var pool = new ObjectPool<string>(
            () => "o" + made++, o => log.Add("get " + o), o => log.Add("release " + o), o => log.Add("destroy " + o), maxIdle: 1);

        string a = pool.Get(), b = pool.Get();
        pool.Release(a);
        pool.Release(b); // one is already idle: this one goes
        Assert.Equal((1, 0), (pool.CountInactive, pool.CountActive));
        Assert.Same(a, pool.Get());
        // The first release succeeds and is logged; the second must throw before any callback
        // runs, so the log gains just one "release o0" here.
        Assert.Throws<InvalidOperationException>(() =>
        {
            pool.Release(a);
            pool.Release(a);
        });
        pool.Clear();
        Assert.Equal(["get o0", "get o1", "release o0", "release o1", "destroy o1", "get o0", "release o0", "destroy o0"], log);
    }
}

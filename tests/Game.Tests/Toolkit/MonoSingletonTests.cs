using Engine;
using Game;

namespace Game.Tests.Toolkit;

public sealed class MonoSingletonTests
{
    private sealed class Manager : MonoSingleton<Manager>
    {
    }

    [Fact]
    public void Registers_on_creation_and_logs_a_duplicate_keeping_the_first()
    {
        var host = new HeadlessHost();
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        Assert.True(second.IsAlive);
        Assert.True(host.LogCapture.Contains("Duplicate instance of " + typeof(Manager).FullName, LogLevel.Error));
    }

    [Fact]
    public void Missing_instance_logs_and_returns_null_then_a_destroyed_one_counts_as_absent()
    {
        var host = new HeadlessHost();
        Assert.Null(Manager.Instance);
        Assert.True(host.LogCapture.Contains("Cannot find the instance of " + typeof(Manager).FullName, LogLevel.Error));

        var go = new GameObject("m");
        var m = go.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
        EngineObject.Destroy(go);
        host.RunFrames(1);
        var replacement = new GameObject("m2").AddComponent<Manager>();
        Assert.Same(replacement, Manager.Instance);
        Assert.False(host.LogCapture.Contains("Duplicate instance", LogLevel.Error));
    }

    [Fact]
    public void Lookup_finds_an_inactive_instance_that_never_woke()
    {
        var host = new HeadlessHost();
        var go = new GameObject("sleeping");
        go.SetActive(false);
        var m = go.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
        _ = host;
    }

    [Fact]
    public void Separate_game_instances_keep_separate_registrations()
    {
        var a = new HeadlessHost();
        var ma = new GameObject("a").AddComponent<Manager>();
        var b = new HeadlessHost();
        var mb = new GameObject("b").AddComponent<Manager>();
        b.Instance.MakeCurrent();
        Assert.Same(mb, Manager.Instance);
        a.Instance.MakeCurrent();
        Assert.Same(ma, Manager.Instance);
    }
}

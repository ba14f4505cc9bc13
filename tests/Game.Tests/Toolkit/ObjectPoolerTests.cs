/*
 * Exercises the object pool on a headless engine host: taking copies by type and key, returning
 * them, calling them back around a scene change and destroying them by type. Each test builds a
 * Fixture, which loads a Permanent scene holding the pooler and then a GameScene that is made
 * active. The tests then go through the static ObjectPooler methods and compare the results with
 * the lists on the fixture's own Pool. Small PoolableObject subclasses count their callbacks, so a
 * test can tell how often a copy was started, cleaned up or destroyed.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Toolkit;

public sealed class ObjectPoolerTests
{
    private sealed class TestBullet : PoolableObject
    {
        /// <summary>
        /// Rises on each take, not only when a copy is made: taken, returned and taken again reads
        /// 2.
        /// </summary>
        public int Inits;
        /// <summary>
        /// Rises on each Deactivate, even when the copy has already been returned.
        /// </summary>
        public int CleanUps;

        public override void Init() => Inits++;

        public override void CleanUp() => CleanUps++;
    }

    private sealed class TestFlow : PoolableObject
    {
        public int Destroys { get; private set; }

        /// <summary>
        /// Counts before handing on to the base, and the counter can still be read after the engine
        /// object is gone, because the managed instance outlives it.
        /// </summary>
        public override void OnDestroy()
        {
            Destroys++;
            base.OnDestroy();
        }
    }

    /// <summary>
    /// Is never given a template, so a request for it has to miss.
    /// </summary>
    private sealed class NotPooled : PoolableObject
    {
    }

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly ObjectPooler Pool;

        /// <summary>
        /// Takes functions instead of finished templates because arguments are evaluated before the
        /// constructor starts. This way Host, a field initialiser, exists before the first template
        /// is created.
        /// </summary>
        public Fixture(params Func<Template>[] makers)
        {
            var templates = Array.ConvertAll(makers, m => m());
            // Filled by the builder below, which runs only when the Permanent scene is loaded, so
            // Pool can be set only after the loads.
            ObjectPooler? pool = null;
            Host.Scenes.RegisterBuilder("Permanent", _ =>
            {
                pool = new GameObject("Object Pooler").AddComponent<ObjectPooler>();
                foreach (var t in templates)
                {
                    pool.ItemsToPool.Add(t.GetComponent<PoolableObject>()!);
                }
            });
            Host.Scenes.RegisterBuilder("GameScene", _ => new GameObject("level"));
            Host.Scenes.LoadScene("Permanent");
            Host.Scenes.LoadScene("GameScene");
            // The pooler lives in Permanent, so unloading GameScene later destroys only those
            // copies that a test has moved under the level object.
            Host.Scenes.SetActiveScene(Host.Scenes.GetScene("GameScene")!);
            Pool = pool!;
        }
    }

    /// <summary>
    /// The flag is set on the template's component, and copies carry it over, which the
    /// scene-leaving test relies on.
    /// </summary>
    private static Template Make<T>(string name, bool dontCallback = false)
        where T : PoolableObject, new() =>
        Template.Create(name, root => root.AddComponent<T>().DontCallbackToPool = dontCallback);

    [Fact]
    public void A_miss_makes_one_copy_and_a_returned_copy_is_taken_again_oldest_first()
    {
        var f = new Fixture(() => Make<TestBullet>("Bullet"));
        var first = ObjectPooler.GetPooledObject<TestBullet>("")!;
        Assert.NotNull(first);
        Assert.True(first.IsActive);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(1, first.Inits);
        Assert.Same(f.Pool.Transform, first.Transform.Parent);
        Assert.Single(f.Pool.PooledObjects);
        Assert.Single(ObjectPooler.GetList(typeof(TestBullet).FullName!)!);
        // The list entry carries the template's name although the request named no key.
        Assert.Equal("Bullet", ObjectPooler.GetList(typeof(TestBullet).FullName!)![0].Key);

        // The first copy is still out, so this request has to make another; null works like an
        // empty key.
        var second = ObjectPooler.GetPooledObject<TestBullet>(null);
        Assert.NotSame(first, second);
        Assert.Equal(2, f.Pool.PooledObjects.Count);

        first.Deactivate();
        Assert.False(first.IsActive);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(1, first.CleanUps);
        var again = ObjectPooler.GetPooledObject<TestBullet>("");
        Assert.Same(first, again);
        Assert.Equal(2, first.Inits);
        Assert.Equal(2, f.Pool.PooledObjects.Count);
    }

    [Fact]
    public void Keys_pick_the_template_by_name_after_trimming_the_request()
    {
        var f = new Fixture(() => Make<TestFlow>("Gold"), () => Make<TestFlow>("Gem"), () => Make<TestFlow>(" Spaced "));
        var gold = ObjectPooler.GetPooledObject<TestFlow>("Gold")!;
        gold.Deactivate();
        var gem = ObjectPooler.GetPooledObject<TestFlow>("Gem")!;
        Assert.NotSame(gold, gem);
        // Copies are listed in the order they were made, so Gold is at 0 and Gem at 1.
        Assert.Equal("Gem", ObjectPooler.GetList(typeof(TestFlow).FullName!)![1].Key);

        Assert.Same(gold, ObjectPooler.GetPooledObject<TestFlow>("  Gold "));
        gold.Deactivate();
        Assert.Same(gold, ObjectPooler.GetPooledObject<TestFlow>("")); // any free copy of the type

        // Only the request is trimmed. The template's own name keeps its spaces, so it matches
        // neither form of the key; the request logs an error and adds no copy.
        Assert.Null(ObjectPooler.GetPooledObject<TestFlow>("Spaced"));
        Assert.True(f.Host.LogCapture.Contains("Component: " + typeof(TestFlow).FullName + " does not exist in PooledObject.", LogLevel.Error));
        Assert.Equal(2, f.Pool.PooledObjects.Count);
    }

    [Fact]
    public void A_type_without_a_template_gives_null_and_the_typed_request_logs()
    {
        var f = new Fixture(() => Make<TestBullet>("Bullet"));
        // The request by Type misses quietly, so the error count is checked before the generic
        // request logs its line.
        Assert.Null(ObjectPooler.GetPooledObject(typeof(NotPooled), ""));
        Assert.Equal(0, f.Host.ErrorCount);
        Assert.Null(ObjectPooler.GetPooledObject<NotPooled>(""));
        Assert.True(f.Host.LogCapture.Contains("Component: " + typeof(NotPooled).FullName + " does not exist in PooledObject.", LogLevel.Error));
        Assert.Empty(f.Pool.PooledObjects);
    }

    [Fact]
    public void Leaving_a_scene_calls_back_its_copies_and_every_taken_copy_not_marked_to_stay_out()
    {
        var f = new Fixture(() => Make<TestBullet>("Bullet"), () => Make<TestBullet>("Sticky", dontCallback: true));
        var level = f.Host.Scenes.Find("level")!.Transform;
        var inScene = ObjectPooler.GetPooledObject<TestBullet>("Bullet")!;
        var stickyInScene = ObjectPooler.GetPooledObject<TestBullet>("Sticky")!;
        var stickyOutside = ObjectPooler.GetPooledObject<TestBullet>("Sticky")!;
        var takenOutside = ObjectPooler.GetPooledObject<TestBullet>("Bullet")!;
        // Returned by hand before the scene is left, so its one CleanUp comes from here; a count
        // still at 1 later shows that the call-back passed it over.
        var free = ObjectPooler.GetPooledObject<TestBullet>("Bullet")!;
        free.Deactivate();
        inScene.Transform.SetParent(level, true);
        stickyInScene.Transform.SetParent(level, true);
        inScene.Transform.Position = new Vector3(3, 4, 5);

        // Has to come before the unload: it moves the copies back under the pooler, and those left
        // under the level would be destroyed with it.
        ObjectPooler.CallAllPooledObjects("GameScene", true);
        f.Host.Scenes.UnloadScene("GameScene");

        // The marked copy in the scene comes back too. The mark keeps a copy out only while it is
        // outside the scene being left, as stickyOutside is.
        foreach (var back in new[] { inScene, stickyInScene, takenOutside })
        {
            Assert.True(back.Alive());
            Assert.False(back.IsActive);
            Assert.Same(f.Pool.Transform, back.Transform.Parent);
            Assert.Equal(1, back.CleanUps);
        }

        Assert.Equal(new Vector3(3, 4, 5), inScene.Transform.Position);
        Assert.True(stickyOutside.IsActive);
        Assert.Equal(0, stickyOutside.CleanUps);
        Assert.Equal(1, free.CleanUps);

        // A blank scene name calls back taken copies only.
        ObjectPooler.CallAllPooledObjects(" ", false);
        Assert.True(stickyOutside.IsActive);
        Assert.Equal(1, free.CleanUps);
    }

    [Fact]
    public void A_copy_destroyed_with_a_scene_is_skipped_and_a_double_return_fires_the_callback_once()
    {
        var f = new Fixture(() => Make<TestBullet>("Bullet"));
        var lost = ObjectPooler.GetPooledObject<TestBullet>("")!;
        lost.Transform.SetParent(f.Host.Scenes.Find("level")!.Transform, true);
        f.Host.Scenes.UnloadScene("GameScene");
        Assert.False(lost.Alive());

        // The only copy is dead, so the request must build a new one and not hand the dead one
        // out.
        var fresh = ObjectPooler.GetPooledObject<TestBullet>("")!;
        Assert.NotSame(lost, fresh);
        ObjectPooler.CallAllPooledObjects("GameScene", true);
        Assert.Equal(0, f.Host.ErrorCount);
        Assert.Equal(1, fresh.CleanUps);

        Assert.Same(fresh, ObjectPooler.GetPooledObject<TestBullet>(""));
        var returned = 0;
        fresh.OnDeactivate = _ => returned++;
        fresh.Deactivate();
        fresh.Deactivate();
        Assert.Equal(1, returned);
        // One CleanUp from the call-back and two from the Deactivate calls. The callback ran once
        // because the first Deactivate also cleared it.
        Assert.Equal(3, fresh.CleanUps);
        Assert.Null(fresh.OnDeactivate);
    }

    [Fact]
    public void Clearing_a_type_destroys_the_copies_of_one_template_or_all_of_them()
    {
        var f = new Fixture(() => Make<TestFlow>("Gold"), () => Make<TestFlow>("Gem"), () => Make<TestBullet>("Bullet"));
        var gold = ObjectPooler.GetPooledObject<TestFlow>("Gold")!;
        var gem = ObjectPooler.GetPooledObject<TestFlow>("Gem")!;
        var bullet = ObjectPooler.GetPooledObject<TestBullet>("")!;

        // Destroyed at once, within the frame, not at its end.
        ObjectPooler.ClearObjectWithType<TestFlow>("Gold");
        Assert.False(gold.Alive());
        Assert.Equal(1, gold.Destroys);
        Assert.Equal(0, gem.Destroys);
        Assert.True(gem.Alive());
        Assert.Equal(new[] { gem, (PoolableObject)bullet }, f.Pool.PooledObjects);

        // A null key clears the copies of every template of this type; the bullet, of another
        // type, stays in the pool.
        ObjectPooler.ClearObjectWithType<TestFlow>(null);
        Assert.False(gem.Alive());
        Assert.Empty(ObjectPooler.GetList(typeof(TestFlow).FullName!)!);
        Assert.Equal(new PoolableObject[] { bullet }, f.Pool.PooledObjects);
        f.Host.Step();
        Assert.True(bullet.Alive());
    }
}

/*
 * Exercises the scene tree through its public calls: lookup by path, destruction, update order,
 * early and late hooks, and world transforms. Each test builds its own Scene, so nothing carries
 * over between them. Two small components write down what the engine calls on them, and most tests
 * step the scene by hand with Update and compare that journal with the exact expected sequence.
 * The order of entries is therefore part of what is checked, not just their presence.
 */
using System.Numerics;
using Lumorin.Engine.World;

namespace Lumorin.Engine.Tests.World;

public sealed class SceneTests
{
    /// <summary>
    /// Keeps a journal of its own, and lets a test run code in the middle of an update through
    /// OnUpdate.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Journal = [];
        public Action<float>? OnUpdate;

        protected override void Update(float dt)
        {
            Journal.Add(Node.Name + ".update");
            OnUpdate?.Invoke(dt);
        }

        protected override void OnDestroy() => Journal.Add(Node.Name + ".destroyed");
    }

    /// <summary>
    /// Writes into a list handed in by the test, so the order of calls across several nodes shows
    /// up in one sequence.
    /// </summary>
    private sealed class Shared : Component
    {
        public required List<string> Journal;

        protected override void Update(float dt) => Journal.Add(Node.Name);

        protected override void OnDestroy() => Journal.Add("~" + Node.Name);
    }

    [Fact]
    public void FindWalksNamesAndPaths()
    {
        var scene = new Scene();
        var world = scene.Create("World 3");
        var ground = world.CreateChild("Ground");
        var cap = ground.CreateChild("Cap");
        world.CreateChild("Ground"); // a second one of the same name: the first wins

        Assert.Same(world, scene.Find("World 3"));
        Assert.Same(ground, world.Find("Ground"));
        Assert.Same(cap, scene.Find("World 3/Ground/Cap"));
        Assert.Null(world.Find("Cap")); // direct children only
        Assert.Null(scene.Find("World 3/Nope/Cap"));
    }

    [Fact]
    public void DestroyTakesTheSubtreeAndTellsEveryComponentOnce()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var root = scene.Create("A");
        var b = root.CreateChild("B");
        var c = b.CreateChild("C");
        var sibling = scene.Create("D");
        foreach (var n in new[] { root, b, c, sibling })
            n.Add(new Shared { Journal = journal });

        // The second call must do nothing: a repeated hook would add extra entries to the journal
        // below.
        b.Destroy();
        b.Destroy();

        // Children are told before their parent, so C comes ahead of B.
        Assert.Equal(["~C", "~B"], journal);
        Assert.True(c.IsDestroyed && b.IsDestroyed);
        Assert.Empty(root.Children);
        Assert.Null(root.Find("B"));

        journal.Clear();
        scene.Update(0.016f);
        Assert.Equal(["A", "D"], journal); // destroyed ones no longer update
        Assert.Throws<ObjectDisposedException>(() => b.CreateChild("late"));
    }

    [Fact]
    public void UpdatesRunInCreationOrderAndSkipInactiveOrDisabled()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var first = scene.Create("first");
        var parent = scene.Create("parent");
        var child = parent.CreateChild("child");
        var off = scene.Create("off");
        // Added out of tree order: creation order decides.
        child.Add(new Shared { Journal = journal });
        first.Add(new Shared { Journal = journal });
        // Enabled is turned off on the component while its node stays active; the parent further
        // down covers the other way to stop updates.
        off.Add(new Shared { Journal = journal }).Enabled = false;

        scene.Update(0.016f);
        Assert.Equal(["child", "first"], journal);

        journal.Clear();
        parent.ActiveSelf = false; // an inactive parent stops its children
        scene.Update(0.016f);
        Assert.Equal(["first"], journal);
    }

    [Fact]
    public void ComponentsMadeOrDestroyedDuringAnUpdateTakeEffectSafely()
    {
        var scene = new Scene();
        var a = scene.Create("a").Add<Probe>();
        var b = scene.Create("b").Add<Probe>();
        Probe? spawned = null;
        // Runs in both frames: Destroy is repeated harmlessly, while ??= keeps the second frame
        // from creating another c.
        a.OnUpdate = _ =>
        {
            b.Node.Destroy(); // b must not update after this
            spawned ??= scene.Create("c").Add<Probe>();
        };

        scene.Update(0.016f);
        Assert.Equal(["b.destroyed"], b.Journal);
        Assert.Empty(spawned!.Journal); // starts next frame

        scene.Update(0.016f);
        Assert.Equal(["c.update"], spawned.Journal);
    }

    [Fact]
    public void HooksRunAroundTheWorldUpdateAndMayRemoveThemselves()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var p = scene.Create("obj").Add<Probe>();
        p.OnUpdate = _ => journal.Add("component");
        Action<float>? once = null;
        // The hook refers to itself, so the variable has to exist before the lambda is assigned to
        // it.
        once = _ =>
        {
            journal.Add("late-once");
            scene.RemoveLateUpdate(once!);
        };
        scene.AddEarlyUpdate(_ => journal.Add("early"));
        scene.AddLateUpdate(once);
        scene.AddLateUpdate(_ => journal.Add("late"));

        scene.Update(0.016f);
        scene.Update(0.016f);

        // In the first frame "late" still follows "late-once": a hook that removes itself during
        // the pass must not make the next one be skipped.
        Assert.Equal(["early", "component", "late-once", "late", "early", "component", "late"], journal);
    }

    [Fact]
    public void WorldTransformsComposeScaleRotationAndTranslation()
    {
        var scene = new Scene();
        var parent = scene.Create("p");
        parent.LocalPosition = new Vector2(10, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector2(2, 2);
        var child = parent.CreateChild("c");
        child.LocalPosition = new Vector2(1, 0);

        // (1, 0) scaled to (2, 0), turned a quarter counter-clockwise to (0, 2), moved by (10, 0).
        var w = child.WorldPosition;
        Assert.Equal(10f, w.X, 4);
        Assert.Equal(2f, w.Y, 4);

        // Setting the world position runs the chain backwards: (10, 4) less (10, 0) is (0, 4),
        // turned back a quarter is (4, 0), halved is (2, 0).
        child.WorldPosition = new Vector2(10, 4);
        Assert.Equal(2f, child.LocalPosition.X, 4);
        Assert.Equal(0f, child.LocalPosition.Y, 4);

        var other = scene.Create("o");
        other.LocalPosition = new Vector2(5, 5);
        // The world position has to stay at (10, 4) although the parent's position, rotation and
        // scale are all replaced.
        child.SetParent(other, keepWorldPosition: true);
        Assert.Equal(10f, child.WorldPosition.X, 4);
        Assert.Equal(4f, child.WorldPosition.Y, 4);
        // The child now sits under other, so this call would close a cycle.
        Assert.Throws<ArgumentException>(() => other.SetParent(child));
    }
}

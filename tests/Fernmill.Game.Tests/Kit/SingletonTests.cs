/*
 * Covers the four singleton bases, which differ in how an instance comes about and what happens to
 * a second one. Plain and SdkPlain are ordinary objects made on first use, StageThing is a scene
 * component that is found or created, and SdkThing is a scene component that must already be
 * placed. The instances live in static state, so Dispose resets them after each test.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Kit;

public sealed class SingletonTests : CoreHost
{
    public sealed class Plain : Singleton<Plain>;

    public sealed class StageThing : SingletonStagel<StageThing>;

    public sealed class SdkThing : SingletonTallow<SdkThing>;

    public sealed class SdkPlain : SdkSingleton<SdkPlain>
    {
        /// <summary>
        /// Counts calls of Init, so a second initialisation would show as 2.
        /// </summary>
        public int Inits;
        protected override void Init() => Inits++;
    }

    public override void Dispose()
    {
        // Statics outlive the test's world, and without these resets a later test could receive an
        // instance from an earlier one.
        Plain.ResetInstance();
        StageThing.ResetInstance();
        SdkThing.ResetInstance();
        SdkPlain.ResetInstance();
        base.Dispose();
    }

    [Fact]
    public void Plain_singleton_is_created_once_even_under_contention()
    {
        var seen = new Plain[64];
        // Many threads ask for the first instance together, so a creation without locking could
        // hand out two different objects.
        Parallel.For(0, seen.Length, i => seen[i] = Plain.Instance);
        Assert.All(seen, p => Assert.Same(seen[0], p));
    }

    [Fact]
    public void Stage_singleton_finds_then_creates_and_replaces_a_destroyed_one()
    {
        var placed = new GameObject("placed").AddComponent<StageThing>();
        Assert.Same(placed, StageThing.Instance);

        // The recorded instance now refers to a destroyed object, and the next read must notice
        // this and make a new one instead of returning it.
        Host.World.Destroy(placed.GameObject);
        var created = StageThing.Instance;
        Assert.NotSame(placed, created);
        Assert.Equal(nameof(StageThing), created.GameObject.Name);
        Assert.True(created.GameObject.DontSave);
        Assert.Same(created, StageThing.Instance);
    }

    [Fact]
    public void Sdk_scene_singleton_keeps_the_first_copy_and_a_duplicate_destroys_itself()
    {
        using var log = Log.Capture();
        // With nothing in the scene the getter returns null and logs the type's name; unlike
        // StageThing, it creates nothing.
        Assert.Null(SdkThing.Instance);
        Assert.True(log.Contains(nameof(SdkThing)));

        var first = new GameObject("first").AddComponent<SdkThing>();
        var secondGo = new GameObject("second");
        var second = secondGo.AddComponent<SdkThing>();
        Assert.Same(first, SdkThing.Instance);
        Assert.True(second.DestroyOnAwake);
        Assert.True(secondGo.IsDestroyed);
        Assert.True(first.GameObject.DontSave);

        // Destroying the survivor clears the record; the duplicate's destruction did not.
        Host.World.Destroy(first.GameObject);
        Assert.Null(SdkThing.Instance);
    }

    [Fact]
    public void Sdk_plain_singleton_inits_once_and_refuses_a_second_construction()
    {
        Assert.Equal(1, SdkPlain.Instance.Inits);
        Assert.Same(SdkPlain.Instance, SdkPlain.Instance);
        // The reads of Instance above have to come first, because the constructor refuses only
        // once an instance exists.
        var error = Assert.Throws<SingletonException>(() => new SdkPlain());
        Assert.Equal("This " + typeof(SdkPlain) + " Singleton Instance is not null !!!", error.Message);
    }
}

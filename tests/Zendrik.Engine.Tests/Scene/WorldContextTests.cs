/*
 * Checks that engine state such as time scale, gravity, the data path and the game objects belongs
 * to a current world, and that this world travels with the flow of execution, not with the thread.
 * The tests change state through static members, then look at it from a nested world, another
 * thread or a thread scope. CreateFresh enters a nested world and Dispose leaves it, which has to
 * bring the outer one back. The outer world is already in place when the fixture is built, and the
 * class's own Dispose checks after a test that it is current again.
 */
using System;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class WorldContextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this is read before the test body and holds
    /// the world of that test.
    /// </summary>
    private readonly WorldContext _fromConstructor = WorldContext.Current;

    [Fact]
    public void Each_test_runs_in_a_fresh_world_that_its_constructor_already_sees()
    {
        Assert.False(_fromConstructor.IsDefault);
        Assert.Same(_fromConstructor, WorldContext.Current);
        Assert.Null(GameObject.Find("leftover"));
        // what this test leaves behind stays in its own world
        _ = new GameObject("leftover");
        Time.timeScale = 0.25f;
    }

    [Fact]
    public async Task The_world_follows_the_test_across_awaits_and_threads()
    {
        var mine = WorldContext.Current;
        Physics.gravity = new Vector3(0, -1, 0);
        // The code after this await may resume on a different thread, where a world kept per
        // thread would be lost.
        await Task.Delay(5);
        Assert.Same(mine, WorldContext.Current);
        // a thread of its own, so the read cannot be served by the test's own thread
        int here = Environment.CurrentManagedThreadId;
        // The tuple elements take their names from the expressions, hence seenElsewhere.Current
        // and seenElsewhere.gravity below.
        var seenElsewhere = await Task.Factory.StartNew(() => (WorldContext.Current, Physics.gravity, Environment.CurrentManagedThreadId), TaskCreationOptions.LongRunning);
        Assert.NotEqual(here, seenElsewhere.CurrentManagedThreadId);
        Assert.Same(mine, seenElsewhere.Current);
        Assert.Equal(new Vector3(0, -1, 0), seenElsewhere.gravity);
    }

    [Fact]
    public void A_nested_fresh_world_starts_from_defaults_and_gives_the_outer_one_back()
    {
        var outer = WorldContext.Current;
        Time.timeScale = 0.5f;
        Application.persistentDataPath = "/tmp/outer-world";
        var go = new GameObject("outer");
        using (var inner = WorldContext.CreateFresh())
        {
            Assert.Same(inner, WorldContext.Current);
            Assert.Equal(1f, Time.timeScale);
            Assert.NotEqual("/tmp/outer-world", Application.persistentDataPath);
            Assert.Null(GameObject.Find("outer"));
            // Made in the inner world, this change has to vanish with it; the last assertion still
            // expects -9.81 outside.
            Physics.gravity = Vector3.Zero;
        }
        Assert.Same(outer, WorldContext.Current);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal("/tmp/outer-world", Application.persistentDataPath);
        Assert.Same(go, GameObject.Find("outer"));
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
    }

    [Fact]
    public async Task Two_worlds_run_side_by_side_on_two_threads_without_seeing_each_other()
    {
        // each thread builds and steps a world with a different number of falling cubes
        int Play(int cubes)
        {
            // Both tasks inherit the test's world from Task.Run, so without a world of its own
            // each would reset and fill the same one.
            using var own = WorldContext.CreateFresh();
            World.Reset();
            for (int i = 0; i < cubes; i++) Build.Cube($"c{i}", new Vector3(i * 2f, 2f, 0), kinematic: false);
            Build.Cube("floor", new Vector3(0, -0.5f, 0), 200f);
            for (int s = 0; s < 50; s++) World.Frame(Build.Step);
            // The count is taken before the using disposes the world, so it still refers to this
            // thread's bodies.
            return Physics.bodyCount;
        }
        var a = Task.Run(() => Play(3));
        var b = Task.Run(() => Play(30));
        // The floor counts as a body too: 3 + 1 = 4 and 30 + 1 = 31.
        Assert.Equal(new[] { 4, 31 }, await Task.WhenAll(a, b));
        Assert.Equal(0, Physics.bodyCount);
    }

    [Fact]
    public void A_thread_that_does_not_carry_the_flow_sees_the_default_world_unless_scoped()
    {
        var mine = WorldContext.Current;
        WorldContext? bare = null, scoped = null, after = null;
        Thread t;
        // A thread captures the execution context when it is started, so Start has to lie inside
        // this block, not just the constructor.
        using (ExecutionContext.SuppressFlow())
        {
            t = new Thread(() =>
            {
                bare = WorldContext.Current;
                using (WorldContext.ThreadScope(mine)) scoped = WorldContext.Current;
                after = WorldContext.Current;
            });
            t.Start();
        }
        // The results are compared after Join, on the test's thread, because an assertion that
        // throws inside the bare thread would not be reported as a failure of this test.
        t.Join();
        Assert.Same(WorldContext.Default, bare);
        Assert.Same(mine, scoped);
        Assert.Same(WorldContext.Default, after);
    }

    private sealed class Counter { public int value; }
    /// <summary>
    /// One static slot serves several worlds: the slot is shared, the Counter behind it is made per
    /// world.
    /// </summary>
    private static readonly ContextSlot<Counter> Count = new(() => new Counter());

    [Fact]
    public void A_slot_is_made_on_first_use_once_per_world()
    {
        Assert.False(Count.IsMade);
        Count.Value.value++;
        Count.Value.value++;
        Assert.True(Count.IsMade);
        Assert.Equal(2, Count.Value.value);
        // The nested world makes its own Counter and reads 0, while the outer one keeps its 2.
        using (WorldContext.CreateFresh()) Assert.Equal(0, Count.Value.value);
        Assert.Equal(2, Count.In(WorldContext.Current).value);
    }

    [Fact]
    public void Leaving_a_world_twice_or_leaving_the_default_one_changes_nothing()
    {
        var outer = WorldContext.Current;
        var inner = WorldContext.CreateFresh();
        inner.Dispose();
        // The outer world is current by now, so a second Dispose must not step out once more.
        inner.Dispose();
        Assert.Same(outer, WorldContext.Current);
        WorldContext.Default.Dispose();
        Assert.Same(outer, WorldContext.Current);
    }

    public void Dispose() => Assert.Same(_fromConstructor, WorldContext.Current);
}

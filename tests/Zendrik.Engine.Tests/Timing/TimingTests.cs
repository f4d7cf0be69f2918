/*
 * Tests calls scheduled by method name, coroutines and the seeded random source against simulated
 * time. Game time moves when a test calls World.Advance or World.Frame, so no test waits on a real
 * clock. The small behaviours at the top append to a list when they run, and the tests compare
 * that list before and after a due moment. The fixture's constructor resets the world, and xUnit
 * runs it before each test.
 */
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Zendrik.Engine.Tests;

public class BaseCaller : Behaviour
{
    public readonly List<string> calls = new();
    public virtual void Fire() => calls.Add("base");
    /// <summary>
    /// The invariant culture keeps the decimal point a dot whatever the machine's locale is.
    /// </summary>
    public void Tick() => calls.Add("tick@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class DerivedCaller : BaseCaller
{
    public override void Fire() => calls.Add("derived");
}

public sealed class RoutineOwner : Behaviour
{
    public readonly List<string> steps = new();

    /// <summary>
    /// The timeline in game seconds: "start" at 0, "after 0.5" at 0.5, both nested entries at about
    /// 0.5 + 0.2 = 0.7, and "next frame" one frame later.
    /// </summary>
    public IEnumerator Steps()
    {
        steps.Add("start");
        yield return new WaitForSeconds(0.5f);
        steps.Add("after 0.5");
        // Yielding an enumerator holds this routine until the nested one has finished.
        yield return Nested();
        steps.Add("after nested");
        yield return null;
        steps.Add("next frame");
    }

    private IEnumerator Nested()
    {
        yield return new WaitForSeconds(0.2f);
        steps.Add("nested");
    }
}

public class TimingTests
{
    public TimingTests() => World.Reset();

    [Fact]
    public void NamedCallRunsTheMostDerivedOverrideOnGameTime()
    {
        var c = new GameObject("c").AddComponent<DerivedCaller>();
        c.Invoke("Fire", 0.1f);
        Assert.True(c.IsInvoking("Fire"));
        World.Advance(0.08f);
        Assert.Empty(c.calls);
        // 0.08 + 0.03 = 0.11, just past the delay of 0.1.
        World.Advance(0.03f);
        Assert.Equal(new[] { "derived" }, c.calls);
        Assert.False(c.IsInvoking("Fire"));
    }

    [Fact]
    public void CancelInvokeStopsPendingCallsAndMissingMethodsAreNamed()
    {
        var c = new GameObject("c").AddComponent<BaseCaller>();
        c.Invoke("Fire", 0.1f);
        c.Invoke("Tick", 0.1f);
        // Cancels by name, so the pending Tick still runs and is the single entry found below.
        c.CancelInvoke("Fire");
        World.Advance(0.2f);
        Assert.Single(c.calls);
        Assert.StartsWith("tick", c.calls[0]);
        // An unknown name fails at once in Invoke, not later when the call would be due.
        var ex = Assert.Throws<System.ArgumentException>(() => c.Invoke("NoSuchMethod", 1));
        Assert.Contains("NoSuchMethod", ex.Message);
    }

    [Fact]
    public void TimeScaleSlowsNamedCalls()
    {
        var c = new GameObject("c").AddComponent<BaseCaller>();
        Time.timeScale = 0.5f;
        c.Invoke("Fire", 0.5f);
        for (int i = 0; i < 55; i++) World.Frame(1f / 60f); // 0.92 s wall, 0.46 s game
        Assert.Empty(c.calls);
        // Altogether 61 frames, or 1.02 s of wall time; at half scale that is 0.51 s of game time,
        // just past the delay.
        for (int i = 0; i < 6; i++) World.Frame(1f / 60f);
        Assert.Single(c.calls);
    }

    [Fact]
    public void RoutineWaitsOnGameTimeAndRunsNestedRoutines()
    {
        var o = new GameObject("o").AddComponent<RoutineOwner>();
        o.StartCoroutine(o.Steps());
        // StartCoroutine runs the routine up to its first yield before it returns.
        Assert.Equal(new[] { "start" }, o.steps);
        World.Advance(0.45f);
        Assert.Single(o.steps);
        World.Advance(0.1f);
        Assert.Equal(2, o.steps.Count);
        while (o.steps.Count < 4) World.Frame(1f / 60f);
        Assert.Equal(new[] { "start", "after 0.5", "nested", "after nested" }, o.steps);
        // The two waits add up to 0.7 and a frame lasts about 0.017 s, so the lag over both waits
        // may be little more than one frame.
        Assert.InRange(Time.time, 0.7f, 0.72f);
        World.Frame(1f / 60f);
        Assert.Equal("next frame", o.steps[^1]);
    }

    [Fact]
    public void RoutineStopsWhenItsOwnerIsDeactivatedOrDestroyed()
    {
        var o = new GameObject("o").AddComponent<RoutineOwner>();
        o.StartCoroutine(o.Steps());
        // Switching the object off ends the routine for good; switching it on again does not
        // resume it. The full second below is longer than the whole routine.
        o.gameObject.SetActive(false);
        o.gameObject.SetActive(true);
        World.Advance(1f);
        Assert.Equal(new[] { "start" }, o.steps);

        var p = new GameObject("p").AddComponent<RoutineOwner>();
        p.StartCoroutine(p.Steps());
        EngineObject.Destroy(p.gameObject);
        World.Advance(1f);
        Assert.Equal(new[] { "start" }, p.steps);
        // Stopped routines must also leave the world's count, not merely stay idle.
        Assert.Equal(0, World.Census().routines);
    }

    [Fact]
    public void SeededRandomIsReproducible()
    {
        Rng.InitState(42);
        var a = new[] { Rng.value, Rng.Range(0f, 10f), Rng.Range(0, 100) };
        Rng.InitState(42);
        // The calls must come in the same order as above, since each draw moves the generator on.
        var b = new[] { Rng.value, Rng.Range(0f, 10f), Rng.Range(0, 100) };
        Assert.Equal(a, b);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound of the integer form is exclusive, so Range(3, 5) gives 3 or 4.
            int v = Rng.Range(3, 5);
            Assert.InRange(v, 3, 4);
        }
    }
}

/*
 * Drives InputBridge frame by frame and reads the result back through the engine's static Input
 * class. Each step hands the bridge one PointerFrame, runs one engine frame and then asserts. The
 * engine's state is shared, so World.Reset runs before each test, and within a test a step builds
 * on what the previous one left.
 */
using System.Numerics;
using Purselle.Host;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>The finger reaches the engine as the game reads it: press, drag and release; touches with their phases.</summary>
public sealed class InputBridgeTests
{
    public InputBridgeTests() => World.Reset();

    /// <summary>
    /// The pointer goes in before the engine frame runs, so the asserts that follow read the state
    /// of that same frame.
    /// </summary>
    private static void Frame(InputBridge bridge, PointerFrame p)
    {
        bridge.Apply(p);
        World.Frame(1f / 60f);
    }

    [Fact]
    public void The_left_button_is_a_finger_that_presses_drags_and_releases_in_engine_pixels()
    {
        var bridge = new InputBridge();
        Frame(bridge, new PointerFrame { Position = new(100, 200), Held = false, Touches = [] });
        Assert.False(Input.GetMouseButton(0));

        Frame(bridge, new PointerFrame { Position = new(100, 200), Held = true, Touches = [] });
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);

        // Held stays true for a second frame: the down edge is gone, while the button and the new
        // position remain.
        Frame(bridge, new PointerFrame { Position = new(150, 260), Held = true, Touches = [] });
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector3(150, 260, 0), Input.mousePosition);

        Frame(bridge, new PointerFrame { Position = new(150, 260), Held = false, Touches = [] });
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void Platform_touches_begin_move_and_end()
    {
        var bridge = new InputBridge();
        Frame(bridge, new PointerFrame { Touches = [new TouchPoint(7, new(10, 20))] });
        Assert.Equal(1, Input.touchCount);
        Assert.Equal((7, TouchPhase.Began), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));

        Frame(bridge, new PointerFrame { Touches = [new TouchPoint(7, new(30, 20))] });
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 20)), (Input.GetTouch(0).phase, Input.GetTouch(0).position));

        // A touch missing from the list is reported once more as Ended and leaves the count on the
        // following frame.
        Frame(bridge, new PointerFrame { Touches = [] });
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame(bridge, new PointerFrame { Touches = [] });
        Assert.Equal(0, Input.touchCount);
    }
}

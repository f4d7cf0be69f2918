using System;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>Keys the game itself reads (the host's own keys, fullscreen, screenshot and quit, never reach it).</summary>
[Flags]
public enum GameKeys
{
    None = 0,
    Back = 1,
}

/// <summary>What the window gained or lost this frame, as the world is told.</summary>
public enum FocusEvent : byte { None, Gained, Lost }

/// <summary>
/// Everything the host hands the engine for one frame: the frame time, the view's size, focus changes,
/// the pointer and the game's keys. The engine is deterministic single-threaded, so the same sequence of
/// these gives the same run; replays record and play back exactly this.
/// </summary>
public struct FrameInput
{
    public float FrameTime;
    public int ViewWidth, ViewHeight;
    public FocusEvent Focus;
    public PointerFrame Pointer;
    public GameKeys Keys;

    /// <summary>Hands the frame's input to the engine (all of it except the frame time, which World.Frame takes).</summary>
    public readonly void Apply(InputBridge input)
    {
        if (Screen.width != ViewWidth || Screen.height != ViewHeight) Screen.SetSize(ViewWidth, ViewHeight);
        if (Focus != FocusEvent.None) World.SendFocus(Focus == FocusEvent.Gained);
        bool back = (Keys & GameKeys.Back) != 0;
        if (InputFeed.IsKeyDown(KeyCode.Escape) != back) InputFeed.SetKey(KeyCode.Escape, back);
        input.Apply(Pointer);
    }
}

/// <summary>Records or plays back the frames' input; see <see cref="ReplayRecorder"/> and <see cref="ReplayPlayer"/>.</summary>
public interface IInputTape
{
    /// <summary>Before the driver: a player puts the recorded frame in place of the live one.</summary>
    void BeforeDriver(ref FrameInput input);

    /// <summary>After the driver (the bot) has set the pointer: a recorder writes the frame, a player puts the recorded pointer back.</summary>
    void AfterDriver(ref FrameInput input);
}

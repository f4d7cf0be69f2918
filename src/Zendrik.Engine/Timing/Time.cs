namespace Zendrik.Engine;

/// <summary>Game time. Inside a fixed step, <see cref="deltaTime"/> and <see cref="time"/> are the fixed step's.</summary>
public static class Time
{
    public static float time { get => S.time; internal set => S.time = value; }
    public static float deltaTime { get => S.deltaTime; internal set => S.deltaTime = value; }
    public static float unscaledTime { get => S.unscaledTime; internal set => S.unscaledTime = value; }
    public static float unscaledDeltaTime { get => S.unscaledDeltaTime; internal set => S.unscaledDeltaTime = value; }
    public static float fixedTime { get => S.fixedTime; internal set => S.fixedTime = value; }
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }
    public static bool inFixedTimeStep { get => S.inFixedTimeStep; internal set => S.inFixedTimeStep = value; }

    /// <summary>Upper bound on the game time one frame may advance, so a stall does not trigger a burst of fixed steps.</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    /// <summary>The time of the frame (not the fixed step), for code that must not see the fixed clock.</summary>
    public static float frameTime { get => S.frameTime; internal set => S.frameTime = value; }

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = frameTime = 0f;
        fixedDeltaTime = 0.02f;
        timeScale = 1f;
        frameCount = 0;
        inFixedTimeStep = false;
        maximumDeltaTime = 1f / 3f;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public float time;
        public float deltaTime;
        public float unscaledTime;
        public float unscaledDeltaTime;
        public float fixedTime;
        public float fixedDeltaTime = 0.02f;
        public float timeScale = 1f;
        public int frameCount;
        public bool inFixedTimeStep;
        public float maximumDeltaTime = 1f / 3f;
        public float frameTime;
    }
}

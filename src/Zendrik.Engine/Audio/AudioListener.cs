namespace Zendrik.Engine;

/// <summary>The ears of the scene (usually on the main camera) and the global volume and pause switches.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0..1.</summary>
    public static float volume { get => S.volume; set => S.volume = value; }

    /// <summary>Pauses every source's output in the host; the engine's playback clocks keep running.</summary>
    public static bool pause { get => S.pause; set => S.pause = value; }

    internal static void ResetStatics()
    {
        volume = 1f;
        pause = false;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public float volume = 1f;
        public bool pause;
    }
}

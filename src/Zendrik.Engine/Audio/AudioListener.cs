namespace Zendrik.Engine;

/// <summary>The ears of the scene (usually on the main camera) and the global volume and pause switches.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0..1.</summary>
    public static float volume { get; set; } = 1f;

    /// <summary>Pauses every source's output in the host; the engine's playback clocks keep running.</summary>
    public static bool pause { get; set; }

    internal static void ResetStatics()
    {
        volume = 1f;
        pause = false;
    }
}

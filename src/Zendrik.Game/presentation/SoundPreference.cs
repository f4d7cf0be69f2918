using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The "MusicEnabled" preference: 1 (the default) means sound on, 0 means muted.
/// A command-line mute forces it off for the run without touching the stored value.
/// </summary>
public static class SoundPreference
{
    public const string Key = "MusicEnabled";

    public static bool ForceMuted { get => S.ForceMuted; set => S.ForceMuted = value; }

    public static bool IsSoundOn() => !ForceMuted && PlayerPrefs.GetInt(Key, 1) == 1;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public bool ForceMuted;
    }
}

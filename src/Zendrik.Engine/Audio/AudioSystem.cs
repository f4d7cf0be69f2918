using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>
/// Audio bookkeeping. Sources report every change the host must hear (play, stop, one-shot, pitch, volume, mute...)
/// into a queue that the host drains each frame with <see cref="TryDequeue"/>, in the order they happened.
/// Nothing is queued unless <see cref="captureEvents"/> is on (the host turns it on), so headless runs keep nothing.
/// For settings that act continuously (mixer channel volumes, the listener volume) the host reads
/// <see cref="AudioSource.effectiveVolume"/> of the live sources in <see cref="Sources"/>.
/// </summary>
public static class AudioSystem
{
    /// <summary>Upper bound on queued events; beyond it the oldest are dropped (a host that stops draining must not grow memory).</summary>
    public const int MaxQueuedEvents = 4096;

    private static Queue<AudioEvent> _events => S._events;

    /// <summary>Queue events for a host (off by default).</summary>
    public static bool captureEvents { get => S.captureEvents; set => S.captureEvents = value; }

    /// <summary>
    /// False when the host tried to open a sound device and none answered: the game still runs its sources,
    /// but nothing can be heard, and the sound switch says so. True headless and by default.
    /// </summary>
    public static bool deviceAvailable { get => S.deviceAvailable; set => S.deviceAvailable = value; }

    /// <summary>Active, enabled audio sources (unordered).</summary>
    public static Registry<AudioSource> Sources => S.Sources;

    public static int pendingEventCount => _events.Count;

    /// <summary>Events dropped because the queue was full.</summary>
    public static int droppedEventCount { get => S.droppedEventCount; private set => S.droppedEventCount = value; }

    public static bool TryDequeue(out AudioEvent e) => _events.TryDequeue(out e);

    internal static void Enqueue(in AudioEvent e)
    {
        if (_events.Count >= MaxQueuedEvents)
        {
            _events.Dequeue();
            droppedEventCount++;
        }
        _events.Enqueue(e);
    }

    static AudioSystem() => RegisterLoaders();

    /// <summary>Sound files in content load as clips (".wav").</summary>
    internal static void RegisterLoaders() =>
        Resources.RegisterLoader<AudioClip>(new[] { ".wav" }, (file, name) => AudioClip.FromWavFile(file, name));

    internal static void Update(float dt) { }

    internal static void Reset()
    {
        RegisterLoaders();
        _events.Clear();
        droppedEventCount = 0;
        captureEvents = false;
        deviceAvailable = true;
        Sources.Clear();
        AudioListener.ResetStatics();
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly Queue<AudioEvent> _events = new();
        public bool captureEvents;
        public bool deviceAvailable = true;
        public readonly Registry<AudioSource> Sources = new();
        public int droppedEventCount;
    }
}

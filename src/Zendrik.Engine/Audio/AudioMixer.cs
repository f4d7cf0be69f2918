using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>A set of mixer channels (groups) with named exposed parameters (decibels).</summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = AddGroup("Master");
    }

    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a channel under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? (_groups.Count > 0 ? _groups[0] : null));
        _groups.Add(g);
        return g;
    }

    /// <summary>Groups whose name matches (an empty or null path gives every group).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (string.IsNullOrEmpty(subPath) || g.name.Contains(subPath, StringComparison.Ordinal)) list.Add(g);
        return list.ToArray();
    }

    /// <summary>Sets an exposed parameter. A parameter named like a group's "&lt;group&gt;Volume" also sets that group's volume.</summary>
    public bool SetFloat(string parameter, float value)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        _params[parameter] = value;
        foreach (var g in _groups)
            if (parameter == g.name + "Volume") g.volumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value) => _params.TryGetValue(parameter, out value);

    public bool ClearFloat(string parameter) => _params.Remove(parameter);
}

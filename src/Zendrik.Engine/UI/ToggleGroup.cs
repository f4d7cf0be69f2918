/*
 * Finds its members by searching for Toggle objects whose group field points here, so there is no
 * list to register with. A toggle calls NotifyOn once its own state is stored, and the others
 * switch off, raising their events.
 */
using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonSerialized] private readonly List<Toggle> _scratch = new();

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in Members())
            if (o != t && o.isOn) return false;
        return t.isOn;
    }

    internal void NotifyOn(Toggle t)
    {
        foreach (var o in Members())
            if (o != t && o.isOn) o.isOn = false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in Members()) if (o.isOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        foreach (var o in Members()) o.SetIsOnWithoutNotify(false);
    }

    /// <summary>
    /// Refills and returns the same list each time, so a result holds only until the next call.
    /// </summary>
    private List<Toggle> Members()
    {
        _scratch.Clear();
        foreach (var t in EngineObject.FindObjectsOfType<Toggle>(true))
            if (t.group == this) _scratch.Add(t);
        return _scratch;
    }
}

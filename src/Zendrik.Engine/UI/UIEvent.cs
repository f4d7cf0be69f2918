using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>
/// A list of handlers raised by UI controls. Handlers may add or remove handlers while it is raised; the
/// change applies from the next raise. Cloned with its control: handlers whose target lies in the cloned
/// hierarchy are bound to the copies.
/// </summary>
[Serializable]
public class UIEvent
{
    private List<Action> _handlers = new();
    [NonSerialized] private Action[]? _snapshot;

    public int listenerCount => _handlers.Count;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
        _snapshot = null;
    }

    public void RemoveListener(Action handler)
    {
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) { _handlers.RemoveAt(i); _snapshot = null; }
    }

    public void RemoveAllListeners()
    {
        _handlers.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        var list = _snapshot ??= _handlers.ToArray();
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}

/// <summary>A <see cref="UIEvent"/> that passes one value (a toggle's state, a slider's value...).</summary>
[Serializable]
public class UIEvent<T>
{
    private List<Action<T>> _handlers = new();
    [NonSerialized] private Action<T>[]? _snapshot;

    public int listenerCount => _handlers.Count;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> handler)
    {
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) { _handlers.RemoveAt(i); _snapshot = null; }
    }

    public void RemoveAllListeners()
    {
        _handlers.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        var list = _snapshot ??= _handlers.ToArray();
        for (int i = 0; i < list.Length; i++) list[i](value);
    }
}

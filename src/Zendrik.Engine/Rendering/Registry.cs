using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>Something that sits in one <see cref="Registry{T}"/>; the slot makes removal O(1).</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// An unordered set of live engine components that the host walks every frame without allocating:
/// index it (0..Count-1) or foreach over it (struct enumerator). Removal swaps the last entry in.
/// </summary>
public sealed class Registry<T> where T : class
{
    private T[] _items = new T[16];
    private int _count;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    /// <summary>The live entries as a span (valid until the registry changes).</summary>
    public ReadOnlySpan<T> AsSpan() => new(_items, 0, _count);

    public Enumerator GetEnumerator() => new(this);

    public bool Contains(T item) => item is IRegistered r && r.RegistrySlot >= 0 && r.RegistrySlot < _count && ReferenceEquals(_items[r.RegistrySlot], item);

    internal void Add(T item)
    {
        var r = (IRegistered)item;
        if (r.RegistrySlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        r.RegistrySlot = _count++;
    }

    internal void Remove(T item)
    {
        var r = (IRegistered)item;
        int slot = r.RegistrySlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) { r.RegistrySlot = -1; return; }
        int last = --_count;
        if (slot != last)
        {
            _items[slot] = _items[last];
            ((IRegistered)_items[slot]).RegistrySlot = slot;
        }
        _items[last] = null!;
        r.RegistrySlot = -1;
    }

    internal void Clear()
    {
        for (int i = 0; i < _count; i++) ((IRegistered)_items[i]).RegistrySlot = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Copies the entries (for tests and tools; allocates).</summary>
    public List<T> ToList()
    {
        var l = new List<T>(_count);
        for (int i = 0; i < _count; i++) l.Add(_items[i]);
        return l;
    }

    public struct Enumerator
    {
        private readonly Registry<T> _r;
        private int _i;
        internal Enumerator(Registry<T> r) { _r = r; _i = -1; }
        public readonly T Current => _r._items[_i];
        public bool MoveNext() => ++_i < _r._count;
    }
}

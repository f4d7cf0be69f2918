/*
 * Holds the per-world lists of active cameras, virtual cameras and brains, which the components
 * join and leave through their engine activation hooks. Once per frame LateUpdate first updates
 * the virtual cameras, then steps the brains; each brain calls ChooseLive and moves its own
 * camera. Camera's static members read the sorted lists, the main camera and the render requests
 * from here. Two counters stamp the order of activation, which settles ties in drawing order and
 * in priority.
 */
using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>Keeps the live cameras, virtual cameras and brains, and moves the views after LateUpdate.</summary>
internal static class CameraSystem
{
    private static List<Camera> Cameras => S.Cameras;
    private static List<VirtualCamera> Virtuals => S.Virtuals;
    private static List<CameraBrain> Brains => S.Brains;
    private static long _serial { get => S._serial; set => S._serial = value; }
    private static int _enableOrder { get => S._enableOrder; set => S._enableOrder = value; }

    internal static void Register(Camera c)
    {
        // A repeated call returns before the counter moves, so a camera keeps its place among
        // those of equal depth until it is unregistered.
        if (Cameras.Contains(c)) return;
        c.enableOrder = ++_enableOrder;
        Cameras.Add(c);
    }

    internal static void Unregister(Camera c) => Cameras.Remove(c);

    /// <summary>
    /// Unlike Unregister, this also drops a pending render request: a disabled camera may still be
    /// asked for a picture, a destroyed one may not.
    /// </summary>
    internal static void Forget(Camera c)
    {
        Cameras.Remove(c);
        RenderRequests.Remove(c);
    }

    internal static void Register(VirtualCamera v)
    {
        // Stamped even when already listed, because CameraBrain.Step compares serials to notice
        // that the same camera was activated again. Counting starts at 1, which leaves 0 for
        // Step's "no live camera".
        v.activationSerial = ++_serial;
        if (!Virtuals.Contains(v)) Virtuals.Add(v);
    }

    internal static void Unregister(VirtualCamera v) => Virtuals.Remove(v);

    internal static void Register(CameraBrain b)
    {
        if (!Brains.Contains(b)) Brains.Add(b);
    }

    internal static void Unregister(CameraBrain b) => Brains.Remove(b);

    internal static List<Camera> RenderRequests => S.RenderRequests;

    internal static void RequestRender(Camera c)
    {
        if (!RenderRequests.Contains(c)) RenderRequests.Add(c);
    }

    internal static int CameraCount => Cameras.Count;

    internal static Camera? MainCamera
    {
        get
        {
            // Remove keeps the list in enabling order, so the first match is the one enabled
            // earliest.
            foreach (var c in Cameras)
                if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    internal static Camera[] SortedCameras()
    {
        var a = Cameras.ToArray();
        Array.Sort(a, DrawingOrder);
        return a;
    }

    internal static int SortedCameras(Camera[] into)
    {
        int n = Math.Min(into.Length, Cameras.Count);
        // an insertion sort: a handful of cameras, and Array.Sort with a comparer makes a delegate each call
        for (int i = 0; i < n; i++)
        {
            var c = Cameras[i];
            int j = i;
            // Shifts cameras that draw later one slot right. Depths 2, 0, 1 become 0, 2 and then
            // 0, 1, 2.
            while (j > 0 && DrawingOrder.Compare(into[j - 1], c) > 0) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
        return n;
    }

    private sealed class Order : IComparer<Camera>
    {
        /// <summary>
        /// Array.Sort is not stable, so equal depths need the enabling order to give the same
        /// result each time.
        /// </summary>
        public int Compare(Camera? x, Camera? y) =>
            x!.depth != y!.depth ? x.depth.CompareTo(y.depth) : x.enableOrder.CompareTo(y.enableOrder);
    }

    private static Order DrawingOrder => S.DrawingOrder;

    /// <summary>The live virtual camera with the highest priority; among equals the one activated last.</summary>
    internal static VirtualCamera? ChooseLive()
    {
        VirtualCamera? best = null;
        foreach (var v in Virtuals)
        {
            // With priority/serial pairs 10/3, 10/5 and 5/9, the 10/5 camera wins.
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.activationSerial > best.activationSerial))
                best = v;
        }
        return best;
    }

    internal static bool IsLive(VirtualCamera v)
    {
        foreach (var b in Brains)
            if (b.ActiveVirtualCamera == v) return true;
        return false;
    }

    private static List<VirtualCamera> _virtualScratch => S._virtualScratch;
    private static List<CameraBrain> _brainScratch => S._brainScratch;

    internal static void LateUpdate(float dt)
    {
        // Loops over a copy, since a body update that enables or disables a virtual camera changes
        // the list, and changing a list during foreach throws.
        _virtualScratch.Clear();
        _virtualScratch.AddRange(Virtuals);
        foreach (var v in _virtualScratch)
        {
            try { v.UpdateBody(); }
            catch (Exception ex) when (World.HandleException(ex, v, "camera body")) { }
        }
        _brainScratch.Clear();
        _brainScratch.AddRange(Brains);
        foreach (var b in _brainScratch)
        {
            // Runs after the bodies because Step reads the chosen camera's State. When
            // HandleException returns true the remaining brains still step; otherwise the
            // exception propagates.
            try { b.Step(dt, Time.unscaledDeltaTime); }
            catch (Exception ex) when (World.HandleException(ex, b, "camera blend")) { }
        }
    }

    internal static void Reset()
    {
        Cameras.Clear();
        Virtuals.Clear();
        Brains.Clear();
        RenderRequests.Clear();
        _serial = 0;
        _enableOrder = 0;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly List<Camera> Cameras = new();
        public readonly List<VirtualCamera> Virtuals = new();
        public readonly List<CameraBrain> Brains = new();
        public long _serial;
        public int _enableOrder;
        public readonly List<Camera> RenderRequests = new();
        public readonly Order DrawingOrder = new();
        public readonly List<VirtualCamera> _virtualScratch = new();
        public readonly List<CameraBrain> _brainScratch = new();
    }
}

using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>One painted mark, in the local space of the surface's object.</summary>
[Serializable]
public struct Decal
{
    public Vector3 localPosition;
    public Vector3 localNormal;
    public float size;
    public Color color;
}

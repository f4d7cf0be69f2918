/*
 * Describes a box of grid cells by its corner and size, from which the bounds are computed on each
 * read, so changing either field moves them at once.
 */
using System;

namespace Zendrik;

/// <summary>An integer box: a corner position and a size, both in grid cells.</summary>
public struct BoundsInt : IEquatable<BoundsInt>
{
    public Vector3Int position;
    public Vector3Int size;

    public BoundsInt(Vector3Int position, Vector3Int size)
    {
        this.position = position;
        this.size = size;
    }

    public BoundsInt(int x, int y, int z, int sizeX, int sizeY, int sizeZ)
        : this(new Vector3Int(x, y, z), new Vector3Int(sizeX, sizeY, sizeZ)) { }

    /// <summary>
    /// The lower bound is inside the box and the upper one is not: position.x 2 with size.x 3
    /// covers cells 2, 3 and 4, and xMax is 5. A size of 0 covers no cells.
    /// </summary>
    public readonly int xMin => position.x;
    public readonly int yMin => position.y;
    public readonly int zMin => position.z;
    /// <summary>Exclusive upper bounds.</summary>
    public readonly int xMax => position.x + size.x;
    public readonly int yMax => position.y + size.y;
    public readonly int zMax => position.z + size.z;

    public readonly bool Equals(BoundsInt o) => position == o.position && size == o.size;
    public override readonly bool Equals(object? obj) => obj is BoundsInt b && Equals(b);
    /// <summary>
    /// Built from the same two mutable fields as Equals, so a box must not change while it is a
    /// dictionary key.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(position, size);
    public static bool operator ==(BoundsInt a, BoundsInt b) => a.Equals(b);
    public static bool operator !=(BoundsInt a, BoundsInt b) => !a.Equals(b);
    public override readonly string ToString() => $"Position: {position}, Size: {size}";
}

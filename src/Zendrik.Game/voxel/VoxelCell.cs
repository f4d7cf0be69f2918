using System.Numerics;

namespace Zendrik;

/// <summary>
/// One coloured cell of a voxel model. <paramref name="palette"/> indexes <see cref="VoxelModel.palettes"/>;
/// <paramref name="visible"/> holds the exposed faces (see <see cref="VoxelFaces"/>).
/// </summary>
public readonly record struct VoxelCell(int x, int y, int z, int palette, byte visible = 0)
{
    public Vector3 position => new(x, y, z);
}

/// <summary>Bits of <see cref="VoxelCell.visible"/>: a face is set when no cell of the model touches it.</summary>
public static class VoxelFaces
{
    public const byte Forward = 1; // +z, away from the viewer
    public const byte Up = 2;      // +y
    public const byte Right = 4;   // +x
    public const byte Left = 8;    // -x
    public const byte Down = 16;   // -y
    public const byte Back = 32;   // -z, towards the viewer
    public const byte All = 63;
}

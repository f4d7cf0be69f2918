using System.Linq;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// A large mesh is first drawn as the engine holds it and, once a worker has sorted it by facing and joined
/// its flat faces, as arranged; nothing the worker does reaches the mesh being drawn meanwhile.
/// </summary>
public sealed class ArrangeAsideTests
{
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f, 1f), Blue = new(0.2f, 0.3f, 0.9f, 1f);

    [Fact]
    public void A_large_mesh_is_drawn_as_it_is_until_the_worker_has_arranged_it_then_as_arranged_in_the_foreground()
    {
        var source = FlatFacesTests.Wall(24, 20, (x, y) => x < 12 ? Red : Blue);
        var assets = new EngineAssets();
        var plain = assets.Mesh(source)!;
        var ownOrder = plain.SubMeshes[0].ToArray();
        Assert.Null(plain.FlatSubMeshes);
        Assert.Null(plain.SubMeshFacing);
        Assert.Equal(source.GetTriangles(0).Select(i => (uint)i), ownOrder);

        EngineAssets.FinishArranging(source);
        var arranged = assets.Mesh(source)!;
        var expected = EngineAssets.Convert(source);
        Assert.NotSame(plain, arranged);
        Assert.Same(arranged, assets.Mesh(source));
        Assert.Equal(expected.SubMeshes[0], arranged.SubMeshes[0]);
        Assert.Equal(expected.FlatSubMeshes![0], arranged.FlatSubMeshes![0]);
        Assert.Equal(expected.Positions, arranged.Positions);
        Assert.NotNull(arranged.SubMeshFacing![0]);
        // the worker sorted its own copy: the mesh drawn meanwhile kept its triangles where they were
        Assert.Equal(ownOrder, plain.SubMeshes[0]);
    }

    [Fact]
    public void A_mesh_changed_while_the_worker_arranges_it_never_shows_the_old_arrangement()
    {
        var source = FlatFacesTests.Wall(24, 20, (x, y) => Red);
        var assets = new EngineAssets();
        assets.Mesh(source);
        source.colors = source.colors.Select(_ => Blue).ToArray();
        var plain = assets.Mesh(source)!;
        Assert.All(plain.Colors, c => Assert.Equal(Blue.b, c.Z, 5));

        EngineAssets.FinishArranging(source);
        var arranged = assets.Mesh(source)!;
        Assert.NotNull(arranged.FlatSubMeshes);
        Assert.All(arranged.Colors, c => Assert.Equal(Blue.b, c.Z, 5));
    }

    [Fact]
    public void A_small_mesh_is_final_at_once()
    {
        var source = FlatFacesTests.Wall(8, 8, (x, y) => Red);
        var assets = new EngineAssets();
        var first = assets.Mesh(source)!;
        EngineAssets.FinishArranging(source);
        Assert.Same(first, assets.Mesh(source));
        Assert.Equal(EngineAssets.Convert(source).SubMeshes[0], first.SubMeshes[0]);
    }
}

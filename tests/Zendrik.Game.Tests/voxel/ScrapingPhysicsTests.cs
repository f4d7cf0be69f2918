/*
 * Runs one packaged model through the fixture's physics world in two phases: a second with nothing
 * touching the cubes, then half a second after one cube is given gravity and a push. Both phases
 * measure from the same snapshot of positions, so the limit on the neighbours in the second phase
 * also covers any drift from the first.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The cubes under the real physics at the game's scale: still until knocked, then falling alone.</summary>
public class ScrapingPhysicsTests
{
    [Fact]
    public void Dynamic_cubes_without_gravity_stay_put_and_a_knocked_cube_falls_alone()
    {
        var tote = VoxelModelLibrary.LoadPackaged(Path.Combine(AppContext.BaseDirectory, "content")).First(m => m.name == "tote");
        using var f = new VoxelFixture(1, tote);
        var obj = f.Scrape(tote);
        // The base is measured before the scale is set, so the factor is wanted width over present
        // width: a base measuring 4 with a BagWidth of 2 would give 0.5.
        float k = ScrapeObjectTemplate.BagWidth / obj.scrapeBase!.GetComponent<Renderer>()!.bounds.size.X;
        obj.transform.localScale = new Vector3(k);
        World.Advance(0.1f);

        var voxel = obj.ScrapeVoxel;
        var cubes = VoxelFixture.Cubes(voxel);
        voxel.PrepareForScraping();
        // Taken after PrepareForScraping, so movement caused by the preparation itself does not
        // count as drift.
        var before = cubes.ToDictionary(c => c, c => c.transform.position);
        World.Advance(1f);
        float drift = cubes.Max(c => Vector3.Distance(before[c], c.transform.position));
        Assert.True(drift < 0.002f, $"cubes drifted {drift} with nothing touching them");

        var knocked = cubes[cubes.Count / 2];
        var rb = knocked.GetComponent<Rigidbody>()!;
        rb.useGravity = true;
        rb.AddForce(new Vector3(0, 0, -1), ForceMode.Impulse);
        var start = knocked.transform.position;
        World.Advance(0.5f);
        Assert.True(knocked.transform.position.Y < start.Y - 0.3f);
        Assert.True(knocked.transform.position.Z < start.Z - 0.2f);
        float others = cubes.Where(c => c != knocked).Max(c => Vector3.Distance(before[c], c.transform.position));
        Assert.True(others < 0.01f, $"neighbours moved {others}");
    }
}

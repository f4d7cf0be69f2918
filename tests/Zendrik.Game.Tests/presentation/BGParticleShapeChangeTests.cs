/*
 * Builds the particle object in twelve seeded worlds and checks that its renderer's own material
 * receives one of three candidate textures during the first frame, while the shared material stays
 * without one.
 */
using System.Collections.Generic;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class BGParticleShapeChangeTests
{
    [Fact]
    public void The_particles_get_one_of_the_shapes_drawn_at_random_before_the_first_frame()
    {
        var shapes = new Texture[] { new Texture2D(4, 4), new Texture2D(4, 4), new Texture2D(4, 4) };
        var picked = new HashSet<Texture>();
        for (int seed = 0; seed < 12; seed++)
        {
            using var w = new GameWorld(seed);
            var shared = new Material("Particles");
            var go = new GameObject("BG Particles");
            // Kept inactive while it is put together, so the component wakes with its shapes
            // already assigned.
            go.SetActive(false);
            go.AddComponent<ParticleSystem>();
            var renderer = go.AddComponent<ParticleSystemRenderer>();
            renderer.sharedMaterial = shared;
            go.AddComponent<BGParticleShapeChange>().shapeTex = shapes;
            go.SetActive(true);
            Assert.Null(renderer.material!.GetTexture("_BaseMap"));
            World.Frame(0.02f);
            var tex = renderer.material!.GetTexture("_BaseMap");
            Assert.Contains(tex, shapes);
            Assert.Null(shared.GetTexture("_BaseMap")); // the shared asset stays as it was
            picked.Add(tex!);
        }
        // The set holds distinct picks, so 3 means that each texture came up at least once over
        // the twelve seeds.
        Assert.Equal(3, picked.Count);
    }
}

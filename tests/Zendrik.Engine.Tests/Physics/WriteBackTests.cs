/*
 * Hangs three spinning, non-kinematic cubes under a two-level parent chain and compares each
 * body's pose with its transform's world pose after single physics steps. Between steps one link
 * of the chain is moved, turned, rescaled or bypassed. A write-back that worked from an outdated
 * parent pose would show up as a mismatch at the next check.
 */
using System;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

/// <summary>A body's pose written back to a transform with parents lands where the physics put it, however the parents move.</summary>
public sealed class WriteBackTests
{
    [Fact]
    public void Falling_cubes_under_a_turned_scaled_parent_stay_where_the_physics_put_them_as_the_parents_move()
    {
        var grand = new GameObject("Stage");
        grand.transform.position = new Vector3(1, 2, 3);
        grand.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var bag = new GameObject("Bag", grand.transform);
        bag.transform.localScale = new Vector3(0.25f);
        bag.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0.2f);
        var cubes = new GameObject[3];
        for (int i = 0; i < cubes.Length; i++)
        {
            cubes[i] = Build.Cube($"Cube {i}", new Vector3(i * 2f, 5, 0), kinematic: false);
            cubes[i].Body().angularVelocity = new Vector3(1, 2, 3);
            cubes[i].transform.SetParent(bag.transform, true);
        }

        // Steps the physics exactly once before comparing, so whatever the test changed just
        // before the call has to be absorbed within one step.
        void Check(string after)
        {
            Build.Steps(1);
            foreach (var c in cubes)
            {
                var want = c.Body().position;
                var got = c.transform.position;
                Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{c.name} after {after}: transform at {got}, body at {want}");
                // A quaternion and its negation describe the same rotation, hence the absolute
                // value. The dot is the cosine of half the angle between them, so this bound
                // allows about half a degree.
                Assert.True(MathF.Abs(Quaternion.Dot(c.Body().rotation, c.transform.rotation)) > 1f - 1e-5f, $"{c.name} after {after}: turned otherwise");
            }
        }

        Check("the first step");
        Check("a second step");
        bag.transform.localPosition += new Vector3(0.5f, 0, 0);
        Check("the bag moved");
        grand.transform.rotation = Quaternion.CreateFromYawPitchRoll(1.5f, 0.2f, 0);
        Check("the stage turned");
        bag.transform.localScale = new Vector3(0.5f);
        Check("the bag grew");
        cubes[1].transform.SetParent(grand.transform, true);
        Check("a cube moved to the stage");
    }
}

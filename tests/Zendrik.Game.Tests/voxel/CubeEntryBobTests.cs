using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class CubeEntryBobTests
{
    // each cube of the bag with a sequence of its own, as the entry was built before one ticker drove the whole bag
    private static void EntryWithSequences(ScrapeVoxel voxel, Transform tool)
    {
        float s = voxel.m_Scale;
        foreach (var group in voxel.voxChildrenGroup.Values)
            foreach (var cubeTransform in group.transform)
            {
                var col = cubeTransform.GetComponent<Collider>()!;
                col.isTrigger = true;
                col.enabled = true;
                var paint = cubeTransform.GetComponent<PaintCube>();
                var body = cubeTransform.GetComponent<Rigidbody>();
                Tweens.Sequence()
                    .AppendInterval(Rng.Range(0f, 0.3f))
                    .Append(cubeTransform.DOLocalMoveZ(-2f * s, 0.2f).SetEase(Ease.OutExpo))
                    .Append(cubeTransform.DOLocalMoveZ(0f, 0.3f).SetEase(Ease.InCubic))
                    .SetTarget(cubeTransform)
                    .OnComplete(() =>
                    {
                        if (body != null) body.position = cubeTransform.position;
                        if (paint != null) paint.SetRelateObject(tool);
                    });
            }
    }

    [Theory]
    [InlineData(1 / 60f, 0f, false)]          // the headless frame
    [InlineData(1 / 144f, 1 / 20f, false)]    // a fast display with a slow frame now and then
    [InlineData(1 / 30f, 0.0123f, true)]      // uneven frames, and frames of no time (paused)
    public void A_bag_bobs_frame_for_frame_as_with_a_sequence_a_cube_and_leans_from_the_same_frame(float dt, float other, bool pauses)
    {
        var model = VoxelFixture.Block("bob", 20, 12, 1, (x, y, _) => (x + y) % 3, 3);
        using var f = new VoxelFixture(1, model);
        // two bags in the same place, one tool over both: each of its cubes must do the same as its twin
        var ticked = f.Scrape(model);
        var sequenced = f.Scrape(model);
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(-1f, 0f, 0f);
        World.Frame(1 / 60f);
        var a = VoxelFixture.Cubes(ticked.ScrapeVoxel);
        var b = VoxelFixture.Cubes(sequenced.ScrapeVoxel);
        Assert.Equal(240, a.Count);

        int tweensBefore = Tweens.TotalActive;
        // started from a tween's end, as the turn-in starts it, with the same draws for both
        Tweens.To(_ => { }, 0f, 1f, 0.05f).OnComplete(() =>
        {
            Rng.InitState(7);
            ticked.ScrapeVoxel.StartCubesEntry(tool);
            Rng.InitState(7);
            EntryWithSequences(sequenced.ScrapeVoxel, tool);
        });

        var endFrame = new int[a.Count];
        int frame = 0;
        bool leaned = false;
        for (; frame < 200; frame++)
        {
            float step = other > 0f && frame % 7 == 3 ? other : pauses && frame % 5 == 2 ? 0f : dt;
            // the tool sweeps across the bags once the first cubes are back
            if (Time.time > 0.3f) tool.position += new Vector3(step * 1.2f, 0.01f * MathF.Sin(frame), 0f);
            if (frame == 20)
            {
                // a cube destroyed on its way ends its bob without reaching its end
                EngineObject.Destroy(a[5]);
                EngineObject.Destroy(b[5]);
            }
            World.Frame(step);
            for (int i = 0; i < a.Count; i++)
            {
                if (i == 5 && frame >= 20) continue;
                Assert.Equal(b[i].transform.localPosition, a[i].transform.localPosition);
                Assert.Equal(b[i].transform.localRotation, a[i].transform.localRotation);
                var pa = a[i].GetComponent<PaintCube>()!;
                var pb = b[i].GetComponent<PaintCube>()!;
                Assert.Equal(pb.effectRelateObject == null, pa.effectRelateObject == null);
                Assert.Equal(pb.originalPos, pa.originalPos);
                Assert.Equal(b[i].GetComponent<Rigidbody>()!.position, a[i].GetComponent<Rigidbody>()!.position);
                if (pa.effectRelateObject != null && endFrame[i] == 0) endFrame[i] = frame;
                leaned |= a[i].transform.position != pa.originalPos;
            }
        }
        Assert.True(leaned, "no cube leaned away from the tool");
        Assert.Equal(0, endFrame[5]); // the destroyed cube never ended
        Assert.All(endFrame.Where((_, i) => i != 5), e => Assert.True(e > 0));
        Assert.True(endFrame.Distinct().Count() > 5, "the cubes' bobs should end over several frames");
        Assert.Equal(tweensBefore, Tweens.TotalActive); // the ticker is gone with the sequences
    }
}

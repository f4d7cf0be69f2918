/*
 * Checks how the sky's two gradient colours and the stored hue follow from the level. Scene seeds
 * the user data, puts a GradientSky on the main camera and runs one frame, during which
 * SkyBoxColorAdjust does its work. The tests then read the gradient, the user data, a material or
 * the saved file. User data is reached through the static UserDataController, so level and stored
 * hue must be set before that frame.
 */
using System.Collections.Generic;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class SkyBoxColorAdjustTests
{
    /// <summary>
    /// Sets up a run with a known level and stored hue. The first two gradient keys start black, a
    /// colour without saturation, so a saturated key found afterwards must have been written by the
    /// adjuster.
    /// </summary>
    private static (GradientSky sky, SkyBoxColorAdjust adjust) Scene(long level, int storedHue)
    {
        var c = UserDataController.getController();
        c.initialize();
        c.userData!.level = level;
        c.userData.bgColorRadial = storedHue;
        var cam = TestScenes.MainCamera();
        var sky = cam.gameObject.AddComponent<GradientSky>();
        sky.gradient.SetKeys(new[]
        {
            new GradientColorKey(Color.black, 0f),
            new GradientColorKey(Color.black, 0.4f),
            new GradientColorKey(Color.gray, 1f),
        }, new[] { new GradientAlphaKey(0.7f, 0f), new GradientAlphaKey(0.9f, 1f) });
        var adjust = new GameObject("Sky").AddComponent<SkyBoxColorAdjust>();
        // One frame lets the adjuster run; before it the gradient still holds the keys set above.
        World.Frame(0.02f);
        return (sky, adjust);
    }

    private static float Hue(Color c)
    {
        // RGBToHSV gives the hue as 0 to 1, so it is scaled to degrees. Multiples of 360 are lost
        // here, which is why 665 and 305 read the same.
        Color.RGBToHSV(c, out float h, out _, out _);
        return h * 360f;
    }

    /// <summary>
    /// The first hue is stored + 45 × (level mod 8), the second lies 60 further, and the new stored
    /// value is the first hue plus 45. Level 3 with 100 gives 100 + 135 = 235, then 295, and stores
    /// 280. Level 9 counts as step 1, so 720 gives 765, seen as 45, and stores 810.
    /// </summary>
    [Theory]
    [InlineData(3L, 100, 235f, 295f, 280)]
    [InlineData(1L, 0, 45f, 105f, 90)]
    [InlineData(7L, 350, 305f, 5f, 710)]      // 350 + 315 = 665 → 305°; the stored hue is not reduced
    [InlineData(9L, 720, 45f, 105f, 810)]
    public void Sky_hue_steps_with_the_level_and_is_stored_advanced(long level, int stored, float hue1, float hue2, int next)
    {
        using var w = new GameWorld();
        var (sky, _) = Scene(level, stored);
        var keys = sky.gradient.colorKeys;
        Assert.Equal(0f, keys[0].time);
        // The second key was set at 0.4 and must have moved to 1, so the two colours span the
        // whole gradient.
        Assert.Equal(1f, keys[1].time);
        Assert.Equal(hue1, Hue(keys[0].color), 1);
        Assert.Equal(hue2, Hue(keys[1].color), 1);
        Color.RGBToHSV(keys[0].color, out _, out float s, out float v);
        Assert.Equal(0.85f, s, 3);
        Assert.Equal(1f, v, 3);
        Assert.Equal(1f, keys[0].color.a);
        Assert.Equal(next, UserDataController.getController().userData!.bgColorRadial);
    }

    [Fact]
    public void Further_keys_and_alpha_keys_stay_as_they_were()
    {
        using var w = new GameWorld();
        var (sky, _) = Scene(2, 0);
        var keys = sky.gradient.colorKeys;
        Assert.Equal(3, keys.Length);
        // Searched for by content rather than index, because the moved second key now shares time
        // 1 with the grey one.
        Assert.Contains(keys, k => k.color == Color.gray && k.time == 1f);
        Assert.Equal(new[] { 0.7f, 0.9f }, System.Array.ConvertAll(sky.gradient.alphaKeys, k => k.alpha));
    }

    [Fact]
    public void Every_eighth_level_draws_a_random_hue_and_stores_it_plus_the_step()
    {
        using var w = new GameWorld(9);
        var seen = new HashSet<int>();
        for (int run = 0; run < 8; run++)
        {
            // Each pass resets the world with another number and forgets the user data, so that
            // neither the draw nor the stored hue carries over from the pass before.
            World.Reset(100 + run);
            UserDataController.Forget();
            var (sky, _) = Scene(8 * (run + 1), 100);
            int stored = UserDataController.getController().userData!.bgColorRadial;
            // Undoes the step of 45 to get back the drawn hue. The 100 passed to Scene must play
            // no part: if it did, every pass would give the same number.
            int drawn = stored - 45;
            Assert.InRange(drawn, 0, 359);
            Assert.Equal(drawn, Hue(sky.gradient.colorKeys[0].color), 0.6f);
            Assert.Equal((drawn + 60) % 360, Hue(sky.gradient.colorKeys[1].color) % 360f, 0.6f);
            seen.Add(drawn);
        }
        // More than four different hues in eight passes leaves room for chance repeats, yet fails
        // for a constant.
        Assert.True(seen.Count > 4, "the eighth-level hue should vary with the random generator");
    }

    [Fact]
    public void The_stored_hue_is_not_saved_on_its_own()
    {
        using var w = new GameWorld();
        Scene(3, 100);
        // 280 is 100 + 135 + 45. The new hue is in memory only at this point, and SaveToLocal
        // below is what brings it to the file.
        Assert.DoesNotContain("\"bgColorRadial\":280", System.IO.File.ReadAllText(w.DataFile("UserData.txt")));
        UserDataController.getController().SaveToLocal();
        Assert.Contains("\"bgColorRadial\":280", System.IO.File.ReadAllText(w.DataFile("UserData.txt")));
    }

    [Fact]
    public void The_sky_material_gets_both_colours()
    {
        using var w = new GameWorld();
        var c = UserDataController.getController();
        c.initialize();
        c.userData!.level = 3;
        c.userData.bgColorRadial = 100;
        var material = new Material("Sky");
        var go = new GameObject("Sky");
        // The object stays inactive until skyMaterial is assigned, so the component does not start
        // without its material.
        go.SetActive(false);
        go.AddComponent<SkyBoxColorAdjust>().skyMaterial = material;
        go.SetActive(true);
        World.Frame(0.02f); // no main camera: only the material changes
        Assert.Equal(235f, Hue(material.GetColor("_Color1")), 1);
        Assert.Equal(295f, Hue(material.GetColor("_Color2")), 1);
        Assert.Equal(280, c.userData.bgColorRadial);
    }
}

/*
 * Covers the device quality rating, its debug overlays, the smoothed frame time and the phone or
 * tablet decision. Rate is the common path: it fills in the fake device, builds the component on
 * an inactive object and activates it, after which the tests read Quality, result and the stored
 * "ZK_Quality" value. The rating is kept in preferences and in a static instance, so a second
 * rating needs both cleared, as the test that deletes the key does.
 */
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class QualitySettingTests
{
    /// <summary>
    /// Each row is a case: 50 is just enough and 49.9 is not, "fast" does not parse and scores 0,
    /// the line without a comma adds no entry, and the repeated Pixel row replaces 90 with 30.
    /// </summary>
    private const string Specs = "Google Pixel 8 Pro,90\nSamsung Galaxy S23 SM-S911B,88\nEdge Phone,50\nBelow Phone,49.9\nBroken Phone,fast\nno comma here\nGoogle Pixel 8 Pro,30\n";

    /// <summary>
    /// The device values and the list must be in place before the object is activated, because
    /// activation does the rating. A null specs leaves the component without a list.
    /// </summary>
    private static GameQualitySetting Rate(ServiceWorld w, string model, int mhz, int vram, int shader, int cores, string? specs = Specs)
    {
        w.Device.deviceModel = model;
        w.Device.processorFrequency = mhz;
        w.Device.graphicsMemorySize = vram;
        w.Device.graphicsShaderLevel = shader;
        w.Device.processorCount = cores;
        var go = new GameObject("Quality");
        go.SetActive(false);
        var q = go.AddComponent<GameQualitySetting>();
        q.androidSpecs = specs == null ? null : new TextAsset("androidSpecs", specs, "androidSpecs.txt");
        go.SetActive(true);
        return q;
    }

    /// <summary>
    /// The first row sits exactly on the accepted frequency and memory, and the later rows lower
    /// one value at a time: 2599 or 1999 is enough to turn High into Low. The core rows place the
    /// limit between 5 and 6.
    /// </summary>
    [Theory]
    [InlineData(2600, 2000, 50, 8, eQualityLevel.High)]
    [InlineData(2600, 2000, 50, 4, eQualityLevel.Low)]
    [InlineData(2600, 2000, 50, 5, eQualityLevel.Low)]
    [InlineData(2600, 2000, 50, 6, eQualityLevel.High)]
    [InlineData(2599, 2000, 50, 8, eQualityLevel.Low)]
    [InlineData(2600, 1999, 50, 8, eQualityLevel.Low)]
    [InlineData(2600, 2000, 45, 8, eQualityLevel.Low)]
    public void An_unlisted_device_is_rated_by_its_hardware(int mhz, int vram, int shader, int cores, eQualityLevel expected)
    {
        using var w = new ServiceWorld();
        var q = Rate(w, "Unlisted Desktop", mhz, vram, shader, cores);
        Assert.Equal(expected, q.Quality);
        Assert.Equal((int)expected, PlayerPrefs.GetInt("ZK_Quality", -1));
        // The text reports the list score, not the final rating, so an unlisted device reads "low
        // 0" even in the rows where its hardware earns High.
        Assert.Equal(" low 0", q.result);
        Assert.Equal(30, Application.targetFrameRate);
    }

    /// <summary>
    /// A model matches when a listed name contains it. For "samsung SM-S911B" the brand is dropped
    /// first, and the remaining "SM-S911B" is found inside the Galaxy S23 entry, which scores 88.
    /// </summary>
    [Theory]
    [InlineData("Edge Phone", eQualityLevel.High, " High 50")]
    [InlineData("Below Phone", eQualityLevel.Low, " low 49.9")]
    [InlineData("Broken Phone", eQualityLevel.Low, " low 0")]
    [InlineData("Google Pixel 8 Pro", eQualityLevel.Low, " low 30")] // listed twice: the last score counts
    [InlineData("samsung SM-S911B", eQualityLevel.High, " High 88")]
    [InlineData("SAMSUNG SM-S911B", eQualityLevel.High, " High 88")]
    [InlineData("Pixel 8", eQualityLevel.Low, " low 30")] // the first listed name containing it, with its last score
    public void A_listed_phone_skips_the_core_test_and_falls_back_below_the_minimum(string model, eQualityLevel expected, string result)
    {
        using var w = new ServiceWorld();
        // This hardware fails the limits, so High can come only from the list, and a score under
        // 50 ends in Low.
        var q = Rate(w, model, 1000, 512, 30, 4);
        Assert.Equal(expected, q.Quality);
        Assert.Equal(result, q.result);
    }

    [Fact]
    public void The_list_keeps_first_insertion_order_and_samsung_names_are_logged_as_stripped()
    {
        using var w = new ServiceWorld();
        var q = Rate(w, "Samsung SM-S911B", 1000, 512, 30, 4);
        // Replacing the score of a repeated name keeps its place, so the Pixel entry stays first
        // although its value comes from the last row.
        Assert.Equal(new[] { "Google Pixel 8 Pro", "Samsung Galaxy S23 SM-S911B", "Edge Phone", "Below Phone", "Broken Phone" }, q.highEndPhones.Keys.ToArray());
        Assert.Equal(30f, q.highEndPhones["Google Pixel 8 Pro"]);
        Assert.Contains("name SM-S911B", Debug.Lines);
        Assert.Equal("Samsung Galaxy S23 SM-S911B", q.GetKeyWithNameFromDict("samsung SM-S911B"));
        Assert.Equal("Edge Phone", q.GetKeyWithNameFromDict("Edge Phone"));
        Assert.Null(q.GetKeyWithNameFromDict("edge phone")); // the substring test is case-sensitive
    }

    [Fact]
    public void A_stored_rating_is_read_back_even_medium_and_nothing_is_explained()
    {
        using var w = new ServiceWorld();
        // Stored before activation, so the component finds it. Both the list score of 50 and this
        // strong hardware would give High, so Medium can only be the stored value.
        PlayerPrefs.SetInt("ZK_Quality", 1);
        var q = Rate(w, "Edge Phone", 4000, 8000, 50, 16);
        Assert.Equal(eQualityLevel.Medium, q.Quality);
        Assert.Equal("", q.result);
        // A stored rating also skips parsing the list, which leaves the dictionary empty.
        Assert.Empty(q.highEndPhones);
        Assert.Equal(30, Application.targetFrameRate);

        GameQualitySetting.showOverlays = true;
        World.Frame(1 / 60f);
        Assert.DoesNotContain(q.gameObject.GetComponents<OverlayLabel>(), l => l.isActiveAndEnabled);
    }

    [Fact]
    public void Deleting_the_key_rates_again_and_a_later_setting_stays_inert()
    {
        using var w = new ServiceWorld();
        var first = Rate(w, "Unlisted", 3000, 4000, 50, 8);
        Assert.Equal(eQualityLevel.High, first.Quality);
        // Had this second component run its rating, it would have read back the stored High; its
        // Low shows that it did nothing while the first one lives.
        var second = Rate(w, "Unlisted", 1000, 100, 20, 2);
        Assert.Same(first, GameQualitySetting.instance);
        Assert.Equal(eQualityLevel.Low, second.Quality); // untouched default
        Assert.Equal((int)eQualityLevel.High, PlayerPrefs.GetInt("ZK_Quality"));

        SceneManager.LoadSceneImmediate(1);
        Assert.True(first != null);

        // A new rating needs the static instance cleared, the fake device assigned to the
        // restarted world and the key deleted. With the key left in place, the stored High would
        // be read back.
        GameWorld.Restart();
        GameQualitySetting.ResetForTests();
        Platform.Device = w.Device;
        PlayerPrefs.DeleteKey("ZK_Quality");
        var again = Rate(w, "Unlisted", 1000, 100, 20, 2);
        Assert.Equal(eQualityLevel.Low, again.Quality);
    }

    [Fact]
    public void The_packaged_device_list_is_read_in_its_format()
    {
        using var w = new ServiceWorld();
        w.Device.deviceModel = "samsung SM-S928B";
        // Four cores fail the hardware test, so the High below has to come from the packaged list.
        w.Device.processorCount = 4;
        var q = ServicesBuilder.BuildQualitySetting();
        Assert.NotNull(q.androidSpecs);
        Assert.True(q.highEndPhones.Count >= 20);
        Assert.All(q.highEndPhones.Values, score => Assert.InRange(score, 1f, 100f));
        Assert.Equal(eQualityLevel.High, q.Quality);
        Assert.StartsWith(" High ", q.result);
    }

    [Fact]
    public void Overlays_show_the_rating_and_the_frame_time_in_pink_at_the_top_left_only_when_asked()
    {
        using var w = new ServiceWorld();
        var q = Rate(w, "Edge Phone", 1000, 100, 20, 2);
        var fps = q.gameObject.AddComponent<ZKFPSDisplay>();
        // With overlays off, a whole second of frames creates no label at all.
        World.Advance(1f);
        Assert.Empty(q.gameObject.GetComponents<OverlayLabel>());

        GameQualitySetting.showOverlays = true;
        World.Advance(1f);
        var labels = q.gameObject.GetComponents<OverlayLabel>();
        Assert.Equal(2, labels.Length);
        var rating = labels.Single(l => l.text == " High 50");
        var counter = labels.Single(l => l.text.EndsWith(" fps)"));
        // The font is 2 percent of the screen height in whole pixels: a height of 1280 gives 2560
        // / 100 = 25. The counter sits that same distance below the rating.
        Assert.Equal(Screen.height * 2 / 100, (int)rating.fontSize);
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), rating.color);
        Assert.Equal(new System.Numerics.Vector2(0, Screen.height), rating.screenPosition);
        Assert.Equal(Screen.height - Screen.height * 2 / 100, counter.screenPosition.Y);
        Assert.InRange(fps.deltaTime, 1 / 60f - 0.001f, 1 / 60f + 0.001f);

        GameQualitySetting.showOverlays = false;
        World.Frame(1 / 60f);
        // Switching overlays off disables the existing labels and does not remove them.
        Assert.All(labels, l => Assert.False(l.enabled));
    }

    [Theory]
    [InlineData(0.033f, "33.0 ms (30 fps)")]
    [InlineData(1 / 60f, "16.7 ms (60 fps)")]
    public void The_counter_reads_milliseconds_and_frames_per_second(float dt, string expected)
    {
        Assert.Equal(expected, ZKFPSDisplay.Format(dt));
    }

    [Fact]
    public void The_smoothed_frame_time_moves_a_tenth_of_the_way_each_frame()
    {
        using var w = new ServiceWorld();
        var fps = new GameObject("Fps").AddComponent<ZKFPSDisplay>();
        // Smoothing starts from 0: 0 + (0.1 - 0) * 0.1 = 0.01, then 0.01 + (0.1 - 0.01) * 0.1 =
        // 0.019.
        World.Frame(0.1f);
        Assert.Equal(0.01f, fps.deltaTime, 5);
        World.Frame(0.1f);
        Assert.Equal(0.019f, fps.deltaTime, 5);
    }

    /// <summary>
    /// 2400 by 1080 has a ratio of 2.22 and counts as a phone even at 96 dpi, where its diagonal is
    /// about 27 inches. 2048 by 1536 has a ratio of 1.33 and a diagonal of 2560 pixels, which is
    /// 7.9 inches at 324.05 dpi. Swapping width and height changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 96f, ENUM_Device_Type.Phone)]       // ratio 2 at any size
    [InlineData(1080, 2400, 50f, ENUM_Device_Type.Phone)]
    [InlineData(2048, 1536, 324.05f, ENUM_Device_Type.Tablet)]  // 7.9 in
    [InlineData(1920, 1080, 361.1f, ENUM_Device_Type.Phone)]    // 6.1 in
    [InlineData(2048, 1536, 0f, ENUM_Device_Type.Tablet)]       // 0 dpi: infinite diagonal, judged by the ratio only
    [InlineData(2400, 1080, 0f, ENUM_Device_Type.Phone)]
    public void Phone_or_tablet(int width, int height, float dpi, ENUM_Device_Type expected)
    {
        Assert.Equal(expected, DeviceTypeChecker.GetDeviceType(width, height, dpi));
    }

    [Fact]
    public void Phone_or_tablet_of_the_screen_and_its_diagonal()
    {
        using var w = new ServiceWorld();
        Screen.SetSize(2048, 1536);
        // The diagonal of 2048 by 1536 is exactly 2560 pixels, so this density makes it 7.9
        // inches.
        Screen.dpi = 2560f / 7.9f;
        try
        {
            Assert.Equal(7.9f, DeviceTypeChecker.DeviceDiagonalSizeInInches(), 3);
            Assert.Equal(ENUM_Device_Type.Tablet, DeviceTypeChecker.GetDeviceType());
            Assert.True(float.IsPositiveInfinity(DeviceTypeChecker.DeviceDiagonalSizeInInches(100, 100, 0)));
        }
        finally
        {
            // Screen size and density are static, so they are put back for the tests that follow.
            Screen.SetSize(720, 1280);
            Screen.dpi = 96f;
        }
    }
}

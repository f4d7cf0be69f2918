/*
 * Settles one quality level per device and keeps it across runs. Awake makes the first copy the
 * shared instance, then either reads the stored level or calls AutoChooseQualityLevel, which loads
 * the phone list, looks the device up and falls back to hardware thresholds before storing the
 * outcome. LateUpdate draws the explanation held in result, which only the lookup fills, so a run
 * that starts from a stored level has nothing to show unless the choice is made again.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Rates the device high or low on its first run (from a list of known high-end phones, else from its
/// hardware figures), keeps the rating in "ZK_Quality" and sets the game's 30 fps target.
/// </summary>
public class GameQualitySetting : Behaviour
{
    public const string PrefKey = "ZK_Quality";
    public const string SpecsPath = "DeviceSpecs/androidSpecs";
    public const int TargetFrameRate = 30;

    public eQualityLevel quality = eQualityLevel.Low;
    public float cpuFrequency;
    public float shaderLevel;
    public float vram;
    public int processors;

    public static GameQualitySetting? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Shows the rating's explanation and the frame-time counter (the host's --fps).</summary>
    public static bool showOverlays { get => S.showOverlays; set => S.showOverlays = value; }

    public TextAsset? androidSpecs;
    public OrderedDictionary<string, float> highEndPhones = new();
    public string result = "";
    /// <summary>
    /// Lowest list score that counts as high end; with 50, a listed phone scoring 49 still goes to
    /// the hardware test.
    /// </summary>
    public float minScore = 50f;

    [NonSerialized] private OverlayLabel? _label;

    public eQualityLevel Quality => quality;

    protected override void Awake()
    {
        if (instance != null) return; // a later copy stays inert
        instance = this;
        DontDestroyOnLoad(gameObject);
        if (PlayerPrefs.HasKey(PrefKey))
            quality = (eQualityLevel)PlayerPrefs.GetInt(PrefKey);
        else
            AutoChooseQualityLevel();
        Application.targetFrameRate = TargetFrameRate;
    }

    protected override void OnDestroy()
    {
        // A destroyed later copy must not clear the slot that the first one holds.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(instance, this)) return;
        bool show = showOverlays && result.Length > 0;
        if (show && _label == null)
        {
            _label = gameObject.AddComponent<OverlayLabel>();
            _label.color = new Color(1f, 0f, 0.5f, 1f);
            _label.background = false;
        }
        if (_label == null) return;
        _label.enabled = show;
        if (!show) return;
        // Text height is 2% of the screen in integer arithmetic, so 1920 pixels give 38.
        int size = Screen.height * 2 / 100;
        _label.fontSize = size;
        _label.screenPosition = new System.Numerics.Vector2(0, Screen.height);
        _label.text = result;
    }

    public void AutoChooseQualityLevel()
    {
        LoadAndroidSpecs();
        cpuFrequency = SystemInfo.processorFrequency;
        vram = SystemInfo.graphicsMemorySize;
        shaderLevel = SystemInfo.graphicsShaderLevel;
        processors = SystemInfo.processorCount;

        if (ComparePhoneWithList())
        {
            quality = eQualityLevel.High; // a listed phone skips the core count test
        }
        else
        {
            // All three minimums are inclusive, and five cores or fewer override them: 2600, 2000
            // and 50 give High with six cores but Low with five.
            quality = cpuFrequency >= 2600 && vram >= 2000 && shaderLevel >= 50 ? eQualityLevel.High : eQualityLevel.Low;
            if (processors <= 5) quality = eQualityLevel.Low;
        }
        PlayerPrefs.SetInt(PrefKey, (int)quality);
    }

    /// <summary>
    /// Reads one phone per line as name,score. Lines without a comma are skipped, an unreadable
    /// score becomes 0, and a repeated name keeps its last score.
    /// </summary>
    public void LoadAndroidSpecs()
    {
        if (androidSpecs == null) return;
        foreach (var line in androidSpecs.text.Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length < 2) continue;
            var score = float.TryParse(fields[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0f;
            highEndPhones[fields[0]] = score;
        }
    }

    /// <summary>
    /// True only when a listed name matches and its score reaches minScore; result records the
    /// score either way, 0 when nothing matched.
    /// </summary>
    public bool ComparePhoneWithList()
    {
        var key = GetKeyWithNameFromDict(SystemInfo.deviceModel);
        result = key ?? "";
        float score = 0;
        if (key != null && highEndPhones.TryGetValue(key, out var listed)) score = listed;
        if (key != null && highEndPhones.ContainsKey(key) && score >= minScore)
        {
            result = " High " + score.ToString(CultureInfo.InvariantCulture);
            return true;
        }
        result = " low " + score.ToString(CultureInfo.InvariantCulture);
        return false;
    }

    /// <summary>
    /// Tries the exact name first, then returns the first listed name, in list order, that contains
    /// it. The partial match is case-sensitive and runs after "samsung " is cut out, so "samsung
    /// X1" finds "X1 Pro".
    /// </summary>
    public string? GetKeyWithNameFromDict(string name)
    {
        if (highEndPhones.ContainsKey(name)) return name;
        foreach (var listed in highEndPhones.Keys)
        {
            if (name.Contains("Samsung", StringComparison.OrdinalIgnoreCase))
            {
                name = name.Replace("samsung ", "", StringComparison.OrdinalIgnoreCase);
                Debug.Log("name " + name);
            }
            if (listed.Contains(name, StringComparison.Ordinal)) return listed;
        }
        return null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        showOverlays = false;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public GameQualitySetting? instance;
        public bool showOverlays;
    }
}

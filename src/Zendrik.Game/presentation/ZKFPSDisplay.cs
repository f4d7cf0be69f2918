/*
 * Shows a smoothed frame time on screen: Update keeps the running average, even while hidden, and
 * LateUpdate places and fills a label while GameQualitySetting.showOverlays is on.
 */
using System;
using System.Globalization;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>A smoothed frame-time counter, drawn at the top left while the diagnostic overlays are on.</summary>
public class ZKFPSDisplay : Behaviour
{
    public float deltaTime;

    [NonSerialized] private OverlayLabel? _label;

    protected override void Update()
    {
        // Moves a tenth of the way to the newest frame: from 0, at a steady 20 ms, it reads 2 ms,
        // then 3.8 ms.
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void LateUpdate()
    {
        bool show = GameQualitySetting.showOverlays;
        if (show && _label == null)
        {
            _label = gameObject.AddComponent<OverlayLabel>();
            _label.color = new Color(1f, 0f, 0.5f, 1f);
            _label.background = false;
        }
        // Null until the overlays are first on; afterwards the label is kept and only disabled.
        if (_label == null) return;
        _label.enabled = show;
        if (!show) return;
        int size = Screen.height * 2 / 100;
        _label.fontSize = size;
        // under the rating line when that one shows
        bool rating = GameQualitySetting.instance is { } q && q.result.Length > 0;
        _label.screenPosition = new Vector2(0, Screen.height - (rating ? size : 0));
        _label.text = Format(deltaTime);
    }

    /// <summary>
    /// Takes seconds: 0.02 gives "20.0 ms (50 fps)".
    /// </summary>
    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}

namespace Zendrik.Engine;

/// <summary>
/// A vertical colour gradient drawn full screen behind the scene by the camera on the same object (when that
/// camera clears to <see cref="CameraClearFlags.Skybox"/>). Gradient time 0 is the bottom edge of the view,
/// time 1 the top edge; the host evaluates <see cref="ColorAt"/> per row (or per vertex of a full-screen quad).
/// </summary>
public class GradientSky : Behaviour
{
    /// <summary>The colour keys from bottom (0) to top (1); at least one key. Replace or edit it freely.</summary>
    public Gradient gradient = new(new Color(0.55f, 0.75f, 1f), new Color(0.15f, 0.35f, 0.8f));

    /// <summary>The colour of the first key (time 0, the bottom of the view).</summary>
    public Color bottomColor
    {
        get => gradient.colorKeys[0].color;
        set => SetKey(0, value, 0f);
    }

    /// <summary>The colour of the second key (time 1, the top of the view); set makes sure there are two keys.</summary>
    public Color topColor
    {
        get
        {
            var keys = gradient.colorKeys;
            return keys[keys.Length > 1 ? 1 : 0].color;
        }
        set => SetKey(1, value, 1f);
    }

    /// <summary>The sky colour at height <paramref name="v"/> of the view, 0 = bottom, 1 = top.</summary>
    public Color ColorAt(float v) => gradient.Evaluate(v);

    private void SetKey(int index, Color c, float time)
    {
        var keys = gradient.colorKeys;
        if (keys.Length <= index)
        {
            var grown = new GradientColorKey[index + 1];
            keys.CopyTo(grown, 0);
            for (int i = keys.Length; i < grown.Length; i++) grown[i] = new GradientColorKey(keys[^1].color, 1f);
            keys = grown;
        }
        keys[index] = new GradientColorKey(c, time);
        gradient.colorKeys = keys;
    }
}

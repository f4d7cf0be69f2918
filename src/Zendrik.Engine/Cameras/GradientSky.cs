using System.Numerics;

namespace Zendrik.Engine;

/// <summary>How the sky's gradient runs across the view.</summary>
public enum SkyShape
{
    /// <summary>Time 0 at the bottom edge of the view, 1 at the top edge.</summary>
    Linear = 0,
    /// <summary>Time 0 at <see cref="GradientSky.radialCentre"/>, 1 at the view corner farthest from it.</summary>
    Radial = 1,
}

/// <summary>
/// A colour gradient drawn full screen behind the scene by the camera on the same object (when that camera
/// clears to <see cref="CameraClearFlags.Skybox"/>): vertical (time 0 the bottom edge of the view, time 1 the
/// top edge) or radial (time 0 the centre, 1 the farthest corner); the host evaluates <see cref="ColorAt"/>.
/// A second two-colour gradient can be blended over the keys (<see cref="blendAmount"/>), so whoever owns the
/// keys and whoever owns the look do not overwrite each other.
/// </summary>
public class GradientSky : Behaviour
{
    /// <summary>The colour keys from bottom (0) to top (1); at least one key. Replace or edit it freely.</summary>
    public Gradient gradient = new(new Color(0.55f, 0.75f, 1f), new Color(0.15f, 0.35f, 0.8f));

    public SkyShape shape = SkyShape.Linear;

    /// <summary>Centre of a radial sky, as fractions of the view (0, 0 bottom left).</summary>
    public Vector2 radialCentre = new(0.5f, 0.5f);

    /// <summary>The colours blended over the gradient at time 0 and time 1, by <see cref="blendAmount"/> (0 = none, 1 = only these).</summary>
    public Color blendStart = Color.white;
    public Color blendEnd = Color.white;
    public float blendAmount;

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

    /// <summary>The sky colour at gradient time <paramref name="v"/> (linear: 0 = bottom, 1 = top), the blend applied.</summary>
    public Color ColorAt(float v)
    {
        var c = gradient.Evaluate(v);
        if (blendAmount <= 0f) return c;
        var over = Color.Lerp(blendStart, blendEnd, System.Math.Clamp(v, 0f, 1f));
        return Color.Lerp(c, over, System.Math.Clamp(blendAmount, 0f, 1f));
    }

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

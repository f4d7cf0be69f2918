using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Gives the sky two fresh colours when a gameplay scene starts: the stored hue stepped by the level
/// (a random hue every eighth level), the second colour a fixed hue distance after the first.
/// </summary>
public class SkyBoxColorAdjust : Behaviour
{
    public int radial;
    public float s = 0.85f;
    public float v = 1f;
    public int radialAdd = 45;
    public int secondColorDiff = 60;
    /// <summary>The scene's sky material, if it has one: it gets the two colours as "_Color1" and "_Color2".</summary>
    public Material? skyMaterial;

    protected override void Start()
    {
        radial = UserDataController.getController().userData!.bgColorRadial;
        AdjustColors();
    }

    public void AdjustColors()
    {
        var record = UserDataController.getController().userData!;
        long level = record.level;
        if (level % 8 == 0) radial = Rng.Range(0, 360);
        else radial = unchecked(radial + radialAdd * (int)(level % 8));

        var c1 = HueColor(radial);
        var c2 = HueColor(unchecked(radial + secondColorDiff));

        if (skyMaterial != null)
        {
            skyMaterial.SetColor("_Color1", c1);
            skyMaterial.SetColor("_Color2", c2);
        }

        var sky = Camera.main?.GetComponent<GradientSky>();
        if (sky != null)
        {
            var keys = sky.gradient.colorKeys;
            if (keys.Length < 2)
                throw new System.InvalidOperationException("The sky gradient needs at least two colour keys.");
            keys[0] = new GradientColorKey(c1, 0f);
            keys[1] = new GradientColorKey(c2, 1f);
            sky.gradient.SetKeys(keys, sky.gradient.alphaKeys);
        }

        radial = unchecked(radial + radialAdd);
        // the same hue, kept far from overflowing
        if (radial is < 0 or > UserDataController.MaxSkyHue) radial = UserDataController.SameHue(radial);
        record.bgColorRadial = radial;
    }

    internal Color HueColor(int degrees)
    {
        int h = ((degrees % 360) + 360) % 360;
        var c = Color.HSVToRGB(h / 360f, s, v);
        c.a = 1f;
        return c;
    }
}

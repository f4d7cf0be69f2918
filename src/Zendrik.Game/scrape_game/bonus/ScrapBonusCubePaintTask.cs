using Zendrik.Engine;

namespace Zendrik.ScrapeGame.BonusGame;

/// <summary>Bonus painting: every touch gives the cube the next hue of a running rainbow.</summary>
public class ScrapBonusCubePaintTask : ScrapCubePaintTask
{
    public long hueUpdater;

    public override void SetColorForCube(PaintCube cube)
    {
        hueUpdater += 1;
        var colour = Color.HSVToRGB(hueUpdater % 100 / 100f, 0.8f, 1f);
        cube.SetColor(colour);
        if (hueUpdater >= 100) hueUpdater = 0;
    }
}

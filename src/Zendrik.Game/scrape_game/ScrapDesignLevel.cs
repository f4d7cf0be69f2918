namespace Zendrik.ScrapeGame;

/// <summary>
/// The level of the scrape-and-design mode. It remembers the objects built for it and shows them off
/// once the level has ended; the object fields and their showcase live in the part of this class that
/// comes with the scrape and design objects.
/// </summary>
public partial class ScrapDesignLevel : Level
{
    /// <summary>A level with a design stage sets the stage for the task before it loads.</summary>
    public override void StartTask(Task t)
    {
        GetComponent<DesignStage>()?.Prepare(t);
        base.StartTask(t);
    }

    public override void LevelComplete()
    {
        base.LevelComplete();
        ShowcaseObjects();
    }

    /// <summary>Starts the showcase of the scrape object, then of the design object, where they are set.</summary>
    partial void ShowcaseObjects();
}

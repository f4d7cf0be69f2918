using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The game scene's way in to its screens.</summary>
public class UIManager : Behaviour
{
    public static UIManager? instance;

    public MainUI? MainUI;

    public static UIManager? GetInstance() => instance;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

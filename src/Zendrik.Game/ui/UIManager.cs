using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The game scene's way in to its screens.</summary>
public class UIManager : Behaviour
{
    public static UIManager? instance { get => S.instance; set => S.instance = value; }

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

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public UIManager? instance;
    }
}

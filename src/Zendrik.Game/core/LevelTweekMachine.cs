using Zendrik.Engine;

namespace Zendrik;

/// <summary>Base of the level configurators: fills a freshly cloned level with tasks before it loads.</summary>
public class LevelTweekMachine : Behaviour
{
    public virtual void Tweek(Level l, bool retry) { }
}

namespace Zendrik.Engine;

/// <summary>Base of every collider (placeholder until the physics layer lands).</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

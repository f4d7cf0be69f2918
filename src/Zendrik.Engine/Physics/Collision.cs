namespace Zendrik.Engine;

/// <summary>A begin-of-contact report (placeholder until the physics layer lands).</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

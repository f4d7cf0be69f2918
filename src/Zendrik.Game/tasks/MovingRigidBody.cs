using System;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// On the touch tool: forwards the beginning of contacts with colliders that bear one tag to whichever
/// task drives the tool now. Each task installs its tag and one callback when it loads.
/// </summary>
public class MovingRigidBody : Behaviour
{
    public Action<Collision>? CollideCallback;
    public Action<Collider>? TriggerCallback;
    /// <summary>Empty by default, which no collider bears, so nothing is reported until a task sets it.</summary>
    public string collisionTag = "";

    public void SetCollideCallback(Action<Collision>? c) => CollideCallback = c;

    public void SetTriggerCallback(Action<Collider>? c) => TriggerCallback = c;

    public void SetCompareTag(string tag) => collisionTag = tag ?? "";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (CollideCallback != null && collision.collider.gameObject.tag == collisionTag)
            CollideCallback(collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerCallback != null && other.gameObject.tag == collisionTag)
            TriggerCallback(other);
    }
}

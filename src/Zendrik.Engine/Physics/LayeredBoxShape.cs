using Jitter2.Collision.Shapes;

namespace Zendrik.Engine;

/// <summary>
/// A box collider's box, carrying its body's pair rule as it was when the shapes were built: the broad phase's
/// pair filter runs for every box a moving box passes over (a tool over a bag's cubes), and with the rule on the
/// shape it reads nothing but the two shapes.
/// </summary>
internal sealed class LayeredBoxShape : BoxShape
{
    public int pairBit = 1, pairMask = ~0;
    public bool isStatic;

    public LayeredBoxShape(float x, float y, float z) : base(x, y, z) { }
}

namespace Zendrik.Engine;

/// <summary>Camera blends after LateUpdate (placeholder until the camera layer lands).</summary>
internal static class CameraSystem
{
    internal static void LateUpdate(float dt) { }
    internal static void Reset() { }
}

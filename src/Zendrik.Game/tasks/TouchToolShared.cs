using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame
{
    /// <summary>The steps every touch-tool task shares: the touch ray and the dolly camera.</summary>
    public static class TouchToolShared
    {
        public const float TouchRayLength = 100f;

        /// <summary>A ray from the main camera through the screen point, against the task's layers.</summary>
        public static bool TouchRay(Vector3 screenPos, LayerMask mask, out Vector3 hitPoint)
        {
            hitPoint = default;
            var cam = Camera.main;
            if (cam == null) return false;
            var ray = cam.ScreenPointToRay(screenPos);
            if (!Physics.Raycast(ray, out var hit, TouchRayLength, mask.value)) return false;
            hitPoint = hit.point;
            return true;
        }

        /// <summary>A physics move of the tool body, so the contacts on the way are reported.</summary>
        public static void MoveTool(MovingRigidBody tool, Vector3 p)
        {
            var rb = tool.GetComponent<Rigidbody>();
            if (rb != null) rb.MovePosition(p);
            else tool.transform.position = p;
        }

        /// <summary>Finds the task's camera and puts it in the middle of its dolly track (integer middle).</summary>
        public static void SetUpDolly(CameraTypes type, out VirtualCamera? camera, out int waypoints)
        {
            camera = null;
            waypoints = 1;
            var data = CameraController.instance?.GetCameraWith(type);
            if (data == null) return;
            camera = data.GetComponent<VirtualCamera>();
            var track = camera?.m_Path;
            if (camera == null || track == null) return;
            waypoints = track.m_Waypoints.Length;
            camera.m_PathPosition = waypoints / 2;
        }

        /// <summary>The finger's world x steers the camera along its track: x = 1 at the start, x = -1 at the end.</summary>
        public static void SteerDolly(VirtualCamera? camera, int waypoints, float x)
        {
            if (camera == null) return;
            camera.m_PathPosition = GlobalUtils.RemapValue(x, 1f, -1f, 0f, waypoints);
        }
    }
}

using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The steps every touch-tool task shares: input hooks, the touch ray, the tool, the dolly camera, completion and the scrape knock-off.</summary>
public static class TouchToolShared
{
    public const float TouchRayLength = 100f;

    /// <summary>Hooks the task's three touch handlers to the input manager, which must exist by load.</summary>
    public static void Subscribe(Action<Vector3, bool> start, Action<Vector3> moved, Action<Vector3> end)
    {
        var input = InputManager.Instance!;
        input.OnTouchStart += start;
        input.OnTouchMoved += moved;
        input.OnTouchEnd += end;
    }

    /// <summary>Unhooks the three touch handlers; nothing to do once the input manager is gone.</summary>
    public static void Unsubscribe(Action<Vector3, bool> start, Action<Vector3> moved, Action<Vector3> end)
    {
        var input = InputManager.Instance;
        if (input == null) return;
        input.OnTouchStart -= start;
        input.OnTouchMoved -= moved;
        input.OnTouchEnd -= end;
    }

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

    /// <summary>A touch starts: the tool jumps to the touched point (when the ray hits) and shows.</summary>
    public static void PlaceTool(MovingRigidBody tool, Vector3 screenPos, LayerMask mask, ref Vector3 touchPosition)
    {
        // a tap on a popup's control must not paint or knock off what lies behind the popup
        if (HudPopup.AnyOpen) return;
        if (TouchRay(screenPos, mask, out var hit))
        {
            touchPosition = hit;
            tool.transform.position = hit;
        }
        tool.gameObject.SetActive(true);
    }

    /// <summary>A touch ends: the tool goes back to its park position and hides.</summary>
    public static void ParkTool(MovingRigidBody tool, Vector3 parkPosition)
    {
        tool.transform.position = parkPosition;
        tool.gameObject.SetActive(false);
    }

    /// <summary>Writes the share done in percent (<paramref name="whenEmpty"/> with nothing to do); true once all are done.</summary>
    public static bool Progress(int done, int total, float whenEmpty, out float percentage)
    {
        percentage = total == 0 ? whenEmpty : (float)done / total * 100f;
        return done == total;
    }

    /// <summary>Ends the task, then plays its completion sound.</summary>
    public static void CompleteWithSound(Task task, AudioClip? sound)
    {
        task.TaskComplete();
        ScrapeAudioHandler.instance?.PlayTaskCompleteSound(sound, 1f);
    }

    /// <summary>A physics move of the tool body, so the contacts on the way are reported.</summary>
    public static void MoveTool(MovingRigidBody tool, Vector3 p)
    {
        var rb = tool.GetComponent<Rigidbody>();
        if (rb != null) rb.MovePosition(p);
        else tool.transform.position = p;
    }

    /// <summary>While a finger is down the tool glides toward the touch point; the trail shows only then.</summary>
    public static void FollowTouch(MovingRigidBody tool, Transform? trail, bool isTouchActive, Vector3 touchPosition)
    {
        if (isTouchActive)
        {
            var p = GlideTool(tool, touchPosition);
            if (trail != null) trail.position = p;
        }
        if (trail != null && trail.gameObject.activeSelf != isTouchActive)
            trail.gameObject.SetActive(isTouchActive);
    }

    /// <summary>The tool glides toward the last touch point in every step; the trail shows while a finger is down.</summary>
    public static void FollowAlways(MovingRigidBody tool, Transform? trail, bool isTouchActive, Vector3 touchPosition)
    {
        var p = GlideTool(tool, touchPosition);
        if (trail != null)
        {
            trail.position = p;
            if (trail.gameObject.activeSelf != isTouchActive) trail.gameObject.SetActive(isTouchActive);
        }
    }

    /// <summary>A dampened physics move of the tool toward the target; returns where it was sent.</summary>
    private static Vector3 GlideTool(MovingRigidBody tool, Vector3 target)
    {
        float f = Mathf.Clamp01(GlobalUtils.DampenFactor(20f, Time.deltaTime));
        var current = tool.transform.position;
        var p = current + (target - current) * f;
        MoveTool(tool, p);
        return p;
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

    /// <summary>
    /// The piece leaves its design for <paramref name="newParent"/>, is never counted again and falls
    /// toward the viewer with a burst in its colour.
    /// </summary>
    public static GameObject KnockOff(Collision collision, Transform newParent, ParticleSystem? particle)
    {
        var body = collision.collider.attachedRigidbody ?? collision.collider.GetComponent<Rigidbody>();
        var piece = body != null ? body.gameObject : collision.collider.gameObject;
        piece.transform.SetParent(newParent, true);
        piece.tag = "Untagged";
        if (body != null)
        {
            // pieces wait frozen, so a tool passing by does not shove them; the knock-off frees them
            body.constraints = RigidbodyConstraints.None;
            body.useGravity = true;
            body.isKinematic = false;
            body.AddForce(new Vector3(0, 0, -1), ForceMode.Impulse);
        }
        BurstAndCollect(piece, particle);
        return piece;
    }

    /// <summary>A burst in the piece's colour just in front of it, and the coin it is worth.</summary>
    public static void BurstAndCollect(GameObject piece, ParticleSystem? particle)
    {
        var pos = piece.transform.position;
        if (particle != null)
        {
            var renderer = piece.GetComponent<MeshRenderer>();
            var colour = renderer != null && renderer.material is Material m ? m.color : particle.startColor;
            Puff(particle, pos + new Vector3(0, 0, -0.05f), colour);
        }
        ScrapeDesignGameController.GetInstance()?.CollectCoin(pos);
    }

    /// <summary>
    /// One small puff of the system's burst size at a point, emitted into the running system: a stroke that
    /// knocks off many cubes in one step gives each its own puff (playing a playing system again adds nothing).
    /// </summary>
    public static void Puff(ParticleSystem particle, Vector3 at, Color colour)
    {
        var bursts = particle.emission.bursts;
        int count = bursts.Length > 0 ? (int)System.MathF.Round(bursts[0].count.constant) : 6;
        particle.transform.position = at;
        particle.startColor = colour;
        particle.Emit(count);
    }

    public static float NextPitch(float pitch, float step, float max) => System.MathF.Min(pitch + step, max);

    /// <summary>After a knock-off: the pitch climbs a step, the piece counts, a tap on the hand, then its sound at the new pitch.</summary>
    public static void ScrapeFeedback(GameObject piece, ref float pitch, float step, float max, ref int removed)
    {
        pitch = NextPitch(pitch, step, max);
        removed += 1;
        Platform.Haptics.PlayPreset(HapticPreset.MediumImpact);
        PlayScrape(piece, pitch);
    }

    public static void PlayScrape(GameObject piece, float pitch)
    {
        var audio = piece.GetComponent<AudioObject>();
        if (audio == null) return;
        audio.IsPaintTaskComplete = true;
        audio.PlayClip(pitch);
    }
}

using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// On every scrape cube: once it has a related object (the tool body) the cube leans away from it, and a
/// paint flashes white and fades to the paint colour. Carries the palette group and the painted flag.
/// </summary>
public class PaintCube : Behaviour
{
    private int colorGroup;
    public Transform? effectRelateObject;
    public Transform? lookAtTransform;
    public Renderer? render;
    public Color colorOriginal = new(0, 0, 0, 0);
    public Color darkColor = new(0, 0, 0, 0);
    public Vector3 originalPos;
    public float moveOffset;
    public float radius = 0.2f;
    private bool _isPainted;
    public float moveTime = 0.4f;
    public float elapsedTime;

    // the renderer's own material, taken the first time the cube's colour changes (a cube never painted keeps
    // drawing the shared one: a bag of 12,000 copies of the same colour is not made), then written straight into
    [NonSerialized] private Material? _material;
    // the look-at target is a scene object only once the cube first leans; Disable ends the leaning for good
    [NonSerialized] private bool _lookEnded;
    // nothing changed in the last update and nothing has touched the cube since: far from the tool it can skip the work
    [NonSerialized] private bool _atRest;
    [NonSerialized] private int _restTransform, _restMaterial;
    // the bag's grid of cubes, when the cube belongs to one: then the cube sleeps (no Update) while it rests
    // and the grid wakes it when the tool comes within reach
    [NonSerialized] internal PaintCubeGrid? grid;
    [NonSerialized] internal long gridCell;
    [NonSerialized] internal bool inGrid;
    [NonSerialized] private int _steppedFrame = -1;
    [NonSerialized] private bool _placed, _leaning;
    [NonSerialized] private Vector3 _placedAt, _placedTarget;
    [NonSerialized] private int _placedVersion;

    public int ColorGroup { get => colorGroup; set => colorGroup = value; }

    public bool isPainted { get => _isPainted; set => _isPainted = value; }

    protected override void Start()
    {
        isPainted = false;
        render = GetComponent<Renderer>();
        var drawn = render?.sharedMaterial;
        if (drawn != null) darkColor = colorOriginal = drawn.color;
        var col = GetComponent<Collider>();
        if (col != null) moveOffset = 0.5f * col.bounds.size.X;
    }

    public void SetRelateObject(Transform t)
    {
        effectRelateObject = t;
        originalPos = transform.position;
        _atRest = false;
        if (lookAtTransform != null) lookAtTransform.position = originalPos;
        if (_lookEnded) return;
        grid?.Place(this);
        Wake(false);
    }

    /// <summary>True while the cube runs its Update: it leans, fades or has not settled since it last did.</summary>
    public bool IsAwake => enabled;

    /// <summary>Whether the cube's related object is within its reach, measured in the view's plane as the lean is.</summary>
    internal bool InReach(Vector3 e)
    {
        float dx = originalPos.X - e.X, dy = originalPos.Y - e.Y;
        return dx * dx + dy * dy < radius * radius;
    }

    /// <summary>Puts a sleeping cube back to work; with <paramref name="stepNow"/> it also does this frame's update, as it would have awake.</summary>
    internal void Wake(bool stepNow)
    {
        if (_lookEnded || enabled) return;
        enabled = true;
        // enabled now, it joins the end of this frame's update list and would first run in the next frame
        if (stepNow && _steppedFrame != Time.frameCount) Update();
    }

    private void Sleep()
    {
        if (grid == null) return;
        if (lookAtTransform != null)
        {
            grid.ReturnLookAt(lookAtTransform);
            lookAtTransform = null;
        }
        enabled = false;
    }

    protected override void Update()
    {
        _steppedFrame = Time.frameCount;
        // a destroyed tool counts as none
        if (effectRelateObject == null)
        {
            Sleep();
            return;
        }

        var o = originalPos;
        var e = effectRelateObject.position;
        float dx = o.X - e.X, dy = o.Y - e.Y;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        // out of the tool's reach, upright in its place, faded (or with no fade to do: never painted), and untouched
        // since the last update: the same update would change nothing (a cube still leaning, left by a tool that
        // jumped away, must first stand up again)
        if (_atRest && !_leaning && dist >= radius && (elapsedTime >= moveTime || darkColor == colorOriginal) && transform.version == _restTransform && (_material?.version ?? 0) == _restMaterial)
        {
            elapsedTime += Time.deltaTime;
            Sleep();
            return;
        }

        int transformBefore = transform.version, materialBefore = _material?.version ?? 0;
        var u = o - e;
        float len = u.Length();
        u = len > 0.00001f ? u / len : Vector3.Zero;
        var d = new Vector3(u.X, u.Y, 0f);
        float v = GlobalUtils.RemapValue(dist, 0f, radius, moveOffset, 0f);
        bool wantsTarget = v > 0f && lookAtTransform == null && !_lookEnded;
        if (v >= 0f && (wantsTarget || !SamePlacement(o + d * (0.5f * v), o + d * (2f * v) + new Vector3(0f, 0f, -0.2f))))
        {
            // a cube at rest is left untouched, so its transform and body are not re-synced every frame
            var p = o + d * (0.5f * v);
            if (Moved(transform.position, p)) transform.position = p;
            if (!_lookEnded)
            {
                var target = o + d * (2f * v) + new Vector3(0f, 0f, -0.2f);
                if (v > 0f && lookAtTransform == null)
                {
                    lookAtTransform = grid?.TakeLookAt(transform.parent);
                    if (lookAtTransform == null)
                    {
                        var look = new GameObject("Lookat");
                        look.transform.SetParent(transform.parent, true);
                        lookAtTransform = look.transform;
                    }
                }
                if (lookAtTransform != null && Moved(lookAtTransform.position, target)) lookAtTransform.position = target;
                var facing = Transform.LookRotation(target - p, Vector3.UnitY);
                if (MathF.Abs(Quaternion.Dot(facing, transform.rotation)) < 0.9999999f) transform.LookAt(target, Vector3.UnitY);
            }
            _placedAt = p;
            _placedTarget = o + d * (2f * v) + new Vector3(0f, 0f, -0.2f);
            _placedVersion = transform.version;
            _placed = true;
        }
        _leaning = v > 0f;
        LerpColor();
        _restTransform = transform.version;
        _restMaterial = _material?.version ?? 0;
        _atRest = _restTransform == transformBefore && _restMaterial == materialBefore;
    }

    private static bool Moved(Vector3 from, Vector3 to) => Vector3.DistanceSquared(from, to) > 1e-14f;

    // the place and target written last, unchanged by anyone since: writing them again would only add the
    // rounding of the trip through the parent's transform, and a cube in a scaled bag would never come to rest
    private bool SamePlacement(Vector3 p, Vector3 target) =>
        _placed && transform.version == _placedVersion && p == _placedAt && target == _placedTarget;

    public void LerpColor()
    {
        float t = moveTime > 0f ? Math.Clamp(elapsedTime / moveTime, 0f, 1f) : 1f;
        var c = darkColor + (colorOriginal - darkColor) * t;
        // the material as drawn: this cube's own once it has one
        var m = _material ?? render?.sharedMaterial;
        if (m != null && m.color != c) (_material ??= render!.material!).color = c;
        elapsedTime += Time.deltaTime;
    }

    public void SetColor(Color c)
    {
        Color.RGBToHSV(c, out float h, out float s, out float v);
        if (v >= 1f) v = 0.99f;
        if (s >= 1f) s = 0.99f;
        var rgb = Color.HSVToRGB(h, s, v);
        colorOriginal = new Color(rgb.r, rgb.g, rgb.b, 1f);
        isPainted = true;
        darkColor = Color.white;
        elapsedTime = 0f;
        _atRest = false;
        Wake(false);
    }

    /// <summary>Stops the cube reacting to the tool; it keeps its place and colour.</summary>
    public void Disable()
    {
        if (lookAtTransform != null) Destroy(lookAtTransform.gameObject);
        lookAtTransform = null;
        _lookEnded = true;
        enabled = false;
        grid?.Remove(this);
    }

    /// <summary>Stopped for good by <see cref="Disable"/>, as opposed to asleep until the tool comes near.</summary>
    public bool IsDisabled => _lookEnded;
}

using System.Collections;

namespace Zendrik.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle messages. Messages are plain virtual methods:
/// override the ones you need; the engine only calls Update, FixedUpdate and LateUpdate on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool started;
    internal bool enabledCalled; // OnEnable ran and OnDisable has not yet
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a scene object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ----- named delayed calls -----

    /// <summary>Calls the method named <paramref name="methodName"/> on this object after <paramref name="time"/> seconds of game time. The most derived override runs.</summary>
    public void Invoke(string methodName, float time) => Scheduler.AddInvoke(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Scheduler.AddInvoke(this, methodName, time, repeatRate <= 0 ? throw new System.ArgumentOutOfRangeException(nameof(repeatRate), "repeatRate must be positive.") : repeatRate);

    public void CancelInvoke() => Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Scheduler.CancelInvokes(this, methodName);
    public bool IsInvoking() => Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);

    // ----- routines -----

    /// <summary>Runs the routine up to its first yield now, then resumes it on game time. It stops when this object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Coroutine? routine) => Scheduler.StopRoutine(routine);
    public void StopAllCoroutines() => Scheduler.StopRoutines(this);
}

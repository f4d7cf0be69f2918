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

    /// <summary>The flag alone, for a clone that is not attached yet.</summary>
    internal void SetEnabledWithoutNotify(bool value) => _enabled = value;

    /// <summary>Enabled and on a scene object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // the world calls the messages through these, so subclasses in any assembly override them as plain protected methods
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallOnApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallOnCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallOnTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallOnTriggerExit(Collider c) => OnTriggerExit(c);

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

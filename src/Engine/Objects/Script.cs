using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Base of every scene controller and game component. Override the callbacks you need; the engine calls only
/// those a type overrides. The order of calls within a frame is documented in docs/engine.md.
/// Timers and coroutines belong to the script: they end when it is destroyed or its scene unloads.
/// </summary>
public abstract class Script : Behaviour
{
    internal ScriptInfo info = null!;
    internal int timerCount;

    internal override void OnAttached() => info = ScriptInfo.For(GetType());

    /// <summary>Once, when the object is first active in the hierarchy (at creation, instantiation or scene load).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the script becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Each time the script stops being enabled on an active object, and before OnDestroy.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, in the Start phase of the first frame in which the script is enabled and active.</summary>
    protected internal virtual void Start() { }
    /// <summary>Once per frame while enabled and active.</summary>
    protected internal virtual void Update() { }
    /// <summary>Once per physics step (every 20 ms of game time) while enabled and active.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Once per frame after animators, while enabled and active.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the script or its object is destroyed, or its scene unloads (only if it was awoken).</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>When the application quits, on every script of the current scene.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The pointer was pressed over this object's collider (nearest hit).</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>A press that began on this object's collider ended, wherever the pointer is.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>A press that began on this object's collider ended over the same collider.</summary>
    protected internal virtual void OnMouseUpAsButton() { }
    /// <summary>Each frame the pointer is over this object's collider (nearest hit).</summary>
    protected internal virtual void OnMouseOver() { }
    /// <summary>Each frame of a press that began on this collider, while the button is held.</summary>
    protected internal virtual void OnMouseDrag() { }
    /// <summary>A collider of this object started to overlap another, one of the two being a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap that began with OnTriggerEnter ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- timers ----

    /// <summary>Calls the method <paramref name="methodName"/> (no parameters) once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Timers.Schedule(this, methodName, delaySeconds, -1);

    /// <summary>
    /// Calls the method after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/>; the calls keep
    /// their phase (each due time is the previous due time plus the interval).
    /// </summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float intervalSeconds) =>
        Timers.Schedule(this, methodName, delaySeconds, intervalSeconds);

    /// <summary>Cancels every pending call of that name on this script (also from inside such a call).</summary>
    public void CancelInvoke(string methodName) => Timers.Cancel(this, methodName);

    /// <summary>Cancels every pending call on this script.</summary>
    public void CancelInvoke() => Timers.Cancel(this, null);

    public bool IsInvoking(string methodName) => Timers.IsInvoking(this, methodName);

    public bool IsInvoking() => timerCount > 0;

    // ---- coroutines ----

    /// <summary>
    /// Starts a timed sequence. Its first step runs now, inside this call; later steps run in the coroutine phase
    /// of the frame in which their wait has passed. It ends when a step yields nothing more, or when this script is
    /// destroyed or the scene unloads; being disabled or inactive does not stop it.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine, null);

    /// <summary>Starts the coroutine method of that name (no parameters, returning IEnumerator).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var e = MethodCalls.Call<IEnumerator>(this, methodName);
        if (e == null) { Debug.LogError($"StartCoroutine: no coroutine {methodName} on {GetType().Name}"); return null; }
        return Coroutines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Coroutines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);
    public void StopCoroutine(string methodName) => Coroutines.Stop(this, methodName);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    internal string DescribeForLog() => $"{GetType().Name} on {transform.GetPath()}";
}

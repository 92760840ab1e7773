using System.Collections;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Engine.Core;

/// <summary>
/// A component with a life cycle. The world calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component exists on an active object (for objects
///   built by a template or a scene: after the whole tree is built and placed).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on an active object.</item>
/// <item><see cref="Start"/>: once, before the component's first frame (and first fixed step).</item>
/// <item>every fixed step (0.02 s of game time): <see cref="FixedUpdate"/>, then the physics step
///   and its contacts: <see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>,
///   <see cref="OnCollisionStay"/>;</item>
/// <item>every frame: <see cref="Update"/>, then waiting routines and delayed calls resume, then
///   <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/>: each time it stops being enabled or its object goes inactive;</item>
/// <item><see cref="OnDestroy"/>: once, when its object (or the component) is destroyed, if
///   <see cref="Awake"/> ran.</item>
/// </list>
/// The replication layer adds its own start steps (server, client, local player) between
/// <see cref="Awake"/> and <see cref="Start"/>. Nothing is called on an object whose
/// destruction has been asked for. Routines stop when the object goes inactive or is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private FrameCalls pausedFrameCalls;

    internal bool startCalled;
    internal bool isLive;
    internal int updateIndex = -1;
    internal int fixedUpdateIndex = -1;
    internal int lateUpdateIndex = -1;

    /// <summary>Which of the calls above its type has its own body for (known once it is enabled).</summary>
    internal Lifecycle.Overrides overrides;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && awakeCalled)
            {
                World.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => isLive;

    /// <summary>
    /// Per-frame calls the world leaves out for this behaviour although it overrides them: a
    /// behaviour with nothing to do in them in its world (server work on a client's copy) pauses
    /// them instead of returning early from each, which costs the world nothing per frame. A call
    /// resumed joins the world's list again at its end, so it runs after the behaviours that stayed.
    /// Nothing else of the life cycle changes: enabling, starting, routines, delayed calls and
    /// contact callbacks go on as before.
    /// </summary>
    public FrameCalls PausedFrameCalls
    {
        get => pausedFrameCalls;
        protected internal set
        {
            value &= FrameCalls.All;
            if (pausedFrameCalls == value)
            {
                return;
            }

            pausedFrameCalls = value;
            if (isLive)
            {
                World.Lifecycle.OnFrameCallsChanged(this);
            }
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallCollisionStay(Collision collision) => OnCollisionStay(collision);

    /// <summary>
    /// Runs a routine: at once up to its first yield, then on the world's thread as its waits
    /// allow. Yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>,
    /// a <see cref="Task"/>, another routine or a nested enumerator.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(routine, this);

    /// <summary>
    /// Runs a routine as <see cref="StartCoroutine(IEnumerator)"/> does, on <paramref name="ended"/>
    /// when that is one of this component's routines that has ended (or was stopped), instead of a
    /// new routine object: for a routine started many times a second. Otherwise on a new one.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine, Routine? ended) => World.Routines.Start(routine, this, ended);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls action once after delay seconds of game time.</summary>
    public DelayedCall Invoke(Action action, float delay) => World.Routines.Schedule(this, action, delay, -1f);

    /// <summary>
    /// Calls action once after delay seconds of game time, as <see cref="Invoke"/> does, for a
    /// caller that keeps no hold of the call (it can still be cancelled with <see cref="CancelInvoke"/>):
    /// its call object is used again for later calls, a call made many times a second costs nothing.
    /// </summary>
    public void InvokeUnheld(Action action, float delay) => World.Routines.ScheduleUnheld(this, action, delay);

    /// <summary>Calls action after delay seconds, then every interval seconds (game time).</summary>
    public DelayedCall InvokeRepeating(Action action, float delay, float interval)
    {
        if (interval <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        }

        return World.Routines.Schedule(this, action, delay, interval);
    }

    public void CancelInvoke() => World.Routines.CancelCalls(this);

    public bool IsInvoking() => World.Routines.HasCalls(this);
}

/// <summary>The per-frame calls of a <see cref="Behaviour"/>.</summary>
[Flags]
public enum FrameCalls
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    All = Update | FixedUpdate | LateUpdate,
}

using System.Collections;
using Dipole.Core.Physics;

namespace Dipole.Core.Runtime;

/// <summary>
/// Game code attached to an object. The engine calls <see cref="Awake"/> when it is created (or when its
/// object first becomes active), <see cref="OnEnable"/> whenever it becomes active and enabled,
/// <see cref="Start"/> once before its first frame, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame; see <see cref="Engine"/> for the frame order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal int registryIndex = -1;
    internal readonly BehaviourHooks hooks;

    protected Behaviour()
    {
        hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>An enabled behaviour of an active object is updated; a disabled one is not.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!awoken || !GameObject.ActiveInHierarchy || !this.IsAlive()) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => enabled && awoken && GameObject.ActiveInHierarchy;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Contact began between a collider of this object and another; once per contact.</summary>
    public virtual void OnCollisionEnter(Collision other)
    {
    }

    /// <summary>The player tapped a collider of this object.</summary>
    public virtual void OnTap()
    {
    }

    /// <summary>Starts a timed routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.Engine.Coroutines.Start(this, routine);
    }

    /// <summary>
    /// Starts a timed routine on <paramref name="finished"/>, a handle this behaviour got before, when that routine
    /// has ended or was stopped, so a routine started again and again allocates no new handle; otherwise (null,
    /// still running, or another behaviour's) on a new one. Whoever kept the old handle sees it running again.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? finished)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.Engine.Coroutines.Start(this, routine, finished);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) GameObject.Engine.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => GameObject.Engine.Coroutines.StopAll(this);

    internal override void OnOwnerActivated()
    {
        var engine = GameObject.Engine;
        if (engine.IsBuilding || enabledCalled) return; // woken when the build ends; never enabled twice
        if (!awoken)
        {
            awoken = true;
            engine.Invoke(this, static b => b.Awake(), "Awake");
            if (!this.IsAlive() || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled) CallEnable();
    }

    internal override void OnOwnerDeactivated()
    {
        if (!awoken) return;
        GameObject.Engine.Coroutines.StopAll(this);
        if (enabled) CallDisable();
    }

    internal override void OnOwnerDestroyed()
    {
        var engine = GameObject.Engine;
        engine.Coroutines.StopAll(this);
        if (awoken) engine.Invoke(this, static b => b.OnDestroy(), "OnDestroy");
        engine.Unregister(this);
    }

    private void CallEnable()
    {
        var engine = GameObject.Engine;
        enabledCalled = true;
        engine.Invoke(this, static b => b.OnEnable(), "OnEnable");
        if (!started && !startQueued) engine.QueueStart(this);
    }

    private void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        GameObject.Engine.Invoke(this, static b => b.OnDisable(), "OnDisable");
    }
}

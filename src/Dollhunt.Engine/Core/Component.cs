using System.Collections;
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override only the hooks you need: the scene ticks a
/// component only for the hooks its type overrides, so an unused tick costs nothing.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="OnCreate"/> runs when the object is first active (at level load, or at a later
/// activation), <see cref="OnStart"/> before the component's first physics or frame tick. Ticks run in the
/// order components became active: level-file order on load, later activations after them.
/// Every hook runs on the main thread, except the ticks a type lets run in parallel batches when threading is on
/// (<see cref="ParallelPhysicsTickAttribute"/>, <see cref="ParallelFrameTickAttribute"/>).
/// </remarks>
public abstract class Component
{
    internal bool HookCreated;
    internal bool HookStarted;
    internal bool InTicks;
    internal bool InTickLists;
    internal TickKinds TickKinds;
    internal SequenceRunner? SequenceRunner;
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component keeps its state but receives no ticks or callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            TickBatch.Forbid("Switching a component");
            _enabled = value;
            if (GameObject != null && HookCreated && GameObject.ActiveInHierarchy)
            {
                if (value) OnEnabled();
                else OnDisabled();
            }
        }
    }

    /// <summary>True once the component (or its object) has been destroyed; lookups no longer find it.</summary>
    public bool IsDestroyed => Destroyed || (GameObject != null && GameObject.IsDestroyed);

    internal bool Destroyed;

    /// <summary>True while the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject != null && GameObject.ActiveInHierarchy;

    protected Scene Scene => GameObject.Scene;
    protected GameHost Host => GameObject.Scene.Host;
    protected GameTime Time => GameObject.Scene.Host.Time;
    protected InputState Input => GameObject.Scene.Host.Input;
    protected PhysicsWorld Physics => GameObject.Scene.Physics;
    protected DebugLog Log => GameObject.Scene.Host.Log;
    protected DebugDraw DebugDraw => GameObject.Scene.Host.DebugDraw;
    protected PreferencesStore Preferences => GameObject.Scene.Host.Preferences;

    internal void Attach(GameObject owner) => GameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a sequence hosted by this component. Its first step runs now, up to its first wait. The sequence
    /// ends when it finishes, when <see cref="StopAllSequences"/> is called on this component, or when this
    /// component's object is deactivated or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        TickBatch.Forbid("Starting a sequence");
        SequenceRunner ??= new SequenceRunner(this);
        return SequenceRunner.Start(routine);
    }

    /// <summary>Ends every sequence this component hosts, whoever's operation it runs. Scheduled operations go on.</summary>
    public void StopAllSequences() => SequenceRunner?.StopAll();

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Host == this) sequence.Stop();
    }

    /// <summary>Runs the named operation of this component once after <paramref name="delaySeconds"/>.</summary>
    /// <remarks>Not cancelled by <see cref="StopAllSequences"/>; cancelled when the component is destroyed.</remarks>
    public void Schedule(string operation, float delaySeconds) => Scene.Schedule(this, operation, delaySeconds);

    public void CancelScheduled(string? operation = null) => Scene.CancelScheduled(this, operation);

    /// <summary>Creation hook: the object is active for the first time. Runs before any other component sees it tick.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Start hook: runs once, before the first tick.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs once per rendered frame.</summary>
    protected virtual void FrameTick() { }

    /// <summary>Runs once per rendered frame, after every frame tick and the resumed sequences.</summary>
    protected virtual void LateFrameTick() { }

    /// <summary>Runs once per fixed physics step, before the physics world steps.</summary>
    protected virtual void PhysicsTick() { }

    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }

    /// <summary>The object or component is leaving the level (destroyed, or the level unloads).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>A collider of this object, or of a body this object owns, began touching another.</summary>
    /// <remarks>The <see cref="Collision"/> is reused: read it inside the callback, do not keep it.</remarks>
    protected virtual void OnContactBegin(Collision contact) { }
    protected virtual void OnContactStay(Collision contact) { }
    protected virtual void OnContactEnd(Collision contact) { }

    /// <summary>A trigger collider and another collider began or stopped overlapping.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // The scene and the physics world call the hooks through these, so subclasses in any assembly override them as plain protected members.
    internal void RunCreate() => OnCreate();
    internal void RunStart() => OnStart();
    internal void RunFrameTick() => FrameTick();
    internal void RunLateFrameTick() => LateFrameTick();
    internal void RunPhysicsTick() => PhysicsTick();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunContactBegin(Collision contact) => OnContactBegin(contact);
    internal void RunContactStay(Collision contact) => OnContactStay(contact);
    internal void RunContactEnd(Collision contact) => OnContactEnd(contact);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);

    public override string ToString() => GameObject == null ? GetType().Name : $"{GameObject.Transform.GetPath()}:{GetType().Name}";
}

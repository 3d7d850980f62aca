using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace OrbitWard.Engine;

/// <summary>
/// A component with lifecycle steps. Order for one behaviour:
/// <c>Awake</c> once when it comes to life (for a loaded scene, after every object of the scene has its designer values,
/// so every <c>Awake</c> of the scene runs before any <c>Start</c>); <c>OnEnable</c> right after and whenever it becomes
/// active and enabled again; <c>Start</c> once, in the frame after it came to life and before its first <c>Update</c>;
/// <c>Update</c> every frame while active and enabled, behaviours in creation order; <c>OnDisable</c> when it becomes
/// inactive or disabled; <c>OnDestroy</c> once when destroyed (after <c>OnDisable</c> if it was enabled).
/// Behaviours on an inactive object wait for their <c>Awake</c> until the object first becomes active.
/// Delayed calls find their method by name, so trimming keeps every method of every behaviour.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>True while the behaviour's OnEnable has run and no OnDisable since.</summary>
    internal bool EnabledState { get; private set; }
    internal bool Started { get; set; }
    internal bool HasUpdate { get; }

    // Per type, not per object: pooled rocks and shots are made all through a game.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> overridesUpdate = new();

    protected Behaviour()
    {
        var type = GetType();
        if (!overridesUpdate.TryGetValue(type, out var has))
        {
            // The parameterless Update only: an Update(int) of the type's own is another method, not an override.
            has = GetType().GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            overridesUpdate[type] = has;
        }
        HasUpdate = has;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !Awoken) return;
            SceneObject.Engine.World.UpdateEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a timed routine; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => SceneObject.Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine in this behaviour's own finished handle when it can (one started over and over, such as a timed
    /// effect, then makes no new handle); otherwise in a new one, as <see cref="StartRoutine(IEnumerator)"/>.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine, RoutineHandle? reuse) => SceneObject.Engine.Routines.Start(this, routine, reuse);
    public void StopRoutine(RoutineHandle? handle) => SceneObject.Engine.Routines.Stop(handle);
    public void StopAllRoutines() => SceneObject.Engine.Routines.StopAll(this);

    /// <summary>Calls one of this behaviour's own parameterless methods, named by text, after scaled seconds.</summary>
    public void Invoke(string methodName, float seconds) => SceneObject.Engine.Routines.Invoke(this, methodName, seconds);
    public void CancelInvoke() => SceneObject.Engine.Routines.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => SceneObject.Engine.Routines.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => SceneObject.Engine.Routines.IsInvoking(this, methodName);

    // The engine's entry points into the lifecycle; game code overrides the protected steps above.
    internal override void RunAwake() => Awake();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void SetEnabledState(bool value)
    {
        if (EnabledState == value) return;
        EnabledState = value;
        if (value) OnEnable(); else OnDisable();
    }
}

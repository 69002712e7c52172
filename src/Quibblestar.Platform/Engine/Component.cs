using Quibblestar.Platform.Physics;
using System.Collections;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Behaviour attached to an object. The world calls the moments below; a component overrides
/// only the ones it needs, and no base call is required.
///
/// Order: <see cref="Awake"/> once, when the object is first active in the hierarchy (for a
/// template, after the whole template is built, so siblings can be found by path);
/// <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/> once,
/// before its first <see cref="Update"/>; then each frame <see cref="FixedUpdate"/> (zero or more
/// times, with the physics step and contacts), <see cref="Update"/>, the timed sequences,
/// the tweens and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being active
/// and enabled; <see cref="OnDestroy"/> once, at the end of the frame in which it was destroyed.
/// Only components that override <see cref="Update"/>, <see cref="LateUpdate"/> or
/// <see cref="FixedUpdate"/> are ticked.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal long Order { get; set; }

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object is destroyed or being destroyed.</summary>
    public bool IsAlive => _gameObject != null && !IsDestroyed && !_gameObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && _gameObject.ActiveInHierarchy && Awoken)
                World.SetComponentLive(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy && Awoken && !IsDestroyed;

    internal void Attach(GameObject go) => _gameObject = go;

    internal bool IsAttachedToObject => _gameObject != null;

    /// <summary>Called as soon as the component is added, before any moment; for engine parts that must hook up at once.</summary>
    internal virtual void OnAttached() { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunApplicationQuit() => OnApplicationQuit();
    internal void RunCollisionEnter(Collision2D c) => OnCollisionEnter2D(c);
    internal void RunCollisionStay(Collision2D c) => OnCollisionStay2D(c);
    internal void RunCollisionExit(Collision2D c) => OnCollisionExit2D(c);
    internal void RunTriggerEnter(Collider2D c) => OnTriggerEnter2D(c);
    internal void RunTriggerStay(Collider2D c) => OnTriggerStay2D(c);
    internal void RunTriggerExit(Collider2D c) => OnTriggerExit2D(c);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a timed sequence owned by this component. It runs at once up to its first wait,
    /// then resumes after each wait; it stops when it ends, when it is stopped, or when this
    /// component is disabled or destroyed. A named sequence can be stopped by its name.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine, string? name = null) => World.Sequences.Start(this, routine, name);

    /// <summary>Starts the sequence returned by the method named <paramref name="methodName"/> (no arguments), named after it.</summary>
    public Sequence StartSequence(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return World.Sequences.Start(this, (IEnumerator)m.Invoke(this, null)!, methodName);
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopSequence(string name) => World.Sequences.StopByName(this, name);

    public void StopAllSequences() => World.Sequences.StopAll(this);

    public void Destroy(GameObject target, float delaySeconds = 0) => World.Destroy(target, delaySeconds);

    public override string ToString() => $"{GetType().Name} on {(_gameObject?.Path ?? "(detached)")}";
}

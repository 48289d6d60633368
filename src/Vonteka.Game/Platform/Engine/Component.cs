namespace Vonteka.Platform;

/// <summary>
/// Behaviour attached to a node. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnAttach"/> runs inside <see cref="Node.AddComponent{T}(T)"/>, once the node is known.</item>
/// <item><see cref="Update"/> runs once per frame, after the controller's step, in attachment order,
/// while the node is active in the hierarchy and the component is enabled (only once the node is
/// attached to a scene).</item>
/// <item><see cref="OnDestroy"/> runs once when the component or its node is destroyed; its timed
/// sequences and delayed calls end with it.</item>
/// </list>
/// </summary>
public abstract class Component
{
    Node? node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException("Component is not attached.");

    bool enabled = true;

    /// <summary>Whether <see cref="Update"/> runs. A component that is off costs its scene nothing per frame.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value && parked) registeredIn?.Unpark(this);
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The scene whose step lists hold this component (it joins them once).</summary>
    internal Scene? registeredIn;

    /// <summary>Place in the scene's attachment order.</summary>
    internal long serial;

    /// <summary>Taken out of the scene's step list while off; put back in order when switched on.</summary>
    internal bool parked;

    internal void Bind(Node owner)
    {
        node = owner;
        OnAttach();
    }

    protected virtual void OnAttach() { }

    /// <summary>The per-frame step, given the frame's elapsed time.</summary>
    public virtual void Update(float dt) { }

    protected virtual void OnDestroy() { }

    /// <summary>Animations step in their own phase, after the timed sequences.</summary>
    internal virtual bool IsAnimation => false;

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Destroys this component only (its node stays).</summary>
    public void Destroy() => DestroyInternal();

    Scheduler Scheduler => node?.Scene?.Scheduler
        ?? throw new InvalidOperationException($"Component on '{node?.Name}' is not in a scene.");

    /// <summary>Starts a timed sequence owned by this component: it runs to its first wait now.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> sequence) => Scheduler.Start(this, sequence);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/>, unless cancelled.</summary>
    public SequenceHandle Delay(float seconds, Action action) => Scheduler.Delay(this, seconds, action);
}

namespace Vonteka.Platform;

/// <summary>
/// Plays an <see cref="AnimationClip"/> on its node. Starts when the node becomes shown (clips
/// without a trigger) or on <see cref="SetTrigger"/>; calls <see cref="OnCompleted"/> once when the
/// play reaches the clip's length. Hiding the node stops the play.
/// </summary>
public sealed class Animator : Component
{
    AnimationClip? clip;
    Node?[] targets = Array.Empty<Node?>();
    float time;
    bool playing;
    bool startPending;
    bool wasShown;

    public Action? OnCompleted { get; set; }

    internal override bool IsAnimation => true;

    public bool IsPlaying => playing;

    public void Init(AnimationClip animation, Action? completed)
    {
        clip = animation;
        OnCompleted = completed;
        targets = new Node?[animation.Tracks.Count];
        wasShown = false;
    }

    /// <summary>Starts the clip from the beginning when its trigger has this name.</summary>
    public void SetTrigger(string name)
    {
        if (clip?.Trigger == name) startPending = true;
    }

    /// <summary>
    /// Starts the clip from the beginning at its next step, whatever it saw before: a node hidden and
    /// shown again while its steps were held (under an overlay) has not been seen hidden.
    /// </summary>
    public void Restart() => startPending = true;

    /// <summary>The animation phase of the frame, after the timed sequences.</summary>
    public override void Update(float dt)
    {
        if (clip == null) return;
        bool shown = Node.ActiveInHierarchy;
        if (!shown) { playing = false; startPending = false; wasShown = false; return; }
        bool begin = startPending || (clip.Trigger == null && !wasShown);
        wasShown = true;
        if (begin)
        {
            startPending = false;
            playing = true;
            time = 0;
            ResolveTargets();
            Apply();
            return;
        }
        if (!playing) return;
        time += dt;
        Apply();
        if (time + 1e-5f >= clip.Length)
        {
            playing = false;
            OnCompleted?.Invoke();
        }
    }

    void ResolveTargets()
    {
        for (int i = 0; i < targets.Length; i++)
            targets[i] = Node.FindPath(clip!.Tracks[i].Target);
    }

    void Apply()
    {
        var tracks = clip!.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target == null || target.IsDestroyed) continue;
            float v = tracks[i].Evaluate(time);
            var p = target.LocalPosition;
            var s = target.LocalScale;
            switch (tracks[i].Property)
            {
                case AnimatedProperty.X: target.LocalPosition = p with { X = v }; break;
                case AnimatedProperty.Y: target.LocalPosition = p with { Y = v }; break;
                case AnimatedProperty.ScaleX: target.LocalScale = s with { X = v }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = s with { Y = v }; break;
                case AnimatedProperty.Rotation: target.Rotation = v; break;
                case AnimatedProperty.Alpha: target.Color = target.Color.WithAlpha(v); break;
                case AnimatedProperty.Active: target.SetActive(v >= 0.5f); break;
            }
        }
    }
}

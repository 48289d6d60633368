/*
 * Init builds two labels and an animator on the attached node and leaves it hidden; after that,
 * each PlayAnimation shows and restarts it, and completion hides it and runs the callback.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The ready/go countdown over the screen; its animation's end starts play.</summary>
public sealed class StartAnimController : Component
{
    Node? node;
    Action? _callback;
    Animator? _animator;

    protected override void OnAttach() => node = Node;

    /// <summary>
    /// Each call adds another Animator and two more labels, so call it once, after attachment.
    /// </summary>
    public void Init(Action callback)
    {
        _callback = callback;
        _animator = node!.AddComponent<Animator>();
        _animator.Init(node.Scene!.Resources.LoadAnimation(GameResources.START_VIEW), OnAnimationCompleted);
        foreach (var (name, text) in new[] { ("ReadyLabel", "ready?"), ("GoLabel", "go!!") })
        {
            var label = GameController.CreateLabel(name, GameController.COMMON_FONT, text, 55, Color.White,
                new Vector2(350, 100), TextAnchor.MiddleCenter, 1);
            label.SetParent(node);
            label.LocalPosition = new Vector3(-640, 0, 0);
        }
        node.LocalPosition = Vector3.Zero;
        node.SetActive(false);
    }

    public void BringToFront() => node!.BringToFront();

    public void PlayAnimation()
    {
        node!.SetActive(true);
        _animator!.Restart();
    }

    public void OnAnimationCompleted()
    {
        // Hiding comes first so that a callback which calls PlayAnimation again leaves the node
        // visible.
        node!.SetActive(false);
        _callback?.Invoke();
    }
}

/*
 * Shows a text banner, plays its animation and runs the caller's action once the animation
 * completes.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The result banner: "Game Over", "CLEAR" or "Level Up!", brought in by its animation.</summary>
public sealed class GameOverController : Component
{
    Node? node;
    public Label? label;
    Animator? animator;
    Vector3 startPosition;
    Action? _callback;

    /// <summary>
    /// The Label child and the Animator must already be on the node: they are looked up only here,
    /// and without an Animator the completion handler is not hooked up.
    /// </summary>
    protected override void OnAttach()
    {
        node = Node;
        label = node.FindChild("Label")?.Label;
        animator = node.GetComponent<Animator>();
        startPosition = node.LocalPosition;
        if (animator != null) animator.OnCompleted = OnAnimationCompleted;
    }

    public void ShowGameOver(string text, Action? action)
    {
        _callback = action;
        SetText(text);
        node!.SetActive(true);
        node.BringToFront();
        animator?.SetTrigger("GameOver");
    }

    public void SetText(string text)
    {
        if (label != null) label.Text = text;
    }

    public void SetRestore()
    {
        node!.SetActive(false);
        node.LocalPosition = startPosition;
    }

    public void OnAnimationCompleted()
    {
        // Cleared before the call, so an action that shows the banner again keeps the new callback
        // it sets.
        var action = _callback;
        _callback = null;
        action?.Invoke();
    }
}

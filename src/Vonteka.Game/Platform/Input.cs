using System.Numerics;

namespace Vonteka.Platform;

/// <summary>The pad's buttons, as the keyboard, a gamepad and input scripts name them.</summary>
public enum PadButton
{
    Left,
    Right,
    Up,
    Down,
    A,
    B,
    Start,
    Pause,
}

/// <summary>Receives the pointer events of a touchable node.</summary>
public interface IPointerHandler
{
    void OnPointerDown();
    /// <summary>Delivered to the node that got the press, wherever the pointer is.</summary>
    void OnPointerUp();
    /// <summary>The pointer left the node while pressed.</summary>
    void OnPointerExit();
}

public enum InputKind
{
    PadPress,
    PadRelease,
    PadExit,
    PointerDown,
    PointerMove,
    PointerUp,
    Click,
    Back,
    Background,
    Foreground,
}

/// <summary>One input event, applied at the start of a frame in arrival order.</summary>
public readonly record struct InputEvent(InputKind Kind, PadButton Button = default, Vector2 Position = default, string? Name = null);

/// <summary>
/// Routes pointer events to touchable nodes: a press goes to the topmost active touchable node under
/// the pointer; release and exit go to the node that got the press. Pad buttons (keyboard, gamepad,
/// scripts) press and release the node bound to them through the same path, so a pad button behaves
/// the same whether it is clicked, typed or scripted.
/// </summary>
public sealed class PointerRouter
{
    readonly Node root;
    readonly Node?[] padNodes = new Node?[8];
    Node? pointerPressed;
    bool pointerInside;

    public PointerRouter(Node root)
    {
        this.root = root;
    }

    public void BindPad(PadButton button, Node node) => padNodes[(int)button] = node;

    public void PadPress(PadButton button) => Down(padNodes[(int)button]);

    public void PadRelease(PadButton button) => Up(padNodes[(int)button], overNode: true);

    public void PadExit(PadButton button) => Exit(padNodes[(int)button]);

    public void PointerDown(Vector2 world)
    {
        pointerPressed = HandlerOf(HitTest(world));
        pointerInside = pointerPressed != null;
        Down(pointerPressed);
    }

    public void PointerMove(Vector2 world)
    {
        if (pointerPressed == null) return;
        bool inside = pointerPressed.Contains(world);
        if (pointerInside && !inside) Exit(pointerPressed);
        pointerInside = inside;
    }

    public void PointerUp(Vector2 world)
    {
        var node = pointerPressed;
        pointerPressed = null;
        if (node != null) Up(node, node.Contains(world));
    }

    /// <summary>Press and release on the topmost active touchable node with this name.</summary>
    public bool Click(string name)
    {
        var node = FindTopmost(root, name);
        if (node == null) return false;
        Down(node);
        Up(node, overNode: true);
        return true;
    }

    static void Down(Node? node)
    {
        if (node == null || !node.ActiveInHierarchy) return;
        Notify(node, PointerPhase.Down);
    }

    static void Up(Node? node, bool overNode)
    {
        if (node == null || node.IsDestroyed) return;
        Notify(node, PointerPhase.Up);
        if (overNode && node.Button is { Interactable: true } b && node.ActiveInHierarchy) b.OnClick?.Invoke();
    }

    static void Exit(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        Notify(node, PointerPhase.Exit);
    }

    enum PointerPhase { Down, Up, Exit }

    /// <summary>Tells every live pointer handler on the node, in attachment order.</summary>
    static void Notify(Node node, PointerPhase phase)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerHandler h || components[i].IsDestroyed) continue;
            switch (phase)
            {
                case PointerPhase.Down: h.OnPointerDown(); break;
                case PointerPhase.Up: h.OnPointerUp(); break;
                case PointerPhase.Exit: h.OnPointerExit(); break;
            }
        }
    }

    static bool IsTouchable(Node n) => n.Image is { RaycastTarget: true };

    static bool HasHandler(Node n)
    {
        if (n.Button != null) return true;
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerHandler) return true;
        return false;
    }

    /// <summary>The event goes to the first node with a handler from the hit node upwards.</summary>
    static Node? HandlerOf(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (HasHandler(n)) return n;
        return null;
    }

    /// <summary>The topmost (last drawn) active touchable node under a world point.</summary>
    public Node? HitTest(Vector2 world) => HitTest(root, world);

    static Node? HitTest(Node node, Vector2 world)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        if (node.Clips && !node.Contains(world)) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], world);
            if (hit != null) return hit;
        }
        return IsTouchable(node) && node.Contains(world) ? node : null;
    }

    static Node? FindTopmost(Node node, string name)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = FindTopmost(children[i], name);
            if (found != null) return found;
        }
        return node.Name == name && HasHandler(node) ? node : null;
    }
}

using System.Numerics;

namespace Vonteka.Platform;

/// <summary>
/// Routes pointer events to touchable nodes: a press goes to the topmost active touchable node under
/// the pointer; release and exit go to the node that got the press. Pad buttons (keyboard, gamepad,
/// scripts) press and release the node bound to them through the same path, so a pad button behaves
/// the same whether it is clicked, typed or scripted. While a modal overlay is open (<see cref="Modals"/>)
/// pad buttons drive the overlay instead, and pointer presses reach only the overlay and the pad.
/// </summary>
public sealed class PointerRouter
{
    const int PadButtonCount = 8;

    readonly Node root;
    readonly Node?[] padNodes = new Node?[PadButtonCount];
    readonly bool[] padToOverlay = new bool[PadButtonCount];
    readonly bool[] padDown = new bool[PadButtonCount];
    Node? pointerPressed;
    bool pointerInside;
    /// <summary>The on-screen pad button the pointer pressed while an overlay was open, or -1.</summary>
    int pointerPad = -1;
    /// <summary>The target of <see cref="Targets"/> the pointer pressed, or -1.</summary>
    int pointerTarget = -1;

    public PointerRouter(Node root)
    {
        this.root = root;
        Modals = new ModalStack(this);
    }

    /// <summary>The open modal overlays, which take the input while any is open.</summary>
    public ModalStack Modals { get; }

    public void BindPad(PadButton button, Node node) => padNodes[(int)button] = node;

    /// <summary>What the pointer can choose besides touchable nodes (a menu's entries); null for nothing.</summary>
    public IPointerTargets? Targets { get; set; }

    int TargetAt(Vector2 world) => Targets != null && !Modals.IsOpen ? Targets.TargetAt(world) : -1;

    /// <summary>
    /// True while a key or gamepad button's press is being delivered (it acts on press): a screen that
    /// ignores desktop presses for a moment after it opens asks this.
    /// </summary>
    public bool DeliveringKeyPress { get; private set; }

    /// <summary>Whether the pad button is held down now (on the pad or on an overlay).</summary>
    public bool IsPadDown(PadButton button) => padDown[(int)button] || padToOverlay[(int)button];

    /// <summary>Whether the pointer is held down on a node now.</summary>
    public bool IsPointerPressed => pointerPressed != null || pointerPad >= 0;

    public void PadPress(PadButton button, bool actsOnPress = false)
    {
        if (Modals.OnPad(button, down: true, actsOnPress))
        {
            padToOverlay[(int)button] = true;
            return;
        }
        padDown[(int)button] = true;
        var node = padNodes[(int)button];
        if (node == null || !node.ActiveInHierarchy) return;
        var components = node.Components;
        DeliveringKeyPress = actsOnPress;
        try
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i].IsDestroyed) continue;
                if (components[i] is IPadHandler pad) pad.OnPadDown(actsOnPress);
                else if (components[i] is IPointerHandler h) h.OnPointerDown();
            }
        }
        finally
        {
            DeliveringKeyPress = false;
        }
    }

    public void PadRelease(PadButton button, bool actsOnPress = false)
    {
        if (padToOverlay[(int)button])
        {
            // A press the overlay took keeps its release, also when acting on the press closed the
            // overlay: a gamepad B that closes a screen must not select the menu entry under it.
            padToOverlay[(int)button] = false;
            Modals.OnPad(button, down: false, actsOnPress);
            return;
        }
        if (!padDown[(int)button] && Modals.OnPad(button, down: false, actsOnPress)) return;
        padDown[(int)button] = false;
        Up(padNodes[(int)button], overNode: true);
    }

    public void PadExit(PadButton button)
    {
        if (!padDown[(int)button] && Modals.IsOpen) return;
        padDown[(int)button] = false;
        Exit(padNodes[(int)button]);
    }

    public void PointerDown(Vector2 world)
    {
        pointerPressed = HandlerOf(HitTest(world));
        var top = Modals.Top;
        if (top != null && pointerPressed != null && !IsUnder(pointerPressed, top.Root))
        {
            // Outside the overlay only the pad acts, and then on the overlay.
            pointerPad = PadIndexOf(pointerPressed);
            if (pointerPad >= 0) Modals.OnPad((PadButton)pointerPad, down: true, actsOnPress: false);
            pointerPressed = null;
        }
        pointerInside = pointerPressed != null;
        pointerTarget = pointerPressed == null && pointerPad < 0 ? TargetAt(world) : -1;
        Down(pointerPressed);
    }

    /// <summary>The pointer moved, pressed or not: over a target with nothing pressed, it hovers there.</summary>
    public void PointerMove(Vector2 world)
    {
        if (pointerPressed == null)
        {
            if (pointerPad < 0 && TargetAt(world) is int target and >= 0) Targets!.Hover(target);
            return;
        }
        bool inside = pointerPressed.Contains(world);
        if (pointerInside && !inside) Exit(pointerPressed);
        pointerInside = inside;
    }

    public void PointerUp(Vector2 world)
    {
        if (pointerPad >= 0)
        {
            var pad = padNodes[pointerPad];
            var button = (PadButton)pointerPad;
            pointerPad = -1;
            // The pad's click rule: a release that follows an exit still clicks.
            if (pad != null) Modals.OnPad(button, down: false, actsOnPress: false);
        }
        var node = pointerPressed;
        pointerPressed = null;
        if (node != null) Up(node, node.Contains(world));
        int pressed = pointerTarget;
        pointerTarget = -1;
        if (pressed >= 0 && TargetAt(world) == pressed) Targets!.Choose(pressed);
    }

    /// <summary>
    /// Press and release on the topmost active touchable node with this name, else on the target of
    /// <see cref="Targets"/> shown with that text; while an overlay is open, only its buttons and the
    /// on-screen pad's (which then act on the overlay) can be clicked.
    /// </summary>
    public bool Click(string name)
    {
        var top = Modals.Top;
        if (top != null)
        {
            var inside = FindTopmost(top.Root, name);
            if (inside != null)
            {
                Press(inside);
                return true;
            }
            for (int b = 0; b < PadButtonCount; b++)
                if (padNodes[b] is { } pad && pad.Name == name && pad.ActiveInHierarchy)
                {
                    Modals.OnPad((PadButton)b, down: true, actsOnPress: false);
                    Modals.OnPad((PadButton)b, down: false, actsOnPress: false);
                    return true;
                }
            return false;
        }
        var node = FindTopmost(root, name);
        if (node != null)
        {
            Press(node);
            return true;
        }
        if (Targets?.TargetNamed(name) is not int target || target < 0) return false;
        Targets.Choose(target);
        return true;
    }

    /// <summary>A whole press and release on a node, as a click gives.</summary>
    internal void Press(Node node)
    {
        Down(node);
        Up(node, overNode: true);
    }

    /// <summary>Ends the presses in progress without acting: an overlay has opened over them.</summary>
    internal void CancelPresses()
    {
        for (int b = 0; b < PadButtonCount; b++)
        {
            if (!padDown[b]) continue;
            padDown[b] = false;
            Exit(padNodes[b]);
        }
        if (pointerPressed != null)
        {
            Exit(pointerPressed);
            pointerPressed = null;
        }
        pointerTarget = -1;
    }

    int PadIndexOf(Node node)
    {
        for (int b = 0; b < PadButtonCount; b++)
            if (padNodes[b] == node) return b;
        return -1;
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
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

using System.Numerics;

namespace Vonteka.Platform;

/// <summary>Which pad directions move a modal overlay's focus.</summary>
public enum ModalFocusKeys
{
    /// <summary>Each arrow moves to the nearest button in its direction (a row or a column: along it).</summary>
    Cross,

    /// <summary>
    /// Up / down only (as <see cref="Cross"/> moves them: from a row of buttons under a list, up goes
    /// into the list); left and right go to the overlay's own handler (a board screen switching boards).
    /// </summary>
    UpDown,
}

/// <summary>
/// One open modal overlay: its root node, its focusable buttons in layout order (reading order: top
/// row first, left to right) and its cancel button. While it is the top overlay, pad input, Enter,
/// Escape and the back key go to it alone: the cross moves the focus (see <see cref="MoveFocus(PadButton)"/>), A and
/// Enter press the focused button, B, Escape and the back key press the cancel button. The focus
/// starts on the cancel button, so a reflexive A never confirms. A press acts when it is released
/// (the pad's rule) unless the event says it acts on press (keys and gamepad).
/// </summary>
public sealed class Modal
{
    const float EdgeThickness = 6, EdgeMargin = 6;
    static readonly Color FocusColor = new(1, 0.85f, 0.1f, 1);

    readonly ModalStack stack;
    readonly List<Node> buttons = new();
    readonly bool[] pressSeen = new bool[PadButtonCount];
    readonly Node focusFrame;
    readonly Node[] edges = new Node[4];
    const int PadButtonCount = 8;

    internal Modal(ModalStack stack, Node root, ModalFocusKeys keys, Action<PadButton>? otherButton)
    {
        this.stack = stack;
        Root = root;
        FocusKeys = keys;
        OtherButton = otherButton;
        focusFrame = new Node("Focus");
        string[] names = { "FocusTop", "FocusBottom", "FocusLeft", "FocusRight" };
        for (int i = 0; i < 4; i++)
        {
            edges[i] = new Node(names[i]) { Image = new Image { Color = FocusColor } };
            edges[i].SetParent(focusFrame);
        }
    }

    public Node Root { get; }
    public ModalFocusKeys FocusKeys { get; }

    /// <summary>Pad buttons the overlay does not use for its focus (left / right of an up / down overlay, START, PAUSE).</summary>
    public Action<PadButton>? OtherButton { get; }

    /// <summary>
    /// Asked first with Enter, Escape and the back key (as <see cref="DesktopKey.None"/>): true takes
    /// the key from the overlay's own handling (a controls screen waiting for a key lets Escape stop the wait).
    /// </summary>
    public Func<DesktopKey, bool>? Intercept { get; set; }

    /// <summary>
    /// Asked first with each pad button the overlay acts on: true takes it from the overlay's own
    /// handling (a name editor's up / down change the letter of the focused cell).
    /// </summary>
    public Func<PadButton, bool>? PadIntercept { get; set; }

    /// <summary>Characters typed while this overlay takes the input (a name editor); other overlays ignore them.</summary>
    public Action<string>? OnText { get; set; }

    /// <summary>The focusable buttons in layout order.</summary>
    public IReadOnlyList<Node> Buttons => buttons;
    public Node? CancelButton { get; private set; }
    public int FocusIndex { get; private set; }
    public Node? Focused => FocusIndex >= 0 && FocusIndex < buttons.Count ? buttons[FocusIndex] : null;

    /// <summary>Open until closed, or until its root is destroyed.</summary>
    public bool IsOpen { get; internal set; } = true;

    /// <summary>
    /// Replaces the focusable buttons (an ad spot whose close button appears late); the focus goes to
    /// the cancel button, which is focusable whether or not it is listed.
    /// </summary>
    public void SetButtons(IReadOnlyList<Node> focusable, Node? cancel)
    {
        buttons.Clear();
        for (int i = 0; i < focusable.Count; i++)
            if (focusable[i] != null && !buttons.Contains(focusable[i])) buttons.Add(focusable[i]);
        if (cancel != null && !buttons.Contains(cancel)) buttons.Add(cancel);
        buttons.Sort(ReadingOrder);
        CancelButton = cancel;
        FocusIndex = cancel != null ? buttons.IndexOf(cancel) : 0;
        Array.Clear(pressSeen);
        DrawFocus();
    }

    /// <summary>Top row first (higher y), then left to right; one unit of tolerance keeps a row together.</summary>
    static int ReadingOrder(Node a, Node b)
    {
        Vector2 pa = a.WorldPosition, pb = b.WorldPosition;
        if (MathF.Abs(pa.Y - pb.Y) > LineTolerance) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    public void MoveFocus(int step)
    {
        if (buttons.Count == 0) return;
        FocusIndex = Math.Clamp(FocusIndex + Math.Sign(step), 0, buttons.Count - 1);
        DrawFocus();
    }

    /// <summary>
    /// An arrow of the cross. Buttons in one row or one column keep the layout order (left / up to the
    /// previous, right / down to the next, clamped at the ends), so a row of dialog buttons answers
    /// every arrow. Any other layout moves spatially: to the nearest button whose centre lies in the
    /// arrow's direction, the one closest to the arrow's axis first; none there, the focus stays.
    /// </summary>
    public void MoveFocus(PadButton arrow)
    {
        bool back = arrow is PadButton.Left or PadButton.Up;
        if (Focused is not { } from || InOneLine())
        {
            MoveFocus(back ? -1 : 1);
            return;
        }
        bool horizontal = arrow is PadButton.Left or PadButton.Right;
        // Screen y grows upwards: up and right are the positive directions.
        float sign = arrow is PadButton.Right or PadButton.Up ? 1 : -1;
        Vector2 origin = from.WorldPosition;
        int best = -1;
        float bestCross = 0, bestAlong = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == FocusIndex) continue;
            Vector2 d = buttons[i].WorldPosition - origin;
            float along = sign * (horizontal ? d.X : d.Y), cross = MathF.Abs(horizontal ? d.Y : d.X);
            if (along <= LineTolerance) continue;
            bool better = best < 0 || cross < bestCross - LineTolerance
                || (MathF.Abs(cross - bestCross) <= LineTolerance && along < bestAlong);
            if (!better) continue;
            best = i;
            bestCross = cross;
            bestAlong = along;
        }
        if (best < 0) return;
        FocusIndex = best;
        DrawFocus();
    }

    /// <summary>Centres this close share a row or a column (the reading order's tolerance).</summary>
    const float LineTolerance = 1;

    bool InOneLine()
    {
        bool row = true, column = true;
        Vector2 first = buttons[0].WorldPosition;
        for (int i = 1; i < buttons.Count; i++)
        {
            Vector2 p = buttons[i].WorldPosition;
            row &= MathF.Abs(p.Y - first.Y) <= LineTolerance;
            column &= MathF.Abs(p.X - first.X) <= LineTolerance;
        }
        return row || column;
    }

    /// <summary>Puts the focus on one of the overlay's buttons (a clicked cell); any other node leaves it where it is.</summary>
    public void Focus(Node button)
    {
        int at = buttons.IndexOf(button);
        if (at < 0) return;
        FocusIndex = at;
        DrawFocus();
    }

    public void PressFocused() => Press(Focused);

    public void PressCancel() => Press(CancelButton);

    void Press(Node? button)
    {
        if (button == null || button.IsDestroyed || !button.ActiveInHierarchy) return;
        stack.Router.Press(button);
    }

    /// <summary>Takes the overlay off the stack; its root stays for the overlay to destroy or hide.</summary>
    public void Close() => stack.Remove(this);

    /// <summary>A pad button of the pad, a key or a script. Returns whether the overlay used it.</summary>
    internal void OnPad(PadButton button, bool down, bool actsOnPress)
    {
        int b = (int)button;
        if (down)
        {
            pressSeen[b] = true;
            if (!actsOnPress) return;
        }
        else
        {
            bool seen = pressSeen[b];
            pressSeen[b] = false;
            if (!seen || actsOnPress) return;
        }
        Act(button);
    }

    void Act(PadButton button)
    {
        if (PadIntercept?.Invoke(button) == true) return;
        switch (button)
        {
            case PadButton.Left or PadButton.Right when FocusKeys == ModalFocusKeys.UpDown:
                OtherButton?.Invoke(button);
                break;
            case PadButton.Up or PadButton.Down when FocusKeys == ModalFocusKeys.UpDown:
                MoveFocus(button);
                break;
            case PadButton.Left or PadButton.Right or PadButton.Up or PadButton.Down: MoveFocus(button); break;
            case PadButton.A: PressFocused(); break;
            case PadButton.B: PressCancel(); break;
            default: OtherButton?.Invoke(button); break;
        }
    }

    /// <summary>Enter presses the focused button, Escape the cancel button; other keys are not the overlay's.</summary>
    internal bool OnKey(DesktopKey key)
    {
        if (key is DesktopKey.Enter or DesktopKey.Escape or DesktopKey.Backspace && Intercept?.Invoke(key) == true) return true;
        switch (key)
        {
            case DesktopKey.Enter: PressFocused(); return true;
            case DesktopKey.Escape: PressCancel(); return true;
            default: return false;
        }
    }

    /// <summary>Keeps the focus frame around the focused button, as the last (topmost) child of the root.</summary>
    internal void DrawFocus()
    {
        var focused = Focused;
        if (!IsOpen || Root.IsDestroyed || focused == null || focused.IsDestroyed)
        {
            if (focusFrame.Parent != null) focusFrame.SetParent(null);
            return;
        }
        if (focusFrame.Parent != Root) focusFrame.SetParent(Root);
        else if (Root.Children[^1] != focusFrame) focusFrame.BringToFront();
        // Only the overlay that takes the input shows where its focus is.
        focusFrame.SetActive(focused.ActiveInHierarchy && stack.Top == this);
        // The button's rectangle in the root's space, whatever lies between them.
        var m = focused.WorldMatrix;
        Vector2 half = focused.Size / 2;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y);
            var local = Root.WorldToLocal(Vector2.Transform(corner, m));
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        min -= new Vector2(EdgeMargin);
        max += new Vector2(EdgeMargin);
        Vector2 centre = (min + max) / 2, size = max - min;
        focusFrame.LocalPosition = new Vector3(centre, 0);
        Place(edges[0], 0, size.Y / 2, size.X + EdgeThickness, EdgeThickness);
        Place(edges[1], 0, -size.Y / 2, size.X + EdgeThickness, EdgeThickness);
        Place(edges[2], -size.X / 2, 0, EdgeThickness, size.Y + EdgeThickness);
        Place(edges[3], size.X / 2, 0, EdgeThickness, size.Y + EdgeThickness);
    }

    static void Place(Node edge, float x, float y, float w, float h)
    {
        edge.LocalPosition = new Vector3(x, y, 0);
        edge.Size = new Vector2(w, h);
    }
}

/// <summary>
/// The stack of open modal overlays (dialogs, the board screen, the cross-promotion banner view, an
/// ad spot once its close button shows). An overlay registers when it opens:
/// <code>
/// var modal = scene.Modals.Open(root, new[] { okButton, cancelButton }, cancel: cancelButton);
/// </code>
/// and is taken off when its root is destroyed (or by <see cref="Modal.Close"/>). While any overlay is
/// open: pad input (keys, gamepad, the on-screen pad, scripts), Enter, Escape and the back key go to
/// the top overlay alone; a pointer press outside it does nothing, except on an on-screen pad button,
/// which acts as that pad button on the overlay; the back key never reaches the controller, so it
/// cannot open a second dialog; and everything outside the open overlays is held: the controller's
/// step, the component steps, timed sequences and animations of other nodes wait until the last
/// overlay closes (a countdown or a game under a dialog does not run on unseen).
/// </summary>
public sealed class ModalStack
{
    readonly List<Modal> open = new();

    internal ModalStack(PointerRouter router)
    {
        Router = router;
    }

    internal PointerRouter Router { get; }

    /// <summary>
    /// Opens a modal overlay over <paramref name="root"/> with these focusable buttons; the focus
    /// starts on <paramref name="cancel"/> (B, Escape and the back key press it). With
    /// <see cref="ModalFocusKeys.UpDown"/> left and right go to <paramref name="otherButton"/>, as do
    /// START and PAUSE in either mode.
    /// </summary>
    public Modal Open(Node root, IReadOnlyList<Node> buttons, Node? cancel, ModalFocusKeys keys = ModalFocusKeys.Cross,
        Action<PadButton>? otherButton = null)
    {
        var modal = new Modal(this, root, keys, otherButton);
        open.Add(modal);
        // The newest overlay is drawn over the others in its layer, as it takes their input.
        root.BringToFront();
        // A press in progress under the overlay ends without acting: its release goes to the overlay.
        Router.CancelPresses();
        modal.SetButtons(buttons, cancel);
        Opened?.Invoke(modal);
        return modal;
    }

    /// <summary>An overlay has opened (its buttons set): a game under it pauses, for one.</summary>
    public event Action<Modal>? Opened;

    /// <summary>The overlay that takes input: the last opened one that is still open and shown.</summary>
    public Modal? Top
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
            {
                var m = open[i];
                if (m.Root.IsDestroyed) continue;
                if (m.Root.ActiveInHierarchy) return m;
            }
            return null;
        }
    }

    /// <summary>Whether any overlay is open and shown; everything outside the overlays is held then.</summary>
    public bool IsOpen => Top != null;

    public int Count
    {
        get
        {
            Prune();
            return open.Count;
        }
    }

    internal void Remove(Modal modal)
    {
        modal.IsOpen = false;
        open.Remove(modal);
        modal.DrawFocus();
    }

    void Prune()
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i].Root.IsDestroyed)
            {
                open[i].IsOpen = false;
                open.RemoveAt(i);
            }
    }

    /// <summary>Whether a node is held this frame: overlays are open and the node lies outside all of them.</summary>
    public bool Holds(Node node)
    {
        if (open.Count == 0 || !IsOpen) return false;
        for (Node? n = node; n != null; n = n.Parent)
            for (int i = 0; i < open.Count; i++)
                if (open[i].Root == n && !n.IsDestroyed) return false;
        return true;
    }

    /// <summary>Whether a timed sequence's owner (a node or a component) is held; other owners are held while an overlay is open.</summary>
    internal bool HoldsOwner(object owner) => owner switch
    {
        Node n => Holds(n),
        Component c => Holds(c.Node),
        _ => IsOpen,
    };

    /// <summary>Routes a pad event to the top overlay; false when none is open.</summary>
    internal bool OnPad(PadButton button, bool down, bool actsOnPress)
    {
        var top = Top;
        if (top == null) return false;
        top.OnPad(button, down, actsOnPress);
        return true;
    }

    /// <summary>The back key: presses the top overlay's cancel button; false when none is open.</summary>
    internal bool OnBack()
    {
        var top = Top;
        if (top == null) return false;
        if (top.Intercept?.Invoke(DesktopKey.None) != true) top.PressCancel();
        return true;
    }

    internal bool OnKey(DesktopKey key) => Top?.OnKey(key) ?? false;

    /// <summary>Typed characters go to the top overlay; with none open they mean nothing.</summary>
    internal void OnText(string text) => Top?.OnText?.Invoke(text);

    /// <summary>Once a frame: drops overlays whose root is gone and keeps each focus frame on its button.</summary>
    internal void Refresh()
    {
        Prune();
        for (int i = 0; i < open.Count; i++) open[i].DrawFocus();
    }
}

namespace Vonteka.Platform;

/// <summary>
/// The node tree with its component registry and scheduler. Components step in the order they were
/// attached to the scene (a component added to an unattached node joins when the node is attached).
/// </summary>
public sealed class Scene
{
    readonly List<Component> steppers = new();
    readonly List<Component> animators = new();
    readonly List<Component> unparked = new();
    List<Component>? walking;
    long nextSerial;

    public Scene(IFrameClock clock, IResources resources, GameRandom random)
    {
        Clock = clock;
        Resources = resources;
        Random = random;
        Scheduler = new Scheduler(clock);
        Root = new Node("Root");
        Root.MakeRoot(this);
        Pointer = new PointerRouter(Root);
        Scheduler.Holds = Pointer.Modals.HoldsOwner;
        Scheduler.AnyHeld = () => Pointer.Modals.IsOpen;
        // The host scene: the panel everything is built in, and the layer dialogs are built under.
        new Node("BasePanel").SetParent(Root);
        new Node("CoverPanel").SetParent(Root);
    }

    public Node Root { get; }
    public IFrameClock Clock { get; }
    public IResources Resources { get; }
    /// <summary>The run's one random source.</summary>
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public PointerRouter Pointer { get; }

    /// <summary>The open modal overlays; an overlay registers here when it opens (see <see cref="ModalStack"/>).</summary>
    public ModalStack Modals => Pointer.Modals;

    internal void Register(Component c)
    {
        if (c.registeredIn == this) return;
        c.registeredIn = this;
        c.serial = nextSerial++;
        (c.IsAnimation ? animators : steppers).Add(c);
    }

    /// <summary>A component switched back on rejoins the steps at its place in attachment order
    /// (from the next frame when that happens during the walk of its list).</summary>
    internal void Unpark(Component c)
    {
        c.parked = false;
        var list = c.IsAnimation ? animators : steppers;
        if (ReferenceEquals(walking, list)) unparked.Add(c);
        else InsertInOrder(list, c);
    }

    static void InsertInOrder(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].serial < c.serial) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    /// <summary>The component steps of a frame, in attachment order.</summary>
    public void StepComponents(float dt) => Step(steppers, dt, onlyActive: true);

    /// <summary>The animation phase of a frame. Animations also see frames while hidden, so that
    /// showing their node again starts them afresh.</summary>
    public void StepAnimations(float dt) => Step(animators, dt, onlyActive: false);

    /// <summary>
    /// One walk over a step list. Components attached during the walk join the next frame. Destroyed
    /// components leave the list, and so do switched-off ones until they are switched on again, so
    /// the walk costs only what steps (a destroyed node has destroyed its components).
    /// </summary>
    void Step(List<Component> list, float dt, bool onlyActive)
    {
        int count = list.Count, write = 0, read = 0;
        bool holding = Modals.IsOpen;
        walking = list;
        try
        {
            for (; read < count; read++)
            {
                var c = list[read];
                if (c.IsDestroyed) continue;
                if (!c.Enabled)
                {
                    c.parked = true;
                    continue;
                }
                list[write++] = c;
                // Under an open overlay only the overlays' own components step.
                if (holding && Modals.Holds(c.Node)) continue;
                // A node taken out of the tree keeps its components for when it is put back; they rest meanwhile.
                if (c.Node.Scene == this && (!onlyActive || c.Node.ActiveInHierarchy)) c.Update(dt);
            }
        }
        finally
        {
            // After a fault in a step the components not yet walked keep their places.
            for (int r = read + 1; r < count; r++) list[write++] = list[r];
            list.RemoveRange(write, Math.Min(count, list.Count) - write);
            walking = null;
            foreach (var c in unparked)
                if (!c.IsDestroyed && c.Enabled && !c.parked) InsertInOrder(list, c);
            unparked.Clear();
        }
    }
}

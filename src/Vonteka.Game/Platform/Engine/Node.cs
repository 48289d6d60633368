using System.Numerics;

namespace Vonteka.Platform;

/// <summary>
/// A UI node: name, parent, ordered children and a local placement (offset of its centre from the
/// parent's centre, y up, in layout units). Siblings draw in order, later on top. An inactive node
/// is not drawn, not touched, and its components do not step; the same holds below it.
/// Nodes only hold state: drawing is the renderer's separate pass.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    Scene? scene;
    bool activeSelf = true;

    public Node(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    public Vector3 LocalPosition { get; set; }
    public Vector2 Size { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    Image? image;

    public Image? Image
    {
        get => image;
        set
        {
            image = value;
            if (value != null) value.Node = this;
        }
    }

    Label? label;

    public Label? Label
    {
        get => label;
        set
        {
            label = value;
            if (value != null) value.Node = this;
        }
    }

    public Button? Button { get; set; }
    /// <summary>A mask: everything under this node is clipped to its rectangle.</summary>
    public bool Clips { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The scene the node is attached to, or null while it is unattached.</summary>
    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Node? n = this; n != null; n = n.Parent)
                if (!n.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active) => activeSelf = active;

    /// <summary>The colour shown by this node's image or label (white when it has neither).</summary>
    public Color Color
    {
        get => Image?.Color ?? Label?.Color ?? Color.White;
        set
        {
            if (Image != null) Image.Color = value;
            if (Label != null) Label.Color = value;
        }
    }

    /// <summary>
    /// Attaches this node as the last child of <paramref name="parent"/>. With
    /// <paramref name="keepWorldPlacement"/> the node keeps its place in the world; otherwise it
    /// keeps its local placement (sitting on the parent's centre until it is positioned).
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPlacement = false)
    {
        if (IsDestroyed || parent == this) return;
        Vector2 world = keepWorldPlacement ? WorldPosition : default;
        Parent?.RemoveChild(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (keepWorldPlacement) LocalPosition = new Vector3(parent.WorldToLocal(world), LocalPosition.Z);
            AttachToScene(parent.scene);
        }
        else
        {
            AttachToScene(null);
        }
    }

    internal void MakeRoot(Scene owner) => AttachToScene(owner);

    void AttachToScene(Scene? owner)
    {
        if (scene == owner) return;
        scene = owner;
        if (owner != null)
            foreach (var c in components) owner.Register(c);
        foreach (var child in children) child.AttachToScene(owner);
    }

    /// <summary>Makes the node the last (topmost) of its siblings.</summary>
    public void BringToFront()
    {
        if (Parent == null) return;
        Parent.RemoveChild(this);
        Parent.children.Add(this);
    }

    /// <summary>Makes the node the first (bottom-most) of its siblings.</summary>
    public void SendToBack()
    {
        if (Parent == null) return;
        Parent.RemoveChild(this);
        Parent.children.Insert(0, this);
    }

    /// <summary>
    /// Sends each of <paramref name="nodes"/> to the back in turn, in one pass over the children: the
    /// last of them ends first, then the others, then the rest of the children in their order.
    /// Nodes that are not children of this node are left alone.
    /// </summary>
    public void SendChildrenToBack(ReadOnlySpan<Node> nodes)
    {
        int moved = 0;
        foreach (var n in nodes)
            if (n.Parent == this && !n.movingToBack)
            {
                n.movingToBack = true;
                moved++;
            }
        if (moved == 0) return;
        // The children that stay keep their order at the end; the sent ones fill the front.
        int write = children.Count - 1;
        for (int read = children.Count - 1; read >= 0; read--)
            if (!children[read].movingToBack) children[write--] = children[read];
        int front = 0;
        for (int i = nodes.Length - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.movingToBack || n.Parent != this) continue;
            n.movingToBack = false;
            children[front++] = n;
        }
    }

    bool movingToBack;

    public int SiblingIndex => Parent?.IndexOfChild(this) ?? 0;

    /// <summary>
    /// The child's index by reference, searched from the end: the children that come and go (cells,
    /// shadows, overlays) are the ones added last.
    /// </summary>
    int IndexOfChild(Node child)
    {
        for (int i = children.Count - 1; i >= 0; i--)
            if (ReferenceEquals(children[i], child)) return i;
        return -1;
    }

    void RemoveChild(Node child)
    {
        int i = IndexOfChild(child);
        if (i >= 0) children.RemoveAt(i);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        components.Add(component);
        component.Bind(this);
        scene?.Register(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : Component
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first child with this name, or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first node with this name at any depth below this one (depth first, in order), or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var found = c.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A descendant by a path of names joined with "/"; "" is this node.</summary>
    public Node? FindPath(string path)
    {
        if (path.Length == 0) return this;
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Every node below this one (any depth) in drawing order.</summary>
    public void CollectDescendants(List<Node> into)
    {
        foreach (var c in children)
        {
            into.Add(c);
            c.CollectDescendants(into);
        }
    }

    /// <summary>Destroys the node with its children and components; it reads as gone at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Parent?.RemoveChild(this);
        Parent = null;
        MarkDestroyed();
    }

    void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in components) c.DestroyInternal();
        foreach (var child in children) child.MarkDestroyed();
        children.Clear();
        scene = null;
    }

    // --- Placement in the world (the base of the tree) ---

    /// <summary>The node's local-to-world transform as a 2D affine matrix.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (Node? p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix3x2 m = Matrix3x2.Identity;
        for (Node? p = this; p != null; p = p.Parent) m *= p.LocalMatrix;
        return Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(world, inv) : world;
    }

    /// <summary>Whether a world point lies inside the node's rectangle.</summary>
    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }

    public override string ToString() => Name;
}

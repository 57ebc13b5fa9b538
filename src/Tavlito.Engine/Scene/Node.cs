using System.Collections;
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Engine.Scene;

/// <summary>
/// A named screen object: placement relative to its parent, shown or hidden, children drawn after (above) it,
/// components attached. Placement: the pivot (0..1 of its own size) sits at the parent's anchor point
/// (0..1 of the parent's size) plus <see cref="Position"/>; <see cref="Stretch"/> makes it fill its parent
/// minus <see cref="Margin"/>.
/// </summary>
public class Node
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    Node? parent;
    Device? device;
    bool active = true;
    bool activeInHierarchy;
    readonly List<Component> components = [];

    public string Name { get; set; } = "";
    public Vector2 Anchor { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    public bool Stretch { get; set; }
    public float Margin { get; set; }
    /// <summary>Multiplies the opacity of this node and everything under it.</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>Whether a pointer stops at this node (the first node under the pointer, topmost first, takes it).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>Clips the children's drawing to this node's rectangle (no rotation).</summary>
    public bool ClipChildren { get; set; }

    public NodeList Children { get; }

    public Node() => Children = new NodeList(this);

    public Node? Parent => parent;
    public Device? Device => device;

    // ---- visibility -------------------------------------------------------------------------------------

    /// <summary>The object's own flag; it is visible only when it and every ancestor are active.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            RefreshActive();
        }
    }

    public bool ActiveInHierarchy => activeInHierarchy;

    public void Show() => Active = true;
    public void Hide() => Active = false;
    public void SetActive(bool value) => Active = value;

    void RefreshActive()
    {
        bool now = device != null && active && (parent == null ? IsRoot : parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (var c in components.ToArray())
            if (c.created && !c.destroyed)
            {
                if (now) c.OnShown(); else c.OnHidden();
            }
        if (now) OnShownSelf(); else OnHiddenSelf();
        foreach (var child in Children.ToArray()) child.RefreshActive();
    }

    internal bool IsRoot { get; set; }

    protected virtual void OnShownSelf() { }
    protected virtual void OnHiddenSelf() { }

    // ---- tree ---------------------------------------------------------------------------------------------

    internal void AttachTo(Node? newParent, int index = -1)
    {
        if (newParent == this) throw new InvalidOperationException("a node cannot be its own parent");
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a node cannot be placed under its own child");
        parent?.Children.RemoveInternal(this);
        parent = newParent;
        if (newParent != null) newParent.Children.InsertInternal(this, index);
        var newDevice = newParent?.device;
        if (newDevice != device)
        {
            if (newDevice == null) DetachFromDevice();
            else AttachToDevice(newDevice);
        }
        RefreshActive();
    }

    internal void AttachToDevice(Device d)
    {
        device = d;
        foreach (var c in components.ToArray())
            if (!c.created) { c.created = true; c.OnCreated(); }
        foreach (var child in Children.ToArray()) child.AttachToDevice(d);
    }

    void DetachFromDevice()
    {
        device = null;
        foreach (var child in Children.ToArray()) child.DetachFromDevice();
    }

    /// <summary>Adds a child at the end (drawn on top of its siblings) and returns it.</summary>
    public T Add<T>(T child) where T : Node
    {
        child.AttachTo(this);
        return child;
    }

    public void SetParent(Node? newParent) => AttachTo(newParent);

    /// <summary>Moves this node to the end of its siblings, so it is drawn on top of them.</summary>
    public void BringToFront()
    {
        if (parent == null) return;
        parent.Children.RemoveInternal(this);
        parent.Children.InsertInternal(this, -1);
    }

    public int SiblingIndex => parent?.Children.IndexOf(this) ?? 0;

    /// <summary>Destroys the object and everything under it: components hidden and destroyed, timers stopped.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var d = device;
        if (activeInHierarchy)
        {
            active = false;
            RefreshActive();
        }
        DestroyComponents(d);
        parent?.Children.RemoveInternal(this);
        parent = null;
        DetachFromDevice();
    }

    void DestroyComponents(Device? d)
    {
        foreach (var child in Children.ToArray()) { child.IsDestroyed = true; child.DestroyComponents(d); }
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            d?.Scheduler.CancelAll(c);
            d?.Scheduler.StopRoutines(c);
            if (c.created) c.OnDestroyed();
        }
        d?.Tweens.CancelFor(this);
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>A child by relative path ("Panel/Button"), or null.</summary>
    public Node? Find(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.Children.FirstOrDefault(c => c.Name == part);
            if (n == null) return null;
        }
        return n;
    }

    public T? Find<T>(string path) where T : Node => Find(path) as T;

    /// <summary>The first node with that name under this one, depth first (this one included).</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children)
        {
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? FindDeep<T>(string name) where T : Node => FindDeep(name) as T;

    /// <summary>This node and every node under it, in drawing order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children.ToArray())
            foreach (var n in c.SelfAndDescendants()) yield return n;
    }

    public string Path => parent == null ? Name : $"{parent.Path}/{Name}";

    public bool IsAncestorOf(Node? n)
    {
        for (var p = n?.parent; p != null; p = p.parent) if (p == this) return true;
        return false;
    }

    // ---- components ---------------------------------------------------------------------------------------

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null && component.Node != this) throw new InvalidOperationException("component already belongs to another object");
        component.Node = this;
        components.Add(component);
        if (device != null)
        {
            component.created = true;
            component.OnCreated();
            if (activeInHierarchy && !component.destroyed) component.OnShown();
        }
        return component;
    }

    /// <summary>Object-initialiser friendly: <c>Components = { new Foo() }</c>.</summary>
    public ComponentList Components => new(this);

    public T? GetComponent<T>() where T : class => components.OfType<T>().FirstOrDefault();
    public T? GetComponentInChildren<T>() where T : class => SelfAndDescendants().Select(n => n.GetComponent<T>()).FirstOrDefault(c => c != null);
    internal IReadOnlyList<Component> ComponentsList => components;

    public readonly struct ComponentList(Node owner) : IEnumerable<Component>
    {
        public void Add(Component c) => owner.AddComponent(c);
        public IEnumerator<Component> GetEnumerator() => owner.components.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // ---- placement ----------------------------------------------------------------------------------------

    /// <summary>The size actually used: the parent's size minus margins when stretched.</summary>
    public Vector2 EffectiveSize =>
        Stretch && parent != null ? Vector2.Max(Vector2.Zero, parent.EffectiveSize - new Vector2(2 * Margin)) : Size;

    /// <summary>The node's own rectangle in its local space (origin at the pivot).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = EffectiveSize;
            var pivot = Stretch ? Half : Pivot;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's place in the parent's local space.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (parent == null) return Position;
            var pr = parent.LocalRect;
            if (Stretch) return pr.Centre;
            return pr.Min + Anchor * pr.Size + Position;
        }
    }

    /// <summary>The canvas transform of this node's pivot.</summary>
    public Transform2D WorldTransform
    {
        get
        {
            var parentTransform = parent?.WorldTransform ?? (device?.RootTransform ?? Transform2D.Identity);
            return parentTransform.Child(LocalPivotPosition, Rotation, Scale);
        }
    }

    /// <summary>The axis-aligned box around this node on the canvas.</summary>
    public RectF CanvasRect
    {
        get
        {
            var t = WorldTransform;
            var r = LocalRect;
            Vector2[] corners = [t.Apply(r.Min), t.Apply(new(r.Right, r.Y)), t.Apply(new(r.X, r.Bottom)), t.Apply(new(r.Right, r.Bottom))];
            var min = corners.Aggregate(Vector2.Min);
            var max = corners.Aggregate(Vector2.Max);
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 CanvasCentre => WorldTransform.Apply(LocalRect.Centre);

    /// <summary>Whether a canvas point falls inside this node's rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => ContainsLocalPoint(WorldTransform.Inverse(canvasPoint));

    /// <summary>Whether a point of this node's local space falls inside its shape.</summary>
    public virtual bool ContainsLocalPoint(Vector2 localPoint) => LocalRect.Contains(localPoint);

    internal void CollectActive(List<Node> into)
    {
        if (!activeInHierarchy || IsDestroyed) return;
        into.Add(this);
        for (int i = 0; i < Children.Count; i++) Children[i].CollectActive(into);
    }

    // ---- drawing ------------------------------------------------------------------------------------------

    /// <summary>Draws this node alone (not its children) with the given transform and accumulated opacity.</summary>
    protected internal virtual void Draw(IRenderer renderer, in Transform2D transform, float opacity) { }

    internal void DrawTree(IRenderer renderer, in Transform2D parentTransform, float parentOpacity)
    {
        if (!active) return;
        var t = parentTransform.Child(LocalPivotPosition, Rotation, Scale);
        float opacity = parentOpacity * Opacity;
        if (opacity <= 0.001f) return;
        renderer.BeginObject(this);
        Draw(renderer, t, opacity);
        if (Children.Count == 0) return;
        if (ClipChildren)
        {
            var r = LocalRect;
            var min = t.Apply(r.Min);
            renderer.PushClip(new RectF(min.X, min.Y, r.Width * t.Scale.X, r.Height * t.Scale.Y));
        }
        for (int i = 0; i < Children.Count; i++) Children[i].DrawTree(renderer, t, opacity);
        if (ClipChildren) renderer.PopClip();
    }

    public override string ToString() => $"{GetType().Name} '{Path}'";

    /// <summary>Rgba with its alpha multiplied by an opacity.</summary>
    protected static Rgba Fade(Rgba c, float opacity) => opacity >= 1f ? c : c with { A = (byte)(c.A * opacity) };
}

/// <summary>The children of a node, in drawing order; adding a node here moves it under the owner.</summary>
public sealed class NodeList : IEnumerable<Node>
{
    readonly Node owner;
    readonly List<Node> items = [];
    internal NodeList(Node owner) => this.owner = owner;

    public int Count => items.Count;
    public Node this[int index] => items[index];
    public void Add(Node child) => child.AttachTo(owner);
    public int IndexOf(Node n) => items.IndexOf(n);
    public Node[] ToArray() => items.ToArray();
    internal void RemoveInternal(Node n) => items.Remove(n);
    internal void InsertInternal(Node n, int index)
    {
        if (index < 0 || index > items.Count) items.Add(n); else items.Insert(index, n);
    }
    public IEnumerator<Node> GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A node of the screen tree: a named rectangle with children and components.
/// Coordinates are canvas units with y growing downwards. The rectangle follows the familiar
/// anchor model: the anchors pick a box inside the parent (0..1 each way), <see cref="Size"/> is
/// added to that box's size, and <see cref="Pivot"/> is placed at the box's pivot point plus
/// <see cref="Position"/>.
/// </summary>
public sealed class ScreenObject
{
    // Walks that run hooks (activation, destruction) iterate these lists as they were when the
    // walk began: a change during a walk replaces the list with a copy instead, so a walk copies
    // nothing unless a hook changes the list under it.
    private List<ScreenObject> _children = [];
    private List<Component> _components = [];
    private int _childWalks;
    private int _componentWalks;
    private bool _activeSelf = true;
    private ScreenObject? _parent;
    private Vector2 _position;

    internal ScreenObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }

    public ScreenObject? Parent => _parent;
    public IReadOnlyList<ScreenObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's own walks: indexing an IReadOnlyList is an interface call per item.
    internal List<ScreenObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene loads (roots only; a child survives with its root).</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>Among root objects, a higher order draws later (on top).</summary>
    public int SortingOrder { get; set; }

    // Rectangle.
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position
    {
        get => _position;
        set
        {
            _position = value;
            Moved?.Invoke();
        }
    }

    /// <summary>Raised whenever <see cref="Position"/> is set (for watchers that rest until their object moves).</summary>
    public event Action? Moved;
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }
    /// <summary>Multiplies the alpha of this object and everything below it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Receives pointer hits even without a widget, so that it blocks what lies under it.</summary>
    public bool BlocksPointer
    {
        get => _blocksPointer;
        set
        {
            _blocksPointer = value;
            if (value) ForgetPointerTargets();
        }
    }

    private bool _blocksPointer;

    // Whether anything at or below this object can take a pointer (blocks it or has a pointer
    // widget, enabled or not), worked out when a hit test first asks and forgotten up the tree when
    // such a thing is added. Removals leave it as it was: a yes that turned into a no only costs a visit.
    private bool _pointerTargetsKnown;
    private bool _hasPointerTargets;

    internal bool MayTakePointer()
    {
        if (_pointerTargetsKnown) return _hasPointerTargets;
        var any = _blocksPointer;
        for (var i = 0; !any && i < _components.Count; i++) any = _components[i].IsPointerHandler;
        for (var i = 0; !any && i < _children.Count; i++) any = _children[i].MayTakePointer();
        _hasPointerTargets = any;
        _pointerTargetsKnown = true;
        return any;
    }

    private void ForgetPointerTargets()
    {
        for (var o = this; o is not null; o = o._parent) o._pointerTargetsKnown = false;
    }

    public bool ActiveSelf => _activeSelf;

    // Asked all the time (every show, hide, reparenting, new component, routine and tap): kept as a
    // flag, set for the whole subtree whenever what it depends on changes, before any hook runs, so
    // it always equals the climb it stands for: not destroyed, shown itself, and the parent shown
    // (a root: in the tree).
    public bool ActiveInHierarchy => _shown;

    private bool _shown;

    private bool ShownByTree => !IsDestroyed && _activeSelf && (_parent?._shown ?? IsInTree);

    // Below an object whose flag did not change, every flag is as it was.
    internal void RefreshShown()
    {
        var shown = ShownByTree;
        if (shown == _shown) return;
        _shown = shown;
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].RefreshShown();
    }

    internal bool IsInTree { get; set; }

    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => $"ScreenObject({Path})";

    // ----- tree -----

    public ScreenObject CreateChild(string name) => Engine.CreateObject(name, this);

    public void SetParent(ScreenObject? parent)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be moved under its own child");
        var wasActive = _shown;
        Detach();
        if (parent is null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            _parent = parent;
            parent.ChildrenToChange().Add(this);
            parent.ForgetPointerTargets();
        }
        var nowActive = ShownByTree;
        if (wasActive == nowActive) return;
        RefreshShown();
        PropagateActive(nowActive);
    }

    private void Detach()
    {
        if (_parent is not null)
        {
            var at = IndexAmongSiblings();
            if (at >= 0) _parent.ChildrenToChange().RemoveAt(at);
            _parent = null;
        }
        else
        {
            Engine.RemoveRoot(this);
        }
    }

    /// <summary>Draw after all siblings ("bring to front").</summary>
    public void BringToFront()
    {
        if (_parent is null) { Engine.BringRootToFront(this); return; }
        var list = _parent._children;
        if (list.Count > 0 && list[^1] == this) return;
        var at = IndexAmongSiblings();
        list = _parent.ChildrenToChange();
        if (at >= 0) list.RemoveAt(at);
        list.Add(this);
    }

    // By reference and from the end: what was brought to the front lately is found first (a board
    // holds a hundred squares and pawns, and the pawns come to the front at every step).
    private int IndexAmongSiblings()
    {
        var list = _parent!._children;
        for (var i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], this)) return i;
        return -1;
    }

    public void SendToBack()
    {
        if (_parent is null) return;
        var list = _parent.ChildrenToChange();
        list.Remove(this);
        list.Insert(0, this);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    /// <summary>A descendant by a path of names separated by '/', hidden ones included.</summary>
    public ScreenObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            ScreenObject? next = null;
            foreach (var c in node._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant with this name, depth first, hidden ones included.</summary>
    public ScreenObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    public IEnumerable<ScreenObject> Descendants()
    {
        foreach (var c in _children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ----- shown / hidden -----

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Shown in the tree exactly when shown itself and its parent is: the climb is made once.
        var parentShown = _parent?._shown ?? IsInTree;
        _activeSelf = active;
        if (!parentShown) return;
        RefreshShown();
        PropagateActive(active);
    }

    internal void PropagateActive(bool active)
    {
        // Hooks may add or remove children and components: the walks below see the lists as they
        // were (see ChildrenToChange). A single entry is its own copy.
        if (active)
        {
            ActivateComponents();
            if (_children.Count == 0) return;
            if (_children.Count == 1)
            {
                var only = _children[0];
                if (only._activeSelf && !only.IsDestroyed) only.PropagateActive(true);
                return;
            }
            var children = _children;
            _childWalks++;
            for (var i = 0; i < children.Count; i++)
            {
                var ch = children[i];
                if (ch._activeSelf && !ch.IsDestroyed) ch.PropagateActive(true);
            }
            EndChildWalk(children);
        }
        else
        {
            if (_children.Count == 1)
            {
                var only = _children[0];
                if (only._activeSelf && !only.IsDestroyed) only.PropagateActive(false);
            }
            else if (_children.Count > 1)
            {
                var children = _children;
                _childWalks++;
                for (var i = 0; i < children.Count; i++)
                {
                    var ch = children[i];
                    if (ch._activeSelf && !ch.IsDestroyed) ch.PropagateActive(false);
                }
                EndChildWalk(children);
            }
            if (_components.Count == 0) return;
            if (_components.Count == 1)
            {
                var only = _components[0];
                if (!only.IsDestroyed) only.ObjectDeactivated();
                return;
            }
            var components = _components;
            _componentWalks++;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsDestroyed) c.ObjectDeactivated();
            }
            EndComponentWalk(components);
        }
    }

    private void ActivateComponents()
    {
        if (_components.Count == 0) return;
        if (_components.Count == 1)
        {
            var only = _components[0];
            if (!IsDestroyed && !only.IsDestroyed) only.ObjectActivated();
            return;
        }
        var components = _components;
        _componentWalks++;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!IsDestroyed && !c.IsDestroyed) c.ObjectActivated();
        }
        EndComponentWalk(components);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed {Path}");
        component.Attach(this);
        ComponentsToChange().Add(component);
        if (component.IsPointerHandler) ForgetPointerTargets();
        if (ActiveInHierarchy) component.ObjectActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var t = c.GetComponentInChildren<T>();
            if (t is not null) return t;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var t = o.GetComponent<T>();
            if (t is not null) return t;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => ComponentsToChange().Remove(c);

    private List<ScreenObject> ChildrenToChange()
    {
        if (_childWalks == 0) return _children;
        _children = [.. _children];
        _childWalks = 0;
        return _children;
    }

    private List<Component> ComponentsToChange()
    {
        if (_componentWalks == 0) return _components;
        _components = [.. _components];
        _componentWalks = 0;
        return _components;
    }

    // A walk that ends after its list was replaced leaves the new list's count alone.
    private void EndChildWalk(List<ScreenObject> walked)
    {
        if (ReferenceEquals(walked, _children)) _childWalks--;
    }

    private void EndComponentWalk(List<Component> walked)
    {
        if (ReferenceEquals(walked, _components)) _componentWalks--;
    }

    // ----- destruction -----

    /// <summary>Destroys this object and everything below it, at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) PropagateActive(false);
        DestroyTree();
        Detach();
    }

    private void DestroyTree()
    {
        if (_children.Count > 0)
        {
            var children = _children;
            _childWalks++;
            for (var i = 0; i < children.Count; i++) children[i].DestroyTree();
            EndChildWalk(children);
        }
        if (_components.Count > 0)
        {
            var components = _components;
            _componentWalks++;
            for (var i = 0; i < components.Count; i++) components[i].DestroyInternal();
            EndComponentWalk(components);
        }
        IsDestroyed = true;
        _shown = false;
    }

    // ----- geometry -----

    /// <summary>This object's rectangle in its own space (the pivot at 0,0).</summary>
    public RectF LocalRect => LocalRectIn(_parent?.ResolvedSize ?? Engine.CanvasSize);

    // The geometry from the parent's already known size or rectangle: a walk down the tree passes
    // these along instead of climbing to the root for every object. Same arithmetic as above.
    internal RectF LocalRectIn(Vector2 parentSize)
    {
        var size = (AnchorMax - AnchorMin) * parentSize + Size;
        return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The size after anchors: the anchor box in the parent plus <see cref="Size"/>.</summary>
    public Vector2 ResolvedSize
    {
        get
        {
            var parentSize = _parent?.ResolvedSize ?? Engine.CanvasSize;
            return (AnchorMax - AnchorMin) * parentSize + Size;
        }
    }

    /// <summary>The pivot's place in the parent's space.</summary>
    public Vector2 PivotInParent => PivotIn(ParentRect);

    private RectF ParentRect => _parent?.LocalRect ?? new RectF(0, 0, Engine.CanvasSize.X, Engine.CanvasSize.Y);

    private Vector2 PivotIn(RectF pr)
    {
        var aMin = new Vector2(pr.X + AnchorMin.X * pr.Width, pr.Y + AnchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + AnchorMax.X * pr.Width, pr.Y + AnchorMax.Y * pr.Height);
        return Vector2.Lerp(aMin, aMax, Pivot) + Position;
    }

    public Matrix3x2 LocalMatrix => LocalMatrixIn(ParentRect);

    internal Matrix3x2 LocalMatrixIn(RectF parentRect)
    {
        // Most objects are neither scaled nor turned: the scale by one is the identity, and the product
        // with it gives the translation's own figures (a zero's sign aside).
        if (Rotation == 0 && Scale == Vector2.One) return Matrix3x2.CreateTranslation(PivotIn(parentRect));
        // A turn by zero is the identity exactly; building it costs a remainder, a sine and a cosine.
        var m = Matrix3x2.CreateScale(Scale);
        if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
        return m * Matrix3x2.CreateTranslation(PivotIn(parentRect));
    }

    public Matrix3x2 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>The bounding box of this object's rectangle on the canvas.</summary>
    public RectF WorldBounds
    {
        get
        {
            var m = WorldMatrix;
            var r = LocalRect;
            Span<Vector2> pts =
            [
                Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.Right, r.Y), m),
                Vector2.Transform(new Vector2(r.X, r.Bottom), m), Vector2.Transform(new Vector2(r.Right, r.Bottom), m),
            ];
            return RectF.FromPoints(pts);
        }
    }

    public Vector2 WorldCenter
    {
        get
        {
            var r = LocalRect;
            return Vector2.Transform(r.Center, WorldMatrix);
        }
    }

    public float WorldAlpha => Alpha * (_parent?.WorldAlpha ?? 1f);

    /// <summary>Whether a canvas point falls inside this object's (possibly rotated) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p) => Contains(WorldMatrix, LocalRect, p);

    internal static bool Contains(Matrix3x2 world, RectF local, Vector2 p)
    {
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        return local.Contains(Vector2.Transform(p, inv));
    }

    // ----- rectangle helpers -----

    /// <summary>Anchored at one point of the parent (0..1 each way) with a fixed size.</summary>
    public ScreenObject Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Centred on the parent's centre plus an offset.</summary>
    public ScreenObject PlaceCentered(float x, float y, float w, float h)
        => Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));

    /// <summary>Fills the parent, less the given margins.</summary>
    public ScreenObject Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }
}

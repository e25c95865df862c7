using System.Numerics;
using Fernmill.Engine.Mathematics;

namespace Fernmill.Engine.Scene;

/// <summary>Position, rotation and scale of an object, relative to its parent; the world values are derived.</summary>
public sealed class Transform
{
    private readonly ChildList _children = new();
    /// <summary>This transform's place in its parent's <see cref="ChildList"/>.</summary>
    private int _slot;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    private bool _isUI;
    private bool _isUIRoot;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent { get; private set; }
    /// <summary>The children in order; <c>foreach</c> over it allocates nothing.</summary>
    public ChildrenView Children => new(_children);
    public int ChildCount => _children.Count;
    /// <summary>Bumped on every change of this transform or an ancestor (renderers cache by it).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Whether this object is part of a UI, or holds one below it: its changes (moves, activation, parent, sibling
    /// order, its components switching on and off) then mark the world's UI as changed.
    /// </summary>
    public bool IsUI => _isUI;

    /// <summary>Marks this transform and those above it as holding UI (the UI layout does it for every rectangle).</summary>
    public void MarkAsUI()
    {
        for (var t = this; t != null && !t._isUI; t = t.Parent) t._isUI = true;
    }

    /// <summary>
    /// Whether this object holds the top of a UI tree (a canvas that is not inside another): changes below it
    /// bump its <see cref="UITreeVersion"/>, so only its tree is laid out again. The UI sets and clears it.
    /// </summary>
    public bool IsUIRoot
    {
        get => _isUIRoot;
        set => _isUIRoot = value;
    }

    /// <summary>For a <see cref="IsUIRoot"/> object: bumped by every change of the UI below it.</summary>
    public int UITreeVersion { get; private set; }

    /// <summary>
    /// Records a change of this UI object: in the tree of the topmost UI root above it (or at it), else, outside
    /// every tree, for the world's whole UI.
    /// </summary>
    public void MarkUIChanged()
    {
        Transform? root = null;
        for (var t = this; t != null; t = t.Parent)
            if (t._isUIRoot) root = t;
        if (root == null)
        {
            GameObject.World.MarkUIChanged();
            return;
        }
        root.UITreeVersion++;
        GameObject.World.MarkUITreeChanged();
    }

    /// <summary>
    /// Raised after every change of this transform or an ancestor (when <see cref="Version"/> is bumped). The
    /// desktop renderer listens on the objects it has baked, so that it need not check them every frame.
    /// </summary>
    public event Action<Transform>? Changed;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_isUI && _localPosition == value) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_isUI && _localScale == value) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: a local point p maps to p * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // With row vectors the local matrix comes first and the parent's second. Reading
                // the parent's property, not its field, refreshes stale ancestors on the way up.
                _localToWorld = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew at each read, so keep the result when converting many points. A matrix with no
    /// inverse, such as one with a zero scale, gives the identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Quaternions compose in the opposite order to the matrices here: the right-hand factor,
        // the local rotation, is applied first.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale along each axis (ignores skew).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>
    /// The axes come from the rotation alone, so scale neither stretches nor flips them.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Directions are only rotated, keeping their length, whereas points also take scale and
    /// translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("cannot parent across worlds");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant");

        var world = GameObject.World;
        var wasActive = GameObject.ActiveInHierarchy;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        // The tree it leaves and (below, once moved) the tree it joins.
        var ui = _isUI || Parent is { _isUI: true } || parent is { _isUI: true };
        if (ui)
        {
            MarkUIChanged();
            if (_isUI) parent?.MarkAsUI();
        }
        if (Parent == null) world.RemoveRoot(GameObject);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent == null) world.AddRoot(GameObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        if (ui) MarkUIChanged();

        foreach (var c in GameObject.Components.ToArray())
            if (!c.IsDestroyed) c.OnTransformParentChanged();

        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive) world.OnHierarchyActivated(GameObject);
            else world.OnHierarchyDeactivated(GameObject);
        }

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent == null ? GameObject.World.RootIndexOf(GameObject) : Parent._children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the ends).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.World.MoveRoot(GameObject, index);
            return;
        }
        var list = Parent._children;
        if (_isUI) MarkUIChanged();
        list.Move(this, Math.Clamp(index, 0, list.Count - 1));
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a "a/b/c" path; inactive objects are found too.</summary>
    public Transform? Find(string path)
    {
        // Empty segments are skipped, so "" returns this transform and "/a//b" equals "a/b". Each
        // step takes the first child with the name and never backs up: if two children are called
        // "a" and only the second has a "b", "a/b" gives null.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>"Root/child/grandchild".</summary>
    public string GetPath() => Parent == null ? Name : Parent.GetPath() + "/" + Name;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Only unlinks from a parent: a root stays in the world's root list, and no callbacks run.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }

    private void MarkDirty()
    {
        Version++;
        _dirty = true;
        if (_isUI) MarkUIChanged();
        Changed?.Invoke(this);
        foreach (var c in _children) c.MarkDirty();
    }

    public override string ToString() => GameObject.ToString();

    /// <summary>
    /// A transform's children in order. Each child knows its slot, so taking one out leaves a hole instead of
    /// shifting the rest, and adding one at the end fills the next slot: moving any child to the end (the pools do
    /// this for every object they hand out) costs the same among 5 children as among 5000. The holes are closed
    /// in one pass when something needs positions (an index, a child by index, an insertion). Enumerating while
    /// the list changes throws, as a list does.
    /// </summary>
    internal sealed class ChildList : IReadOnlyList<Transform>
    {
        /// <summary>
        /// Slots below `_end` hold a child or null for a hole; the last of them is never a hole, as
        /// `Remove` trims the tail.
        /// </summary>
        private Transform?[] _items = new Transform?[4];
        private int _end;
        private int _holes;
        /// <summary>
        /// Raised when children are added, removed or reordered, so that enumerators notice.
        /// </summary>
        private int _version;

        public int Count => _end - _holes;

        public Transform this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                Compact();
                return _items[index]!;
            }
        }

        public int IndexOf(Transform t)
        {
            Compact();
            return Holds(t) ? t._slot : throw new InvalidOperationException($"{t.Name} is not in this list");
        }

        public void Add(Transform t)
        {
            if (_end == _items.Length)
            {
                Compact();
                // Doubles only if more than three quarters is still in use after compacting. With
                // 8 slots, 7 children grow the array to 16, while 5 stay and leave 3 free. This
                // keeps a nearly full array from being compacted every few additions.
                if (_end > _items.Length * 3 / 4) Array.Resize(ref _items, _items.Length * 2);
            }
            t._slot = _end;
            _items[_end++] = t;
            _version++;
        }

        public void Remove(Transform t)
        {
            if (!Holds(t)) throw new InvalidOperationException($"{t.Name} is not in this list");
            _items[t._slot] = null;
            _holes++;
            // Drops holes at the end. Removing c from [a, null, c] brings `_end` from 3 to 1 and
            // `_holes` back to 0.
            while (_end > 0 && _items[_end - 1] == null)
            {
                _end--;
                _holes--;
            }
            _version++;
        }

        /// <summary>Moves <paramref name="t"/> to <paramref name="index"/> (0..Count − 1): to the end in constant time, elsewhere by shifting the children between.</summary>
        public void Move(Transform t, int index)
        {
            if (index >= Count - 1)
            {
                if (t._slot == _end - 1) return;
                Remove(t);
                Add(t);
                return;
            }
            // `IndexOf` closes the holes first, so slots equal indices in the shifts below. Moving
            // d to 1 in [a, b, c, d] shifts c, then b, up one slot and gives [a, d, b, c].
            var from = IndexOf(t);
            if (from == index) return;
            if (from < index)
                for (var i = from; i < index; i++) Place(_items[i + 1]!, i);
            else
                for (var i = from; i > index; i--) Place(_items[i - 1]!, i);
            Place(t, index);
            _version++;
        }

        /// <summary>
        /// A slot number may be left over from an earlier list or never have been set, so the entry
        /// there must also be this very transform.
        /// </summary>
        private bool Holds(Transform t) => (uint)t._slot < (uint)_end && _items[t._slot] == t;

        private void Place(Transform t, int slot)
        {
            t._slot = slot;
            _items[slot] = t;
        }

        /// <summary>Closes the holes, keeping the order.</summary>
        private void Compact()
        {
            if (_holes == 0) return;
            var w = 0;
            // `w` never passes `r`, so no unread entry is overwritten. The tail is cleared
            // afterwards because moved children still stand in their old slots.
            for (var r = 0; r < _end; r++)
            {
                var t = _items[r];
                if (t != null) Place(t, w++);
            }
            Array.Clear(_items, w, _end - w);
            _end = w;
            _holes = 0;
        }

        public ChildEnumerator GetEnumerator() => new(this);

        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        internal int Version => _version;
        internal int End => _end;
        internal Transform? At(int slot) => _items[slot];
    }

    /// <summary>A read-only view of a transform's children whose <c>foreach</c> takes a struct enumerator (no allocation).</summary>
    public readonly struct ChildrenView : IReadOnlyList<Transform>
    {
        private readonly ChildList _list;

        internal ChildrenView(ChildList list) => _list = list;

        public int Count => _list.Count;
        public Transform this[int index] => _list[index];
        public ChildEnumerator GetEnumerator() => new(_list);
        /// <summary>A copy (to walk while the children may change).</summary>
        public Transform[] ToArray()
        {
            var copy = new Transform[_list.Count];
            var i = 0;
            foreach (var t in _list) copy[i++] = t;
            return copy;
        }
        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Walks the children in order; throws when they change during the walk, as a list's enumerator does.</summary>
    public struct ChildEnumerator : IEnumerator<Transform>
    {
        private readonly ChildList _list;
        private readonly int _version;
        private int _slot;
        private Transform? _current;

        internal ChildEnumerator(ChildList list)
        {
            _list = list;
            _version = list.Version;
            _slot = -1;
            _current = null;
        }

        public readonly Transform Current => _current!;
        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list.Version) throw new InvalidOperationException("the children changed during the enumeration");
            while (++_slot < _list.End)
            {
                _current = _list.At(_slot);
                if (_current != null) return true;
            }
            _current = null;
            return false;
        }

        public void Reset()
        {
            _slot = -1;
            _current = null;
        }

        public readonly void Dispose() { }
    }
}

using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Position, rotation about the view axis, and scale of an object relative to its parent. The
/// world matrix is cached and rebuilt only when this transform or an ancestor changed.
/// Children are kept in sibling order, which is also the order in which they are drawn.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Matrix _world = Matrix.Identity;
    private bool _dirty = true;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public string Name => GameObject.Name;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => ChildList;

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    public Matrix WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix.CreateScale(_localScale)
                    * Matrix.CreateRotationZ(MathHelper.ToRadians(_localRotation))
                    * Matrix.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>World position of the origin of this transform.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, Matrix.Invert(_parent.WorldMatrix));
    }

    /// <summary>World rotation in degrees (the sum of the rotations up the tree, with mirrored scales counted).</summary>
    public float Rotation
    {
        get
        {
            var m = WorldMatrix;
            return MathHelper.ToDegrees(MathF.Atan2(m.M12, m.M11));
        }
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>World scale on each axis (lengths of the matrix axes; no shear is assumed).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length(), m.M33);
        }
    }

    /// <summary>Raised after this transform's world matrix may have changed (itself or an ancestor moved).</summary>
    internal event Action? Changed;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Matrix.Invert(WorldMatrix));

    public void Translate(Vector3 delta) => LocalPosition += delta;

    public void Rotate(float degrees) => LocalRotation += degrees;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// without, the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be made a child of its own descendant '{parent!.Name}'.");
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("An object cannot move between worlds.");

        Vector3 pos = default, scale = default;
        float rot = 0;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var wasActive = GameObject.ActiveInHierarchy;
        _parent?.ChildList.Remove(this);
        if (_parent == null) GameObject.World.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else GameObject.World.AddRoot(GameObject);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            _localRotation = parent == null ? rot : rot - parent.Rotation;
            _localPosition = parent == null ? pos : Vector3.Transform(pos, Matrix.Invert(parent.WorldMatrix));
        }
        MarkDirty();
        GameObject.OnParentChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Moves this transform to the end of its siblings, so it is drawn in front of them.</summary>
    public void SetAsLastSibling()
    {
        var list = _parent?.ChildList ?? GameObject.World.RootTransforms;
        if (list.Remove(this)) list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        var list = _parent?.ChildList ?? GameObject.World.RootTransforms;
        if (list.Remove(this)) list.Insert(0, this);
    }

    public int GetSiblingIndex() => (_parent?.ChildList ?? GameObject.World.RootTransforms).IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.ChildList ?? GameObject.World.RootTransforms;
        if (!list.Remove(this)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a slash path of child names ("MainPanel/Text"); null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { t = t._parent; if (t == null) return null; continue; }
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Every transform below this one, depth first, this one first.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildList.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        if (_dirty && Changed == null && ChildList.Count == 0) return;
        _dirty = true;
        Changed?.Invoke();
        foreach (var c in ChildList) c.MarkDirty();
    }

    public override string ToString() => GameObject.Path;
}

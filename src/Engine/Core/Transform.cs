using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/children tree.
/// World values are derived and cached; any change marks this transform and its descendants as changed
/// (<see cref="HasChanged"/>), a flag that only whoever watches it clears.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Set whenever the transform or an ancestor moves; cleared only by the code that watches it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>The transform of an interface rectangle: its moves change the interface's layout.</summary>
    internal bool IsRect;

    /// <summary>
    /// Counts the changes to this transform's world values (its own moves and its ancestors'): whoever keeps
    /// something worked out from them (a collider's world shape) works it out again only when this has moved on.
    /// It wraps round; a stale answer would need exactly 2^32 changes between two looks.
    /// </summary>
    internal int WorldChanges { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting that many here later allocates nothing.</summary>
    public void ReserveChildren(int count)
    {
        if (count > _children.Capacity)
        {
            _children.Capacity = count;
        }
    }

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => SetLocalPosition(value);
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => SetLocalRotation(Quaternion.Normalize(value));
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(value, _localScale))
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set => SetLocalPosition(_parent is null ? value : _parent.InverseTransformPoint(value));
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            SetLocalRotation(_parent is null ? q : Quaternion.Normalize(MathUtil.Multiply(Quaternion.Inverse(_parent.Rotation), q)));
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the tree (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Asked by every pointer test and ray query; the product up the tree changes only with WorldChanges.
            if (_lossyScaleAt != WorldChanges)
            {
                _lossyScale = _parent is null ? _localScale : _parent.LossyScale * _localScale;
                _lossyScaleAt = WorldChanges;
            }

            return _lossyScale;
        }
    }

    private Vector3 _lossyScale;
    private int _lossyScaleAt = -1;

    public Vector3 Right => Axis(ref _right, ref _rightAt, Vector3.UnitX);

    public Vector3 Up => Axis(ref _up, ref _upAt, Vector3.UnitY);

    public Vector3 Forward
    {
        get => Axis(ref _forward, ref _forwardAt, Vector3.UnitZ);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    // Each world axis as of a WorldChanges count: a wheel, a camera or a plane asks for them every frame, and one
    // is worked out again only after the transform (or one above it) moved.
    private Vector3 _right;
    private Vector3 _up;
    private Vector3 _forward;
    private int _rightAt = -1;
    private int _upAt = -1;
    private int _forwardAt = -1;

    private Vector3 Axis(ref Vector3 axis, ref int at, Vector3 unit)
    {
        if (at != WorldChanges)
        {
            axis = MathUtil.Rotate(Rotation, unit);
            at = WorldChanges;
        }

        return axis;
    }

    /// <summary>
    /// A shift in world units that drawing adds to this object and everything below it, and nothing else sees:
    /// set by whatever smooths motion between physics steps (bodies, the car's model, the camera following it).
    /// The game's rules, ray queries and colliders keep to <see cref="Position"/>.
    /// </summary>
    public Vector3 DrawOffset { get; set; }

    /// <summary>The sum of the <see cref="DrawOffset"/>s of this transform and its ancestors.</summary>
    public Vector3 DrawnOffset
    {
        get
        {
            var sum = Vector3.Zero;
            for (var t = this; t is not null; t = t._parent)
            {
                sum += t.DrawOffset;
            }

            return sum;
        }
    }

    /// <summary>Where the object is drawn: its world position plus <see cref="DrawnOffset"/>.</summary>
    public Vector3 DrawnPosition => Position + DrawnOffset;

    /// <summary><see cref="LocalToWorldMatrix"/> shifted by <see cref="DrawnOffset"/>: the matrix to draw with.</summary>
    public Matrix4x4 DrawnLocalToWorldMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            m.Translation += DrawnOffset;
            return m;
        }
    }

    /// <summary>Row-vector matrix (System.Numerics convention): worldPoint = Vector3.Transform(local, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => MathUtil.TransformPoint(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undo translation, rotation, then scale; avoids inverting a matrix for the common case.
        var d = world - Position;
        var r = MathUtil.Rotate(InverseRotation, d);
        var s = LossyScale;
        return new Vector3(SafeDiv(r.X, s.X), SafeDiv(r.Y, s.Y), SafeDiv(r.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => MathUtil.Rotate(Rotation, local);

    public Vector3 InverseTransformDirection(Vector3 world) => MathUtil.Rotate(InverseRotation, world);

    // The inverse of the world rotation as of WorldChanges: every pointer test of a widget and every move of a child
    // by its world position asks for it.
    private Quaternion InverseRotation
    {
        get
        {
            if (_inverseRotationAt != WorldChanges)
            {
                _inverseRotation = Quaternion.Inverse(Rotation);
                _inverseRotationAt = WorldChanges;
            }

            return _inverseRotation;
        }
    }

    private Quaternion _inverseRotation;
    private int _inverseRotationAt = -1;

    /// <summary>Transforms a vector by rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 local) => MathUtil.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>
    /// As setting <see cref="Position"/> and then <see cref="Rotation"/>, to the same values bit for bit, but the
    /// transform and everything below it are marked as moved once: a car's model, turned and put on the floor every
    /// frame, has 45 objects below it.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // A transform's own move changes neither its parent's inverse nor its rotation, so both locals can be
        // worked out before either is set.
        var localPosition = _parent is null ? position : _parent.InverseTransformPoint(position);
        var q = Quaternion.Normalize(rotation);
        var localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        bool moved = !Same(localPosition, _localPosition);
        bool turned = !Same(localRotation, _localRotation);
        if (moved)
        {
            _localPosition = localPosition;
            MarkRectMoved();
        }

        if (turned)
        {
            _localRotation = localRotation;
        }

        if (moved || turned)
        {
            MarkDirty();
        }
    }

    /// <summary>Turns the forward axis towards a world point, with the given up hint.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = MathUtil.Multiply(_localRotation, MathUtil.Euler(eulerDegrees));

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? GameObject.Scene.IndexOfRoot(this) : _parent._children.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public int GetSiblingIndex() => SiblingIndex;

    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? GameObject.Scene.RootList : _parent._children;
        int cur = list.IndexOf(this);
        if (cur < 0)
        {
            return;
        }

        list.RemoveAt(cur);
        list.Insert(Math.Clamp(index, 0, list.Count), this);

        // The order of siblings is the interface's drawing and pointer order, and a layout group's order.
        GameObject.World.Ui.MarkLayoutChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == childName)
            {
                return c;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under a new parent (null: a root of its scene). With worldPositionStays the world
    /// position, rotation and (as far as possible) scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            World.Log.Error($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'");
            return;
        }

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            GameObject.Scene.RootList.Remove(this);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene)
            {
                SetSceneRecursive(parent.GameObject.Scene);
            }
        }
        else
        {
            GameObject.Scene.RootList.Add(this);
        }

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            _localRotation = parent is null ? wr : Quaternion.Normalize(MathUtil.Multiply(Quaternion.Inverse(parent.Rotation), wr));
            MarkDirty();
            _localPosition = parent is null ? wp : parent.InverseTransformPoint(wp);
        }

        // A new parent is a new parent rectangle for this one or for the rectangles below it.
        GameObject.World.Ui.MarkLayoutChanged();
        MarkDirty();
        World.RefreshHierarchyActive(GameObject);
    }

    /// <summary>Parenting of a freshly made object: no world-position keeping, no activation pass.</summary>
    internal void SetParentInternal(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        GameObject.World.Ui.MarkLayoutChanged();
        MarkDirty();
    }

    internal void SetSceneRecursive(Scenes.Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            GameObject.Scene.RootList.Remove(this);
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    // Setting the value a transform already has moves nothing: its world values and those below it stay valid. A
    // car at rest on the results screen sets its model, body and wheels to the same values every frame, and each
    // set would otherwise mark the whole subtree for recomputing.
    private void SetLocalPosition(Vector3 local)
    {
        if (Same(local, _localPosition))
        {
            return;
        }

        _localPosition = local;
        MarkRectMoved();
        MarkDirty();
    }

    private void SetLocalRotation(Quaternion local)
    {
        if (Same(local, _localRotation))
        {
            return;
        }

        _localRotation = local;
        MarkDirty();
    }

    // Bit for bit: -0 and 0 are not the same value to the matrices, and a NaN is never skipped as unchanged.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) && !float.IsNaN(a);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    // A rectangle's local position is its anchored position to the layout, which takes a move over at its next pass.
    private void MarkRectMoved()
    {
        if (IsRect)
        {
            GameObject.World.Ui.MarkLayoutChanged();
        }
    }

    private void MarkDirty()
    {
        WorldChanges++;
        HasChanged = true;
        if (IsRect && MayClipPointer())
        {
            // A turn or a scale moves a rectangle on the screen, not the layout, which is all local. The graphics that
            // take the pointer are tested where they are now; only the clips cut from masks are gathered with them.
            GameObject.World.Ui.MarkTargetsChanged();
        }

        if (_worldDirty && _children.Count == 0)
        {
            return;
        }

        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    // A mask or a scroll view clips to this rectangle, or may: a scroll view clips to a viewport in its own tree.
    // The rest (a HUD wheel that turns every frame) moves no clip: every child of a moved transform is asked too.
    private bool MayClipPointer()
    {
        if (GameObject.LayoutClip)
        {
            return true;
        }

        for (var up = _parent; up is not null; up = up._parent)
        {
            if (up.GameObject.LayoutScroll)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = MathUtil.Multiply(
            MathUtil.Multiply(Matrix4x4.CreateScale(_localScale), Matrix4x4.CreateFromQuaternion(_localRotation)),
            Matrix4x4.CreateTranslation(_localPosition));
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = MathUtil.Multiply(local, _parent.LocalToWorldMatrix);
            _worldRotation = Quaternion.Normalize(MathUtil.Multiply(_parent.Rotation, _localRotation));
        }

        _worldDirty = false;
    }
}

/*
 * Keeps an object's pose relative to its parent and derives the world pose from it on demand.
 * Setters write local values and call MarkDirty, which flags the subtree; reading a world value
 * calls Refresh, which brings the parent up to date first and then recomputes. World setters
 * convert into the parent's space and store a local value, so only Refresh writes the world cache.
 * SetParent keeps the parent link and the parent's ordered child list in step.
 */
using System.Numerics;

namespace Haulder.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are
/// computed by walking the (shallow) parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Order here is the sibling order. Children hands out this live list, so it can shrink or grow
    /// under a caller who reparents while walking it.
    /// </summary>
    private readonly List<Transform> _children = new();

    // World cache, invalidated for the whole subtree when a local value changes.
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent == null ? this : _parent.Root;

    /// <summary>Bumped whenever the world pose of this transform may have changed.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch X, yaw Y, roll Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        // The target goes through the parent's inverse: under an unrotated parent at X 10 with
        // scale 2, world X 16 is stored as local (16 - 10) / 2 = 3.
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // Convention: +Z forward, +Y up, +X right (a left-handed, Unity-like frame).
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var p = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        // An axis scaled to zero has no inverse; 0 is returned for it instead of an infinity or
        // NaN.
        return new Vector3(
            _lossyScale.X != 0 ? p.X / _lossyScale.X : 0,
            _lossyScale.Y != 0 ? p.Y / _lossyScale.Y : 0,
            _lossyScale.Z != 0 ? p.Z / _lossyScale.Z : 0);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (scale, rotate, translate) for drawing.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The new turn is multiplied on the right, so it goes round the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    /// <summary>
    /// With worldPositionStays the world position and rotation are captured before the link changes
    /// and turned back into local values afterwards. The local scale is kept as it is, so the world
    /// scale can still change.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Climbs from the new parent to the root; meeting this on the way would mean a loop, in
        // which Refresh and Root would recurse without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 pos = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.OnParentChanged();

        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = pos; _localRotation = rot; }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            }
        }
        MarkDirty();
        GameObject.RefreshActivation();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Count is read after the removal, so index is the final place: in A, B, C, moving A to 2
        // leaves B, C and then gives B, C, A.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("A/B/C").</summary>
    public Transform? Find(string path)
    {
        // Takes the first child whose name matches a part exactly and doesn't back up to try a
        // namesake. Empty parts are skipped, so "A//B" equals "A/B" and an empty path returns
        // this.
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in current._children)
                    if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
                if (next == null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this, so a transform counts as a child of itself.
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public string GetPath()
    {
        return _parent == null ? GameObject.Name : _parent.GetPath() + "/" + GameObject.Name;
    }

    private void MarkDirty()
    {
        // Refresh cleans parents before children, so nothing below a dirty transform is clean and
        // the walk can stop here. Clearing the flag in another order would leave stale poses
        // below.
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // The offset is scaled and turned by the parent, not by this transform's own values.
            // Scales multiply per axis, so a rotated child under an unevenly scaled parent gets no
            // shear.
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}

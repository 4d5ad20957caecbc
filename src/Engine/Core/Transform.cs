using System.Numerics;

namespace Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>Place of an object in the tree and in space. Every <see cref="GameObject"/> has exactly one.</summary>
/// <remarks>
/// Left-handed scene maths: +x right, +y up, +z forward. Matrices are System.Numerics row-vector matrices
/// (world = local * parentWorld); use <see cref="TransformPoint"/> and friends rather than multiplying by hand.
/// </remarks>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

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

    /// <summary>Set by any change to this transform or an ancestor; cleared by the code that reads it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Raised after the parent changes (this transform, not descendants).</summary>
    public event Action<Transform>? ParentChanged;

    internal Transform[] ChildrenSnapshot() => _children.Count == 0 ? Array.Empty<Transform>() : _children.ToArray();

    /// <summary>How many levels a hierarchy may have (a root alone is 1).</summary>
    /// <remarks>Placement, activation, scenes and layout walk a hierarchy level by level on the stack: a far deeper
    /// one (a script can chain objects in a loop) would overflow it, which ends the process.</remarks>
    public const int MaxDepth = 256;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        int above = 0;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
            }
            above++;
        }
        if (above > 0 && above + Height(MaxDepth - above) > MaxDepth)
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' there: the hierarchy would have more than {MaxDepth} levels.");
        }
        Matrix4x4 world = LocalToWorldMatrix;
        var go = GameObject;
        var host = go.Host;
        bool wasRoot = _parent is null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (!go.IsPrototype)
        {
            if (wasRoot && parent is not null)
            {
                host.RemoveRoot(go);
            }
            else if (!wasRoot && parent is null)
            {
                go.Scene = host.Scenes.ActiveScene;
                host.AddRoot(go);
            }
            if (parent is not null)
            {
                SetSceneRecursive(parent.GameObject.Scene);
            }
        }
        if (worldPositionStays)
        {
            var parentInverse = parent is null ? Matrix4x4.Identity : parent.WorldToLocalMatrix;
            var local = world * parentInverse;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                _localScale = s;
                _localRotation = r;
                _localPosition = t;
            }
            else
            {
                _localPosition = local.Translation;
            }
        }
        MarkChanged();
        ParentChanged?.Invoke(this);
        OnParentChanged();
        go.RefreshActive();
    }

    protected virtual void OnParentChanged()
    {
    }

    /// <summary>The levels of this subtree (1 alone), walked without recursion and given up past <paramref name="most"/>.</summary>
    private int Height(int most)
    {
        int height = 0;
        var level = new List<Transform> { this };
        var next = new List<Transform>();
        while (level.Count > 0 && height <= most)
        {
            height++;
            foreach (var t in level)
            {
                next.AddRange(t._children);
            }
            (level, next) = (next, level);
            next.Clear();
        }
        return height;
    }

    private void SetSceneRecursive(Scene? scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Copies hierarchy and placement from the transform this one replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent is not null)
        {
            _parent._children[_parent._children.IndexOf(old)] = this;
        }
        _children.AddRange(old._children);
        foreach (var c in _children)
        {
            c._parent = this;
        }
        old._children.Clear();
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        MarkChanged();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Host.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a child name or a "a/b/c" path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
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

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _localRotation * _parent.Rotation;
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        LocalPosition += space == Space.Self ? Vector3.Transform(delta, _localRotation) : delta;

    /// <summary>Marks this subtree changed: world matrices are recomputed and <see cref="HasChanged"/> is set.</summary>
    protected internal void MarkChanged()
    {
        HasChanged = true;
        _worldDirty = true;
        OnChanged();
        foreach (var c in _children)
        {
            c.MarkChanged();
        }
    }

    /// <summary>Hook for subclasses that cache derived geometry.</summary>
    protected virtual void OnChanged()
    {
    }
}

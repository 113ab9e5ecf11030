/*
 * Keeps one node's local position, rotation and scale and derives its world values through the
 * chain of parents. Setting a local value marks the cached matrix of the node and everything below
 * as stale, and flags the node and its ancestors as changed; the matrix is rebuilt only when next
 * read. World setters convert their value into the parent's space and go through the local
 * setters, so both marks follow from one place. A node without a parent is listed by its scene
 * instead, which is why tree operations branch on a null parent.
 */
using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of a node relative to its parent, and the node's place in the tree.
/// Convention: y up, +z forward, left-handed; angles in degrees. World values are derived and cached.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// When this is set, it is set on every descendant too, because building a child's matrix first
    /// builds its parent's. MarkWorldDirty relies on that to stop early.
    /// </summary>
    private bool m_worldDirty = true;
    private bool m_subtreeChanged = true;

    internal Transform(Node node)
    {
        Node = node;
    }

    public Node Node { get; }

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public int SiblingIndex
    {
        // Both cases search a list or ask the scene; the index is not stored, so nothing needs
        // renumbering when siblings change.
        get => Parent is null ? Node.Scene.RootIndexOf(Node) : Parent.m_children.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                Node.Scene.MoveRoot(Node, value);
                return;
            }
            List<Transform> siblings = Parent.m_children;
            siblings.Remove(this);
            // The clamp uses the count after removal, so the value is the final index. In [A, B,
            // C], setting A to 2 leaves [B, C], then gives [B, C, A]; int.MaxValue also clamps to
            // 2 and appends.
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            Parent.MarkSubtreeChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        // Empty parts are dropped, so an empty path or "/" returns this node itself.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.m_children)
            {
                // The first child of that name wins, without backtracking: if two children are
                // called "a" and only the second has a "b", "a/b" gives null.
                if (child.Node.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // The walk starts at this node, so a node counts as a child of itself. SetParent thereby
        // also refuses to put a node under itself, which would make every walk to the root
        // endless.
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null: a root of the node's scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (Node.IsDestroyed)
            throw new ObjectDestroyedException(nameof(Node), Node.Name);
        // Asking for the current parent changes nothing, not even the sibling order.
        if (parent == Parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"\"{Node.Name}\" cannot become a child of its own descendant \"{parent.Node.Name}\".");

        // World values are read through the parent, so they must be taken before the links change.
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        if (Parent is null)
        {
            // Has to run before the scene is switched below, while Node.Scene is still the scene
            // that lists this root.
            Node.Scene.RemoveRoot(Node);
        }
        else
        {
            Parent.m_children.Remove(this);
            Parent.MarkSubtreeChanged();
        }

        Parent = parent;
        if (parent is null)
        {
            Node.Scene.AddRoot(Node);
        }
        else
        {
            parent.m_children.Add(this);
            if (parent.Node.Scene != Node.Scene)
                Node.SetSceneRecursive(parent.Node.Scene);
        }

        if (worldPositionStays)
        {
            // These setters already see the new parent and so store values relative to it.
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        // Needed even after the setters: they return early when the local value is unchanged, yet
        // the same local value under another parent gives another world matrix.
        MarkWorldDirty();
        MarkSubtreeChanged();
        Node.RefreshActiveInHierarchy();
    }

    // The setters leave the cached world matrices alone when nothing changes: layout code re-assigns every frame.
    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            if (value == m_localPosition)
                return;
            m_localPosition = value;
            MarkWorldDirty();
            MarkSubtreeChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            // Normalised before comparing, so a scaled copy of the current rotation normally
            // counts as no change. The comparison is by component: q and -q turn alike but still
            // count as different.
            Quaternion normalised = Quaternion.Normalize(value);
            if (normalised == m_localRotation)
                return;
            m_localRotation = normalised;
            MarkWorldDirty();
            MarkSubtreeChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            if (value == m_localScale)
                return;
            m_localScale = value;
            MarkWorldDirty();
            MarkSubtreeChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored, so reading may give a different triple for the same rotation than
        // the one written.
        get => EulerAngles.FromQuaternion(m_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first: the local turn, then the parent's. This walks to
        // the root on each read, and normalising stops rounding errors from building up along the
        // chain.
        get => Parent is null ? m_localRotation : Quaternion.Normalize(Parent.Rotation * m_localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// A product per axis that ignores rotation, so it is only approximate when a rotated node sits
    /// under a parent scaled unevenly.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? m_localScale : m_localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics' row-vector form (points transform as p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (m_worldDirty)
            {
                // Row vectors apply factors from left to right: scale, rotate, translate. With
                // scale 2 and position (5, 0, 0), the point (1, 0, 0) lands at (7, 0, 0);
                // translating first would give 12.
                Matrix4x4 local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
                m_localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                m_worldDirty = false;
            }
            return m_localToWorld;
        }
    }

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; identity is then used, and points
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : TransformDirection(offset);

    /// <summary>Rotates by euler angles (degrees) about the local axes, or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        // The side of the product picks the axes: delta on the left acts after the current
        // rotation, about world axes; on the right it acts first, about the node's own.
        Quaternion delta = EulerAngles.ToQuaternion(eulerDegrees);
        if (inWorldSpace)
            Rotation = delta * Rotation;
        else
            LocalRotation = m_localRotation * delta;
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 direction = target - Position;
        // The length is squared, so targets nearer than about 1e-6 units give no usable direction
        // and leave the rotation as it is.
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = EulerAngles.LookRotation(direction, worldUp);
    }

    /// <summary>
    /// Cuts only the link upwards; the children stay in this node's list.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is null)
        {
            Node.Scene.RemoveRoot(Node);
        }
        else
        {
            Parent.m_children.Remove(this);
            Parent.MarkSubtreeChanged();
        }
        Parent = null;
    }

    /// <summary>
    /// Whether this node or one below it moved, changed parent, order or activity, or had a behaviour enabled or
    /// disabled, since its watcher (a canvas) last cleared the flag. A flagged node's parent is always flagged, so
    /// marking stops at the first flagged ancestor and costs nothing for trees that nobody watches.
    /// </summary>
    internal bool SubtreeChanged => m_subtreeChanged;

    internal void MarkSubtreeChanged()
    {
        m_subtreeChanged = true;
        // Starts at the parent without testing this node's own flag, since a node that was already
        // flagged may just have been attached under an unflagged parent.
        for (Transform? t = Parent; t is not null && !t.m_subtreeChanged; t = t.Parent)
            t.m_subtreeChanged = true;
    }

    /// <summary>Clears the flag here and below (only flagged nodes can have flagged children).</summary>
    internal void ClearSubtreeChanged()
    {
        // An unflagged node ends the descent, so quiet branches cost one test. Ancestors keep
        // their flags.
        if (!m_subtreeChanged)
            return;
        m_subtreeChanged = false;
        foreach (Transform child in m_children)
            child.ClearSubtreeChanged();
    }

    private void MarkWorldDirty()
    {
        if (m_worldDirty)
            return;
        m_worldDirty = true;
        foreach (Transform child in m_children)
            child.MarkWorldDirty();
    }

    /// <summary>
    /// A zero parent scale cannot be undone, so the local scale becomes 0 rather than infinity or
    /// NaN: 6 by 2 gives 3, 6 by 0 gives 0.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}

/*
 * Keeps a tree of poses in which the local position, rotation and scale are the stored truth and
 * world values are computed from them. Local setters write a field and call MarkDirty, which flags
 * the whole subtree; the next matrix read rebuilds the stale matrices up the parent chain. World
 * setters convert into the parent's space and then go through the local setters. SetParent moves a
 * transform between a parent's child list and the SceneManager root list, so the two links of a
 * parent and child must change together.
 */
namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its ordered children.
/// World values are derived through the parent chain and cached. Main thread only.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.identity;
    private Vector3 localScale = Vector3.one;
    /// <summary>
    /// Valid only while worldDirty is false; read it through LocalToWorldMatrix, which rebuilds it
    /// on demand.
    /// </summary>
    private Matrix4x4 localToWorld = Matrix4x4.identity;
    private bool worldDirty = true;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this transform's tree.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Set whenever this transform or an ancestor changes; callers clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalizing here stops rounding drift from building up when Rotate multiplies onto
            // the previous value many times.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.MultiplyPoint3x4(Vector3.zero);
        // With an unrotated, unscaled parent at (10,0,0), setting (12,0,0) stores a local position
        // of (2,0,0).
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        // World rotation is parent * local, so the parent's inverse has to be multiplied on the
        // left to leave the local part.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right => Rotation * Vector3.right;

    public Vector3 Up => Rotation * Vector3.up;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
                // Reading the parent's property refreshes its stale ancestors first. The parent
                // goes on the left so that the local matrix applies first: local (1,0,0) under an
                // unrotated parent at (10,0,0) with scale 2 lands at (12,0,0).
                localToWorld = parent == null ? local : parent.LocalToWorldMatrix * local;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted again on every read, not cached; hold the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Inverse(LocalToWorldMatrix);

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;

    /// <summary>Transforms a vector from local to world space including scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The delta is in world axes, whatever way this transform faces.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes; on the left it would turn
    /// about the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Quaternion.Euler(eulerDegrees);

    /// <summary>Turns the forward axis toward <paramref name="target"/>, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // The length is squared, so a target within about 0.000001 units leaves the rotation as it
        // is; so short a vector gives no usable direction.
        if (dir.sqrMagnitude > 1E-12f)
        {
            Rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.up);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        if (IsDestroyed)
        {
            return;
        }
        // The walk starts at the new parent itself, so parenting to oneself is caught too. A cycle
        // would make Root and MarkDirty run without end. The check comes before any change, so a
        // throw leaves the tree intact.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own descendant.");
            }
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // The world pose must be read before relinking, because these getters go through the old
        // parent.
        if (worldPositionStays)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        if (parent == null)
        {
            SceneManager.RemoveRoot(GameObject);
        }
        else
        {
            parent.children.Remove(this);
        }
        parent = newParent;
        if (parent == null)
        {
            SceneManager.AddRoot(GameObject);
        }
        else
        {
            parent.children.Add(this);
            // Gaining a parent clears the persistent flag, and detaching later does not restore it
            // here.
            GameObject.Persistent = false;
        }
        if (worldPositionStays)
        {
            // Fields are written directly, so the subtree is marked once below instead of once per
            // setter.
            localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent == null ? Vector3.one : parent.LossyScale;
            localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        // Needed even when the local pose is kept, since a new parent changes the world values.
        MarkDirty();
        GameObject.UpdateActiveInHierarchy();
    }

    public int GetSiblingIndex() => parent == null ? SceneManager.RootIndex(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            SceneManager.SetRootIndex(GameObject, index);
            return;
        }
        parent.children.Remove(this);
        // The upper bound is the count after removal: with three siblings, int.MaxValue clamps to
        // 2, the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by path "a/b/c" of child names, or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                // Empty parts are skipped, so "/a//b" finds the same child as "a/b".
                continue;
            }
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                // The first match in sibling order wins and there is no backtracking: if two
                // children are named "a" and only the second holds "b", "a/b" gives null.
                if (string.Equals(t.children[i].GameObject.Name, part, StringComparison.Ordinal))
                {
                    next = t.children[i];
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public void DetachChildren()
    {
        while (children.Count > 0)
        {
            // SetParent edits this same list, so the loop rereads the count instead of
            // enumerating; taking the last entry shifts no others.
            children[^1].SetParent(null, true);
        }
    }

    /// <summary>
    /// Only unlinks: unlike SetParent, it adds no scene root, keeps the local values and marks
    /// nothing dirty.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
    }

    /// <summary>
    /// Descends even if already dirty, because HasChanged may have been cleared by a caller in the
    /// meantime. The cost grows with the size of the subtree.
    /// </summary>
    private void MarkDirty()
    {
        worldDirty = true;
        HasChanged = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    /// <summary>
    /// Recovers a local scale from world scales: 6 under a parent of 2 gives 3. A zero parent scale
    /// returns the world value, which avoids infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;
}

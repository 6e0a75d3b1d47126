using System.Numerics;

namespace Carretera.Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. The world matrix and
/// rotation are kept until this transform or one above it changes.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Transform parentT;
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Matrix4x4 world;
    Quaternion worldRot;
    // Whenever a transform is stale, so is everything under it: marking can stop at one already stale.
    bool stale = true;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Vector3 localPosition { get => localPos; set { localPos = value; Invalidate(); } }
    public Quaternion localRotation { get => localRot; set { localRot = value; Invalidate(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Invalidate(); } }

    void Invalidate()
    {
        if (stale) return;
        stale = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    void Refresh()
    {
        if (!stale) return;
        var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null) { world = m; worldRot = localRot; }
        else
        {
            parentT.Refresh();
            world = m * parentT.world;
            worldRot = Quaternion.Normalize(parentT.worldRot * localRot);
        }
        stale = false;
    }

    public Transform parent => parentT;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    /// <summary>Whether this is <paramref name="ancestor"/> or lies somewhere under it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parentT) if (t == ancestor) return true;
        return false;
    }
    /// <summary>Moves this object to the end of its parent's children: drawn last, over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT.children.Add(this);
    }

    /// <summary>Re-parents, keeping the world pose when <paramref name="worldPositionStays"/> is true.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = false)
    {
        if (newParent == parentT) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // The world pose walks every ancestor: read it only when it is kept.
        Vector3 wp = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; }
        parentT?.children.Remove(this);
        parentT = newParent;
        parentT?.children.Add(this);
        Invalidate();
        if (worldPositionStays) { position = wp; rotation = wr; }
    }

    /// <summary>Local-to-world matrix (scale, rotation, translation, then the parent's).</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return world; } }

    public Vector3 position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    /// <summary>Rotation as Euler angles in degrees (x pitch, y yaw, z roll), applied z, x, y.</summary>
    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }
    public Vector3 localEulerAngles { get => MathX.ToEuler(localRotation); set => localRotation = MathX.Euler(value); }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) { Matrix4x4.Invert(localToWorldMatrix, out var inv); return Vector3.Transform(p, inv); }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Turns the forward axis towards <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * MathX.Euler(eulerDegrees));

    /// <summary>The child with this name, or a descendant by a "a/b/c" path.</summary>
    public Transform Find(string path)
    {
        Transform cur = this;
        foreach (var part in path.Split('/'))
        {
            cur = cur.children.FirstOrDefault(c => c.gameObject.name == part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>Names from the root down to this object, joined with "/".</summary>
    public string Path => parent == null ? gameObject.name : parent.Path + "/" + gameObject.name;
}

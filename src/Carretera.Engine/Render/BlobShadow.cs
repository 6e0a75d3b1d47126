using System.Numerics;
using Carretera.Engine.Physics;

namespace Carretera.Engine.Render;

/// <summary>
/// A soft dark blob on the ground under its object (a car), found by a ray each frame; it fades out
/// and spreads as the object rises, and is gone above <see cref="maxHeight"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Full width (x) and length (z) of the blob on the ground, in metres.</summary>
    public Vector2 size = new(1.8f, 4.2f);
    /// <summary>Darkness right under the object at rest, 0..1.</summary>
    public float opacity = 0.55f;
    /// <summary>Height above the ground at which the blob has faded away.</summary>
    public float maxHeight = 4f;
    /// <summary>Layers the blob can fall on; the game leaves out its cars, triggers and camera.</summary>
    public int groundMask = ~Layers.Mask(Layers.IgnoreRaycast);
    /// <summary>How far above the object's origin the ray starts (the origin can sink into a slope).</summary>
    public float rayStart = 1f;

    /// <summary>Where the blob lies this frame, when <see cref="visible"/>.</summary>
    public Vector3 groundPoint, groundNormal = Vector3.UnitY;
    /// <summary>The blob's forward on the ground (the object's heading laid flat on the surface).</summary>
    public Vector3 groundForward = Vector3.UnitZ;
    /// <summary>Darkness this frame after the height fade.</summary>
    public float alpha;
    /// <summary>Size this frame after the height spread.</summary>
    public Vector2 currentSize;
    public bool visible;


    public override void Start() => body = gameObject.GetComponentInParent<Rigidbody>();
    public override void LateUpdate() => Place();

    Rigidbody body;

    /// <summary>Finds the ground under the object and works out this frame's blob.</summary>
    public void Place()
    {
        visible = false;
        var up = Vector3.UnitY;
        var origin = transform.position + up * rayStart;
        body ??= gameObject.GetComponentInParent<Rigidbody>();
        if (!Physics.Physics.Raycast(origin, -up, out var hit, rayStart + maxHeight, groundMask, hitTriggers: false, ignore: body)) return;
        float height = MathF.Max(0, hit.distance - rayStart);
        float t = Math.Clamp(height / maxHeight, 0f, 1f);
        alpha = opacity * (1 - t) * (1 - t);
        if (alpha <= 0.005f) return;
        groundNormal = hit.normal.LengthSquared() > 0 ? Vector3.Normalize(hit.normal) : up;
        groundPoint = hit.point;
        var f = transform.forward;
        var flat = f - groundNormal * Vector3.Dot(f, groundNormal);
        groundForward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, groundNormal));
        currentSize = size * (1 + 0.6f * t);
        visible = true;
    }

    /// <summary>Every live blob shadow of the current world (the host skips inactive ones).</summary>
    public static ComponentView<BlobShadow> All => ComponentView<BlobShadow>.Of(GameLoop.Ambient);
}

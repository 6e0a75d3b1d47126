namespace Carretera.Engine.Render;

/// <summary>The point of view the scene is drawn from: this object's position, looking along its forward.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 600f;
    /// <summary>Cameras with a higher depth draw later (on top); the main one has the lowest.</summary>
    public float depth;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera main
    {
        get
        {
            var list = GameLoop.Current?.Registry.OfExactType(typeof(Camera));
            if (list == null) return null;
            Camera best = null;
            foreach (var c in list)
            {
                var cam = (Camera)c;
                if (!cam.enabled || cam.gameObject.IsDestroyed || !cam.gameObject.activeInHierarchy) continue;
                if (best == null || Better(cam, best)) best = cam;
            }
            return best;
        }
    }

    // Tagged first, then lower depth; on a tie the one made first stays.
    static bool Better(Camera a, Camera b)
    {
        int ra = a.tag == "MainCamera" ? 0 : 1, rb = b.tag == "MainCamera" ? 0 : 1;
        return ra != rb ? ra < rb : a.depth < b.depth;
    }
}

using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Ai;

/// <summary>
/// Tells a scrape from a new crash: a barrier or wall is built of many pieces, and sliding along it
/// touches piece after piece; touching another piece of the same scenery within a moment is the same scrape.
/// </summary>
public sealed class RoceMuro
{
    public float ventana = 0.3f;
    Transform ultimo;
    float hasta = float.NegativeInfinity;

    /// <summary>Whether this collision only carries on the scrape of the last one (no damage, no new sound).</summary>
    public bool Continua(Collision c)
    {
        if (c.rigidbody != null || c.gameObject == null) return false;
        var grupo = c.gameObject.transform.parent ?? c.gameObject.transform;
        bool mismo = grupo == ultimo && Time.time <= hasta;
        ultimo = grupo;
        hasta = Time.time + ventana;
        return mismo;
    }
}

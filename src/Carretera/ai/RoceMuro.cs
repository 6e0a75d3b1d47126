using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Ai;

/// <summary>
/// Tells a scrape from a new crash: a barrier or wall is built of many pieces, and sliding along it
/// touches piece after piece; touching another piece of the same scenery, or the same car again, within
/// a moment is the same scrape.
/// </summary>
public sealed class RoceMuro
{
    public float ventana = 0.3f;
    readonly Dictionary<Transform, float> hasta = new();

    /// <summary>Whether this collision only carries on the scrape of the last one with the same thing (no damage, no new sound).</summary>
    public bool Continua(Collision c)
    {
        if (c.gameObject == null) return false;
        var grupo = c.rigidbody?.transform ?? c.gameObject.transform.parent ?? c.gameObject.transform;
        bool mismo = hasta.TryGetValue(grupo, out float t) && Time.time <= t;
        if (hasta.Count > 16) foreach (var viejo in hasta.Where(kv => kv.Value < Time.time).Select(kv => kv.Key).ToArray()) hasta.Remove(viejo);
        hasta[grupo] = Time.time + ventana;
        return mismo;
    }
}

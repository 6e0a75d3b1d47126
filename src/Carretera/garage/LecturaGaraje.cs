using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>
/// What the garage lists read from the save, read once for all the lists rebuilt in one frame and
/// read again after any statement that writes: a purchase rebuilds several lists at once.
/// </summary>
public sealed class LecturaGaraje : Component
{
    List<CocheBD> coches;
    List<Patron> patrones;
    readonly Dictionary<clavePatron, List<Componente>> repuestos = new();
    ManagerBBDD bd;

    /// <summary>The reading of the list's scene, made on first use.</summary>
    public static LecturaGaraje De(Component quien)
    {
        var l = GameObject.FindObjectOfType<LecturaGaraje>();
        if (l != null) return l;
        return new GameObject("LecturaGaraje").AddComponent<LecturaGaraje>();
    }

    public override void Awake()
    {
        bd = ManagerBBDD.Instance;
        bd.SentenciaEjecutada += alEjecutar;
    }

    public override void OnDestroy() { if (bd != null) bd.SentenciaEjecutada -= alEjecutar; }

    void alEjecutar(string sql)
    {
        if (!sql.StartsWith("SELECT", StringComparison.OrdinalIgnoreCase)) Olvidar();
    }

    public void Olvidar() { coches = null; patrones = null; repuestos.Clear(); }

    public List<CocheBD> Coches() => coches ??= bd.getCochesCompletos();
    public List<Patron> Patrones() => patrones ??= bd.getPatrones();

    public List<Componente> Repuestos(clavePatron clave)
    {
        if (!repuestos.TryGetValue(clave, out var l)) repuestos[clave] = l = bd.getRepuestos(clave);
        return l;
    }
}

using System.Numerics;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// Everything a map's scene needs, worked out from its data before any object exists: chunked
/// meshes (ground, roads, scenery), collider shapes, water, routes and traffic loops. Each kind of
/// scenery has its builder; this class holds what they make and runs them in order.
/// </summary>
public sealed class MapaPreparado
{
    /// <summary>One drawable chunk; ground chunks also collide with the same triangles.</summary>
    public sealed record Pieza(string nombre, Mesh malla, bool emisiva, Vector3[] colision, int capa);
    /// <summary>A solid box (building trunk, wall, rail) with its yaw in degrees.</summary>
    public sealed record Caja(string nombre, Vector3 centro, Vector3 tamano, float giro, int capa, string etiqueta);
    public sealed record Agua(AguaMapa datos, Mesh malla);
    public sealed record Pose(Vector3 posicion, Vector3 direccion);
    public sealed class RutaPreparada
    {
        public int posicion;
        public float ancho;
        public List<Pose> salidas = new();
        /// <summary>On the centre line just behind the start: free drive starts here, clear of both lanes of traffic.</summary>
        public Pose centro;
        public List<Vector3> waypoints = new();
        /// <summary>Per waypoint, the radius a driver takes through the road's tightest bend around it (infinite on a straight).</summary>
        public List<float> radios = new();
        public List<Pose> puertas = new();
        public Pose meta;
    }
    public sealed class CircuitoPreparado
    {
        public List<Vector3> puntos = new();
        public List<Vector3> direcciones = new();
        public List<int> salidas = new();
    }

    public DatosMapa datos;
    public List<TrazadoCarretera> carreteras = new();
    public IndiceCarreteras indice;
    public RelieveMapa relieve;
    public readonly List<Pieza> piezas = new();
    public readonly List<Caja> cajas = new();
    public readonly List<Agua> aguas = new();
    public readonly List<RutaPreparada> rutas = new();
    public readonly List<CircuitoPreparado> circuitos = new();

    /// <summary>Side of the square chunks the map is drawn in, metres.</summary>
    public const float Trozo = 100f;

    /// <summary>Works the map out in steps, yielding the share done.</summary>
    public IEnumerator<float> Preparar(DatosMapa d)
    {
        datos = d;
        var azar = new Random(d.semilla);
        for (int i = 0; i < d.carreteras.Count; i++) carreteras.Add(new TrazadoCarretera(d.carreteras[i], i));
        indice = new IndiceCarreteras(carreteras);
        relieve = new RelieveMapa(d, indice);
        yield return 0.05f;
        var suelo = new ConstructorSuelo(this);
        float borde = d.extension + 150;
        int n = (int)MathF.Ceiling(2 * borde / Trozo);
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) piezas.Add(suelo.Trozo(-borde + i * Trozo, -borde + j * Trozo));
            yield return 0.05f + 0.45f * (i + 1) / n;
        }
        var viales = new ConstructorCarreteras(this);
        foreach (var c in carreteras) { viales.Construir(c); yield return 0.55f + 0.15f * c.indice / carreteras.Count; }
        var trozos = new TrozosEscenario(piezas);
        var escenario = new EscenarioMapa(this, trozos, azar);
        escenario.Poner();
        trozos.Volcar();
        yield return 0.85f;
        foreach (var a in d.agua) aguas.Add(new Agua(a, ConstructorAgua.Malla(a)));
        new ConstructorLimites(this, trozos, escenario).Construir();
        var rutasYTrafico = new ConstructorRutas(this);
        foreach (var r in d.rutas) rutas.Add(rutasYTrafico.Ruta(r));
        foreach (var t in d.trafico) circuitos.Add(rutasYTrafico.Circuito(t));
        yield return 1f;
    }

    /// <summary>Height of the ground at (x, z): under the roads beside them, climbing to hills away, dipping under water.</summary>
    public float AlturaSuelo(float x, float z) => relieve.Altura(x, z);
}

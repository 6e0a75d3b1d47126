using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// Everything a map's scene needs, worked out from its data before any object exists: its static world
/// merged per chunk (ground, roads, scenery) with their colliders, water, the land out to the horizon,
/// routes and traffic loops. Each kind of scenery has its builder; this class holds what they make,
/// runs them in order, and answers what the ground is made of at a point.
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
        /// <summary>On an open road: the cars run to its end instead of round and round.</summary>
        public bool abierto;
        public List<Vector3> puntos = new();
        public List<Vector3> direcciones = new();
        public List<int> salidas = new();
    }

    public DatosMapa datos;
    public List<TrazadoCarretera> carreteras = new();
    public IndiceCarreteras indice;
    public RelieveMapa relieve;
    /// <summary>The map's water as built: a sea, river or lake that reaches the map's edge runs on past it towards the horizon.</summary>
    public readonly List<AguaMapa> agua = new();
    public readonly List<Pieza> piezas = new();
    public readonly List<Caja> cajas = new();
    public readonly List<Agua> aguas = new();
    public readonly List<RutaPreparada> rutas = new();
    public readonly List<CircuitoPreparado> circuitos = new();
    /// <summary>What each ground cell is made of, by chunk.</summary>
    readonly Dictionary<(int, int), Surface[,]> suelos = new();

    /// <summary>Side of the square chunks the map is drawn in, metres.</summary>
    public const float Trozo = 100f;
    /// <summary>How far beyond the walls the ground is modelled, metres.</summary>
    const float Margen = 150f;

    /// <summary>Works the map out in steps, yielding the share done.</summary>
    public IEnumerator<float> Preparar(DatosMapa d)
    {
        datos = d;
        var azar = new Random(d.semilla);
        for (int i = 0; i < d.carreteras.Count; i++) carreteras.Add(new TrazadoCarretera(d.carreteras[i], i));
        indice = new IndiceCarreteras(carreteras);
        foreach (var a in d.agua) agua.Add(HastaElHorizonte(a, d.extension));
        relieve = new RelieveMapa(d, carreteras, indice, agua);
        yield return 0.05f;

        var trozos = new TrozosMapa();
        var sombra = new SombraAmbiente();
        var suelo = new ConstructorSuelo(this);
        // the ground's chunks line up with the scenery's, so each chunk is one mesh
        int t0 = (int)MathF.Floor(-(d.extension + Margen) / Trozo), t1 = (int)MathF.Ceiling((d.extension + Margen) / Trozo);
        for (int i = t0; i < t1; i++)
        {
            for (int j = t0; j < t1; j++)
            {
                var esquina = new Vector3(i * Trozo, 0, j * Trozo);
                suelos[(i, j)] = suelo.Trozo(esquina.X, esquina.Z, trozos.De(esquina + new Vector3(Trozo / 2, 0, Trozo / 2)));
            }
            yield return 0.05f + 0.4f * (i - t0 + 1) / (t1 - t0);
        }
        var viales = new ConstructorCarreteras(this, trozos);
        foreach (var c in carreteras) { viales.Construir(c); yield return 0.45f + 0.2f * (c.indice + 1) / carreteras.Count; }
        trozos.CerrarSuelo();
        var escenario = new EscenarioMapa(this, trozos, sombra, azar);
        escenario.Poner();
        yield return 0.8f;
        new ConstructorLimites(this, trozos, escenario, sombra).Construir();
        trozos.Volcar(piezas, sombra);
        foreach (var a in agua) aguas.Add(new Agua(a, ConstructorAgua.Malla(a, d.extension + Margen)));
        new ConstructorHorizonte(this, suelo).Construir(t0 * Trozo, t1 * Trozo);
        yield return 0.9f;
        var rutasYTrafico = new ConstructorRutas(this);
        foreach (var r in d.rutas) rutas.Add(rutasYTrafico.Ruta(r));
        foreach (var t in d.trafico) circuitos.Add(rutasYTrafico.Circuito(t));
        yield return 1f;
    }

    /// <summary>Height of the ground at (x, z): under the roads beside them, climbing to hills away, dipping under water.</summary>
    public float AlturaSuelo(float x, float z) => relieve.Altura(x, z);

    /// <summary>The level of the water over (x, z), or <see cref="float.MinValue"/> where there is none.</summary>
    public float NivelDelAgua(float x, float z)
    {
        foreach (var a in agua)
            if (MathF.Abs(x - a.centro[0]) <= a.tamano[0] / 2 && MathF.Abs(z - a.centro[1]) <= a.tamano[1] / 2) return a.nivel;
        return float.MinValue;
    }

    /// <summary>
    /// What the world is made of at (x, z), as it is drawn there: a road's asphalt, racing kerb, kerbstone,
    /// pavement or shoulder, water, or the ground's own make (sand, snow, rock…).
    /// </summary>
    public Surface Superficie(float x, float z)
    {
        var cerca = indice.Buscar(x, z, 20);
        if (cerca.carretera >= 0)
        {
            var c = carreteras[cerca.carretera];
            float banda = c.datos.bordillos ? ConstructorCarreteras.AnchoBordillo : 0;
            if (cerca.fuera < 0) return Surface.Asphalt;
            if (cerca.fuera < banda) return c.bordillos[cerca.muestra] ? Surface.Kerb : Surface.Asphalt;
            if (c.EsCalle)
            {
                if (cerca.fuera < banda + ConstructorCarreteras.AnchoPiedra) return Surface.Concrete;
                if (cerca.fuera < banda + c.datos.anchoAcera) return Surface.Pavement;
            }
            else if (cerca.fuera < banda + ConstructorCarreteras.AnchoArcen) return Surface.Gravel;
        }
        if (NivelDelAgua(x, z) > float.MinValue) return Surface.Water;
        int i = (int)MathF.Floor(x / Trozo), j = (int)MathF.Floor(z / Trozo);
        if (suelos.TryGetValue((i, j), out var celdas))
        {
            int ci = Math.Clamp((int)((x - i * Trozo) / ConstructorSuelo.Celda), 0, ConstructorSuelo.CeldasPorTrozo - 1);
            int cj = Math.Clamp((int)((z - j * Trozo) / ConstructorSuelo.Celda), 0, ConstructorSuelo.CeldasPorTrozo - 1);
            return celdas[ci, cj];
        }
        return SuperficiesMapa.Suelos[datos.suelo.tipo];
    }

    /// <summary>The water as built: each side within a few metres of the map's edge carried on past the land beyond it.</summary>
    static AguaMapa HastaElHorizonte(AguaMapa a, float extension)
    {
        const float Toca = 20f, Lejos = 1500f;
        float x0 = a.centro[0] - a.tamano[0] / 2, x1 = a.centro[0] + a.tamano[0] / 2, z0 = a.centro[1] - a.tamano[1] / 2, z1 = a.centro[1] + a.tamano[1] / 2;
        if (x0 <= -extension + Toca) x0 = -extension - Lejos;
        if (x1 >= extension - Toca) x1 = extension + Lejos;
        if (z0 <= -extension + Toca) z0 = -extension - Lejos;
        if (z1 >= extension - Toca) z1 = extension + Lejos;
        return new AguaMapa { centro = new[] { (x0 + x1) / 2, (z0 + z1) / 2 }, tamano = new[] { x1 - x0, z1 - z0 }, nivel = a.nivel, color = a.color };
    }
}

using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>A map built into the current scene: its root, its routes in order of <c>posicion</c>, the free-drive start and the traffic loops.</summary>
public sealed class MapaConstruido
{
    public MapaPreparado preparado;
    public GameObject raiz;
    public List<Ruta> rutas = new();
    public Transform posInicial;
    /// <summary>One waypoint container per traffic car, the car's start point first, the pose to put the car at, and whether its road ends.</summary>
    public List<(GameObject contenedor, Vector3 posicion, Vector3 direccion, bool abierto)> trafico = new();
    /// <summary>The object the traffic's containers hang under, for cars moved to another stretch later.</summary>
    public GameObject raizTrafico;
}

/// <summary>
/// Turns map N of the map table into the current scene. The heavy part (<see cref="Preparar"/>) runs in
/// steps behind the loading screen; <see cref="Construir()"/> then makes the objects.
/// </summary>
public sealed class ConstructorMapa
{
    public readonly int mapa;
    MapaPreparado preparado;
    /// <summary>Why the map file could not be read, kept so that building says so without reading it again.</summary>
    Exception fallo;

    public ConstructorMapa(int mapa) { this.mapa = mapa; }

    /// <summary>A missing, unreadable or damaged map file: the scene shows the way back instead.</summary>
    public static bool EsMapaDanado(Exception e) => e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException;

    /// <summary>Reads and works out the map, yielding the share done; a second call before the map is built finds it done.</summary>
    public IEnumerator<float> Preparar()
    {
        if (preparado != null || fallo != null) { yield return 1f; yield break; }
        DatosMapa datos;
        try { datos = DatosMapa.Cargar(mapa); }
        catch (Exception e) when (EsMapaDanado(e)) { fallo = e; yield break; }
        var p = new MapaPreparado();
        var pasos = p.Preparar(datos);
        while (pasos.MoveNext()) yield return pasos.Current;
        preparado = p;
    }

    /// <summary>Builds map <paramref name="mapa"/> of the map table into the current scene at once (preparing it first).</summary>
    public static MapaConstruido Construir(int mapa) => new ConstructorMapa(mapa).Construir();

    /// <summary>
    /// Makes the map's objects in the current scene (preparing it first if that has not been done); a damaged
    /// map throws what <see cref="EsMapaDanado"/> names. The prepared map then belongs to the scene and goes
    /// with it; the next visit prepares it again.
    /// </summary>
    public MapaConstruido Construir()
    {
        if (preparado == null) { var it = Preparar(); while (it.MoveNext()) { } }
        if (fallo != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fallo);
        var p = preparado;
        preparado = null;
        return Construir(p);
    }

    public static MapaConstruido Construir(MapaPreparado p)
    {
        var d = p.datos;
        var m = new MapaConstruido { preparado = p, raiz = new GameObject("Mapa " + d.nombre) };
        Aire(d.luz);
        var sol = new GameObject("Sol");
        sol.transform.SetParent(m.raiz.transform);
        sol.transform.rotation = MathX.Euler(d.luz.solAltura, d.luz.solRumbo, 0);
        var luz = sol.AddComponent<Light>();
        luz.color = DatosMapa.ColorDe(d.luz.colorSol); luz.intensity = d.luz.solIntensidad;

        var mundo = Hijo(m.raiz, "Mundo");
        mundo.AddComponent<SuperficieMapa>().mapa = p;
        foreach (var pieza in p.piezas)
        {
            var go = Hijo(mundo, pieza.nombre);
            go.layer = pieza.capa;
            if (pieza.colision != null) go.tag = "Carretera";
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = pieza.malla; r.material = new Material(pieza.emisiva ? "Luz" : "Mapa", Color.White, pieza.emisiva);
            if (pieza.colision != null)
            {
                var mc = go.AddComponent<MeshCollider>();
                mc.vertices = pieza.colision;
                mc.triangles = Enumerable.Range(0, pieza.colision.Length).ToArray();
                mc.Rebuild();
            }
        }
        var solidos = Hijo(m.raiz, "Solidos");
        foreach (var c in p.cajas)
        {
            var go = Hijo(solidos, c.nombre);
            go.layer = c.capa; go.tag = c.etiqueta;
            go.transform.position = c.centro;
            go.transform.rotation = MathX.Euler(0, c.giro, 0);
            var caja = go.AddComponent<BoxCollider>();
            caja.size = c.tamano; caja.Rebuild();
        }
        foreach (var a in p.aguas)
        {
            var go = Hijo(m.raiz, "Agua");
            go.transform.position = new Vector3(a.datos.centro[0], a.datos.nivel, a.datos.centro[1]);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = a.malla; r.material = new Material("Agua", Color.White);
            // the volume starts a little under the surface: a wheel in the spray is not yet a car in the water
            var vol = Hijo(go, "VolumenAgua");
            vol.tag = "Agua";
            vol.layer = Layers.IgnoreRaycast;
            var bc = vol.AddComponent<BoxCollider>();
            bc.isTrigger = true;
            bc.center = new Vector3(0, -0.4f - 3f, 0);
            bc.size = new Vector3(a.datos.tamano[0], 6f, a.datos.tamano[1]); bc.Rebuild();
        }
        foreach (var rp in p.rutas.OrderBy(r => r.posicion)) m.rutas.Add(Ruta(m.raiz, rp));
        var salida = Hijo(m.raiz, "PosInicial");
        var primera = p.rutas.OrderBy(r => r.posicion).FirstOrDefault();
        salida.transform.position = primera != null ? primera.centro.posicion + new Vector3(0, 0.2f, 0) : new Vector3(0, 2, 0);
        m.posInicial = salida.transform;

        var trafico = Hijo(m.raiz, "Trafico");
        m.raizTrafico = trafico;
        int n = 0;
        foreach (var circ in p.circuitos)
            foreach (int inicio in circ.salidas)
            {
                var (cont, pos, dir) = Tramo(trafico, circ, inicio, "Circuito " + (++n));
                m.trafico.Add((cont, pos, dir, circ.abierto));
            }
        return m;
    }

    /// <summary>
    /// A traffic car's waypoint container on <paramref name="circ"/> from its point <paramref name="inicio"/> (the container
    /// itself), the points after it as children (round a closed road, to the end of an open one), and the pose to put the
    /// car at (<see cref="PoseTramo"/>).
    /// </summary>
    public static (GameObject contenedor, Vector3 posicion, Vector3 direccion) Tramo(GameObject padre, MapaPreparado.CircuitoPreparado circ, int inicio, string nombre)
    {
        int n = circ.puntos.Count;
        var cont = Hijo(padre, nombre);
        cont.transform.position = circ.puntos[inicio];
        for (int k = 1; k < (circ.abierto ? n - inicio : n); k++) Hijo(cont, "Punto " + k).transform.position = circ.puntos[(inicio + k) % n];
        var (pos, dir) = PoseTramo(circ, inicio);
        return (cont, pos, dir);
    }

    /// <summary>Where a traffic car starting at point <paramref name="inicio"/> of <paramref name="circ"/> is put: a little before the point, heading for it.</summary>
    public static (Vector3 posicion, Vector3 direccion) PoseTramo(MapaPreparado.CircuitoPreparado circ, int inicio)
    {
        int n = circ.puntos.Count;
        int antes = circ.abierto ? Math.Max(0, inicio - 1) : (inicio - 1 + n) % n;
        if (antes == inicio) return (circ.puntos[inicio] - circ.direcciones[inicio] * 6f, circ.direcciones[inicio]);
        return (Vector3.Lerp(circ.puntos[antes], circ.puntos[inicio], 0.6f), Vector3.Normalize(circ.puntos[inicio] - circ.puntos[antes]));
    }

    static void Aire(LuzMapa l)
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = DatosMapa.ColorDe(l.ambiente);
        RenderSettings.fog = true;
        RenderSettings.fogColor = DatosMapa.ColorDe(l.niebla);
        RenderSettings.fogStartDistance = l.nieblaInicio; RenderSettings.fogEndDistance = l.nieblaFin;
        RenderSettings.skyTop = DatosMapa.ColorDe(l.cielo);
        RenderSettings.skyHorizon = DatosMapa.ColorDe(l.horizonte);
        RenderSettings.lampsLit = l.lucesEncendidas;
    }

    static GameObject Hijo(GameObject padre, string nombre)
    {
        var go = new GameObject(nombre);
        go.transform.SetParent(padre.transform);
        return go;
    }

    static Quaternion Hacia(Vector3 dir) => MathX.Euler(0, MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI, 0);

    /// <summary>Radius above which a road counts as straight for the drivers, metres.</summary>
    public const float CurvaMaxima = 400f;
    /// <summary>How far past each edge of the road a gate still counts a car driving by, metres.</summary>
    public const float MargenPuerta = 12f;

    static Ruta Ruta(GameObject raiz, MapaPreparado.RutaPreparada rp)
    {
        var go = Hijo(raiz, "Ruta " + rp.posicion);
        go.transform.position = rp.salidas[0].posicion;
        var ruta = go.AddComponent<Ruta>();
        ruta.posicion = rp.posicion;
        var salida = Hijo(go, "PosicionesInicio");
        salida.AddComponent<MarcadorPosicionesInicio>();
        for (int i = 0; i < rp.salidas.Count; i++)
        {
            var s = Hijo(salida, "Posicion " + (i + 1));
            s.transform.position = rp.salidas[i].posicion;
            s.transform.rotation = Hacia(rp.salidas[i].direccion);
        }
        var way = Hijo(go, "Waypoints");
        way.transform.position = rp.salidas[0].posicion;
        way.AddComponent<LocalizadorWaypoint>();
        for (int i = 0; i < rp.waypoints.Count; i++)
        {
            var w = Hijo(way, "Waypoint " + (i + 1));
            w.transform.position = rp.waypoints[i];
            // only where the road really bends: anything gentler is taken flat out
            if (i < rp.radios.Count && rp.radios[i] < CurvaMaxima) w.AddComponent<Curva>().radio = rp.radios[i];
        }
        var puertas = Hijo(go, "Puertas");
        for (int i = 0; i < rp.puertas.Count; i++)
        {
            var g = Hijo(puertas, "Puerta " + (i + 1));
            g.layer = Capas.CheckPoints;
            g.transform.position = rp.puertas[i].posicion;
            g.transform.rotation = Hacia(rp.puertas[i].direccion);
            var bc = g.AddComponent<BoxCollider>();
            // well past the shoulders and up the slopes beside them: a car knocked wide still passes the gate it drove by
            bc.isTrigger = true; bc.center = new Vector3(0, 2f, 0); bc.size = new Vector3(rp.ancho + 2 * MargenPuerta, 10, 2); bc.Rebuild();
        }
        var meta = Hijo(go, "Meta");
        meta.tag = "Meta"; meta.layer = Capas.CheckPoints;
        meta.transform.position = rp.meta.posicion;
        meta.transform.rotation = Hacia(rp.meta.direccion);
        var mc = meta.AddComponent<BoxCollider>();
        mc.isTrigger = true; mc.center = new Vector3(0, 2.5f, 0); mc.size = new Vector3(rp.ancho + 6, 5, 3); mc.Rebuild();
        // opponents stop on their own tag, at the same line
        var metaIA = Hijo(meta, "MetaEnemigos");
        metaIA.tag = "MetaEnemigos"; metaIA.layer = Capas.CheckPoints;
        metaIA.transform.localPosition = Vector3.Zero;
        var mi = metaIA.AddComponent<BoxCollider>();
        mi.isTrigger = true; mi.center = mc.center; mi.size = mc.size; mi.Rebuild();
        return ruta;
    }
}

using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// Places the map's scenery: rows along roads, groups over rectangles and single objects, each kept
/// clear of roads and water and made by the builder of its kind into its chunk.
/// </summary>
public sealed class EscenarioMapa
{
    /// <summary>A kind of scenery: the radius it keeps clear of roads and water, the margin beyond it, and its builder.</summary>
    sealed record Tipo(Func<float, float> radio, float margen, Action<SitioEscenario> construir);

    static readonly Dictionary<string, Tipo> Tipos = new()
    {
        ["edificio"] = new(a => a * 0.72f, 3.5f, ConstructorEdificios.Edificio),
        ["casa"] = new(a => a * 0.72f, 3.5f, ConstructorEdificios.Casa),
        ["nave"] = new(a => a * 0.72f, 3.5f, ConstructorEdificios.Nave),
        ["marquesina"] = new(a => a * 0.72f, 3.5f, ConstructorEdificios.Marquesina),
        ["arbol"] = new(a => a * 0.35f, 3.5f, ConstructorVegetacion.Arbol),
        ["pino"] = new(a => a * 0.35f, 3.5f, ConstructorVegetacion.Pino),
        ["palmera"] = new(a => a * 0.35f, 3.5f, ConstructorVegetacion.Palmera),
        ["cactus"] = new(a => a * 0.35f, 3.5f, ConstructorVegetacion.Cactus),
        ["roca"] = new(a => a * 0.35f, 3.5f, ConstructorVegetacion.Roca),
        // lamps and signs belong at the roadside: they only keep off the asphalt
        ["farola"] = new(_ => 0, 1.2f, ConstructorObjetos.Farola),
        ["senal"] = new(_ => 0, 1.2f, ConstructorObjetos.Senal),
        ["contenedor"] = new(_ => 6.5f, 3.5f, ConstructorObjetos.Contenedor),
        ["grua"] = new(_ => 9, 3.5f, ConstructorObjetos.Grua),
        ["muro"] = new(a => a * 0.35f, 3.5f, ConstructorObjetos.Muro),
    };

    /// <summary>Whether the builder knows this kind of scenery.</summary>
    public static bool Conoce(string tipo) => tipo != null && Tipos.ContainsKey(tipo);

    readonly MapaPreparado p;
    readonly TrozosMapa trozos;
    readonly SombraAmbiente sombra;
    readonly Random azar;

    public EscenarioMapa(MapaPreparado p, TrozosMapa trozos, SombraAmbiente sombra, Random azar) { this.p = p; this.trozos = trozos; this.sombra = sombra; this.azar = azar; }

    float Entre(float[] r) => r == null || r.Length == 0 ? 1 : r.Length == 1 ? r[0] : r[0] + (float)azar.NextDouble() * (r[1] - r[0]);
    Color Tono(List<string> colores, string defecto) => DatosMapa.ColorDe(colores != null && colores.Count > 0 ? colores[azar.Next(colores.Count)] : defecto);

    /// <summary>True where an object of this footprint would stand on a road or in water.</summary>
    bool Estorba(float x, float z, float radio, float margen)
    {
        var datos = p.datos;
        if (p.indice.Cercana(x, z, 40).fuera < radio + margen) return true;
        foreach (var a in p.agua)
            if (MathF.Abs(x - a.centro[0]) < a.tamano[0] / 2 + radio + 2 && MathF.Abs(z - a.centro[1]) < a.tamano[1] / 2 + radio + 2) return true;
        return MathF.Abs(x) > datos.extension - 4 || MathF.Abs(z) > datos.extension - 4;
    }

    /// <summary>The rows, groups and single objects of the map's data.</summary>
    public void Poner()
    {
        var datos = p.datos;
        foreach (var h in datos.hileras)
        {
            var c = p.carreteras[h.carretera];
            int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
            float recorrido = h.desde * c.longitud;
            while (recorrido < h.hasta * c.longitud)
            {
                int i = Math.Clamp((int)(recorrido / c.longitud * tramos), 0, c.Cuenta - 1);
                float lado = h.lado * (h.distancia + (float)(azar.NextDouble() * 2 - 1) * h.desorden);
                var q = c.centro[i] + c.Lateral(i) * lado + c.direccion[i] * (float)(azar.NextDouble() * 2 - 1) * h.desorden;
                // turned to face the road from either side: a lamp's arm reaches over it
                float giro = MathF.Atan2(c.direccion[i].X, c.direccion[i].Z) * 180 / MathF.PI + (h.lado > 0 ? 180 : 0);
                Poner(h.tipo, q.X, q.Z, giro, Entre(h.ancho), Entre(h.alto), Tono(h.colores, "#B0A89A"));
                recorrido += MathF.Max(2, h.cada);
            }
        }
        foreach (var g in datos.grupos)
        {
            if (g.rejilla > 0)
            {
                for (float x = g.centro[0] - g.tamano[0] / 2 + g.rejilla / 2; x < g.centro[0] + g.tamano[0] / 2; x += g.rejilla)
                    for (float z = g.centro[1] - g.tamano[1] / 2 + g.rejilla / 2; z < g.centro[1] + g.tamano[1] / 2; z += g.rejilla)
                        if (azar.NextDouble() < 0.85) Poner(g.tipo, x, z, 0, Entre(g.ancho), Entre(g.alto), Tono(g.colores, "#B0A89A"));
                continue;
            }
            for (int k = 0; k < g.cantidad; k++)
            {
                float x = g.centro[0] + (float)(azar.NextDouble() - 0.5) * g.tamano[0], z = g.centro[1] + (float)(azar.NextDouble() - 0.5) * g.tamano[1];
                Poner(g.tipo, x, z, (float)azar.NextDouble() * 360, Entre(g.ancho), Entre(g.alto), Tono(g.colores, "#B0A89A"));
            }
        }
        foreach (var o in datos.objetos)
            Poner(o.tipo, o.posicion[0], o.posicion[1], o.giro, o.tamano.Length > 0 ? o.tamano[0] : 4, o.tamano.Length > 1 ? o.tamano[1] : 4, DatosMapa.ColorDe(o.color), o.tamano.Length > 2 ? o.tamano[2] : 0);
    }

    /// <summary>One object of kind <paramref name="tipo"/> standing at (x, z), unless it would stand on a road or in water.</summary>
    public void Poner(string tipo, float x, float z, float giro, float ancho, float alto, Color color, float fondo = 0)
    {
        if (tipo == null || !Tipos.TryGetValue(tipo, out var t)) return;
        if (Estorba(x, z, t.radio(ancho), t.margen)) return;
        var pie = new Vector3(x, p.AlturaSuelo(x, z) - 0.1f, z);
        var trozo = trozos.De(pie);
        MeshBuilder b = trozo.malla, luz = trozo.luz;
        var rot = Matrix4x4.CreateRotationY(giro * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pie);
        b.Transform = rot; luz.Transform = rot;
        int desde = b.VertexCount;
        t.construir(new SitioEscenario { b = b, luz = luz, pie = pie, giro = giro, ancho = ancho, alto = alto, fondo = fondo, color = color, luces = p.datos.luz.lucesEncendidas, azar = azar, cajas = p.cajas, sombra = sombra });
        b.Shade(desde, b.VertexCount, (v, n) => SombraAmbiente.Pie(v.Y - pie.Y, n));
        b.Transform = Matrix4x4.Identity; luz.Transform = Matrix4x4.Identity;
        b.Surface = Surface.Plain; luz.Surface = Surface.Plain;
    }
}

using System.Globalization;

namespace Carretera.Track;

/// <summary>
/// Every race route of every map in a map table, worked out from the maps' roads without building them:
/// what the services check a posted time against. A map that cannot be read is logged and left out.
/// </summary>
public sealed class CatalogoRutas
{
    readonly Dictionary<(int mapa, int ruta), RutaCatalogo> rutas = new();

    public IReadOnlyCollection<RutaCatalogo> Todas => rutas.Values;

    /// <summary>Route <paramref name="ruta"/> (from 0) of map <paramref name="mapa"/> (from 1), or null when there is no such route.</summary>
    public RutaCatalogo De(int mapa, int ruta) => rutas.GetValueOrDefault((mapa, ruta));

    /// <summary>Reads the map table and the maps of <paramref name="carpetaMapas"/> (the assets' maps folder).</summary>
    public static CatalogoRutas Leer(string carpetaMapas)
    {
        var c = new CatalogoRutas();
        foreach (var ficha in MapasEscenas.Leer(Path.Combine(carpetaMapas, MapasEscenas.Archivo)))
        {
            DatosMapa d;
            try { d = DatosMapa.Leer(File.ReadAllText(Path.Combine(carpetaMapas, ficha.archivo))); }
            catch (Exception e) when (ConstructorMapa.EsMapaDanado(e))
            {
                Carretera.Engine.Debug.LogError("map " + ficha.numero.ToString(CultureInfo.InvariantCulture) + " (" + ficha.archivo + ") left out of the routes: " + e.Message);
                continue;
            }
            var p = new MapaPreparado { datos = d };
            for (int i = 0; i < d.carreteras.Count; i++) p.carreteras.Add(new TrazadoCarretera(d.carreteras[i], i));
            var constructor = new ConstructorRutas(p);
            for (int r = 0; r < d.rutas.Count; r++)
            {
                var rp = constructor.Ruta(d.rutas[r]);
                c.rutas[(ficha.numero, r)] = new RutaCatalogo(ficha.numero, r, rp.centro.posicion, rp.puertas, rp.meta, rp.ancho, d.extension);
            }
        }
        return c;
    }
}

/*
 * Builds the garage's list of cars. Start fills it only when the database is already open;
 * otherwise the list stays empty until reiniciarLista is called. A rebuild destroys the objects
 * noted in filas, reads the cars again and adds a row for up to eight, or one message when there
 * are none.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>The garage screen as far as it goes for now: one row per car the player owns, read again each time it is rebuilt.</summary>
public sealed class PantallaGaraje : Component
{
    public Widget lista;
    readonly List<GameObject> filas = new();

    public override void Start() { if (ManagerBBDD.Instance.Abierta) reiniciarLista(); }

    public void reiniciarLista()
    {
        // Without this a second call would stack new rows over the old ones.
        foreach (var f in filas) Destroy(f);
        filas.Clear();
        var coches = ManagerBBDD.Instance.getCoches();
        float y = 0;
        int n = 0;
        foreach (var coche in coches.Take(8))
        {
            var fila = UiBuilder.Panel(lista.transform, "Coche" + (++n), Theme.Background.WithAlpha(0.6f), Theme.Radius, false);
            fila.anchorMin = new(0, 0); fila.anchorMax = new(1, 0);
            // Rows are 48 high and start 56 apart, leaving a gap of 8: the second spans 56 to 104.
            fila.offsetMin = new(0, y); fila.offsetMax = new(0, y + 48);
            var modelo = UiBuilder.Translated(fila.transform, "Modelo", NombreModelo.clave(coche.modelo), Theme.Body, Theme.TextColor);
            modelo.At(16, 0, 220, 48);
            var stats = UiBuilder.Label(fila.transform, "Estadisticas", "", Theme.Small, Theme.TextSecondary);
            // The totals read all six pieces, so a car with a piece missing would throw here.
            stats.gameObject.AddComponent<LocalizedText>().SetKey("estadisticasCoche", coche.getPotenciaTotal(), coche.getFrenoTotal(), coche.getVelMaxTotal(), coche.getManejoTotal(), coche.getEstabilidadTotal(), coche.getDurezaTotal());
            stats.At(240, 0, 900, 48);
            filas.Add(fila.gameObject);
            y += 56;
        }
        if (n == 0)
        {
            var vacio = UiBuilder.Translated(lista.transform, "SinCoches", "sinCoches", Theme.Body, Theme.TextSecondary);
            vacio.At(0, 0, 600, 40);
            filas.Add(vacio.gameObject);
        }
    }
}

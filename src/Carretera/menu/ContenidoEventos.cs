namespace Carretera.Menu;

/// <summary>The pages of the division events, the menu tutorials and the tutorial scene: pictures and text keys.</summary>
public static class ContenidoEventos
{
    public static int PaginasDe(divisiones d) => PinturasMenu.PaginasEvento(d);

    public static List<Evento> Eventos()
    {
        var lista = new List<Evento>();
        for (var d = divisiones.iniciado; d <= divisiones.dios_de_la_carretera; d++)
        {
            var e = new Evento();
            for (int p = 0; p < PaginasDe(d); p++)
                e.pasos.Add(new PasoTutorial(PinturasMenu.Evento(d, p), "evento" + (int)d + "_" + (p + 1), p % 2));
            lista.Add(e);
        }
        return lista;
    }

    public static Tutorial Inicial() => new("tutorialInicial_1", "tutorialInicial_2", "tutorialInicial_3");
    public static Tutorial Garaje() => new("tutorialGaraje_1", "tutorialGaraje_2");
    public static Tutorial Taller() => new("tutorialTaller_1", "tutorialTaller_2");
    public static Tutorial Tienda() => new("tutorialTienda_1", "tutorialTienda_2");

    /// <summary>The tutorial scene: five pages, the text panel alternating between bottom and top.</summary>
    public static List<PasoTutorial> PasosEscenaTutorial() => Enumerable.Range(0, 5)
        .Select(i => new PasoTutorial(PinturasMenu.PaginaTutorial(i), "escenaTutorial_" + (i + 1), i % 2)).ToList();
}

using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Content.Pictures;

/// <summary>
/// The menu's pictures, painted by the game: a shield for each division (its colour climbs from
/// steel to gold, its emblem from chevrons to stars to crowns), the menu icons and
/// the backdrops of events, tutorials and the advert. Each is painted the first time it is asked for.
/// </summary>
public static class PinturasMenu
{
    static int Obtener(string nombre, Func<Lienzo> pintar)
    {
        int id = Carretera.Engine.Ui.Pictures.Find(nombre);
        if (id != 0 && Carretera.Engine.Ui.Pictures.Get(id) != null) return id;
        var hecha = pintadas.GetOrAdd(nombre, _ => new Lazy<Picture>(() => pintar().AImagen())).Value;
        return Carretera.Engine.Ui.Pictures.Register(nombre, new Picture(hecha.Width, hecha.Height, hecha.Rgba));
    }

    // The pixels depend on nothing but the name, so each picture is painted once per run and shared by every world.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Picture>> pintadas = new();

    static Color C(string hex) => Color.FromHex(hex);

    // The painting of one world: which pictures are taken and done, and the worker painting them.
    sealed class Pintado
    {
        public readonly object gate = new();
        public List<Func<int>> pasos;
        public Task ayudante;
        public int siguiente = -1, hechas;
    }

    static readonly WorldLocal<Pintado> pintado = new(() => new Pintado());

    // Pages per division event, iniciado (2) first.
    static readonly int[] paginasPorEvento = { 2, 2, 1, 2, 1, 1, 1, 1, 2 };

    /// <summary>How many picture pages the event of a division has; the first division has none.</summary>
    public static int PaginasEvento(divisiones d) => d >= divisiones.iniciado && d <= divisiones.dios_de_la_carretera ? paginasPorEvento[(int)d - 2] : 0;

    static List<Func<int>> Pasos()
    {
        var lista = new List<Func<int>> { () => Monedas, () => Plata, () => Garaje, () => Jugar, () => Taller, () => Tienda, () => Ajustes, () => Candado, () => Ayuda, () => Libre, () => FondoTutorial, () => Anuncio };
        for (int d = 1; d <= 10; d++) { var div = (divisiones)d; lista.Add(() => Division(div)); }
        for (int d = 2; d <= 10; d++)
            for (int p = 0; p < PaginasEvento((divisiones)d); p++) { var div = (divisiones)d; int pagina = p; lista.Add(() => Evento(div, pagina)); }
        for (int p = 0; p < 5; p++) { int pagina = p; lista.Add(() => PaginaTutorial(pagina)); }
        return lista;
    }

    // Takes the next picture nobody has started and paints it; false when none is left.
    static bool PintarSiguiente(Pintado p)
    {
        int i = Interlocked.Increment(ref p.siguiente);
        if (i >= p.pasos.Count) return false;
        try { p.pasos[i](); }
        finally { Interlocked.Increment(ref p.hechas); }
        return true;
    }

    /// <summary>Starts painting the menu's pictures on a worker thread, once per world, so the start-up pause hides most of the work.</summary>
    public static void EmpezarEnSegundoPlano()
    {
        var mundo = GameLoop.Ambient;
        var p = pintado.In(mundo);
        lock (p.gate)
        {
            if (p.pasos != null) return;
            p.pasos = Pasos();
            // The worker paints into the world that asked, whichever world is current when it runs.
            p.ayudante = Task.Run(() => mundo.Run(() => { while (PintarSiguiente(p)) { } }));
        }
    }

    /// <summary>
    /// Paints what the worker has not reached, one picture per step, reporting 0..1: the scenes that
    /// use the pictures load behind the loading bar. Steps count frames, not waits, so headless runs
    /// take as many frames as windowed ones.
    /// </summary>
    public static IEnumerator<float> Preparar()
    {
        EmpezarEnSegundoPlano();
        var p = pintado.Value;
        while (PintarSiguiente(p)) yield return Volatile.Read(ref p.hechas) / (float)p.pasos.Count;
        try { p.ayudante.Wait(); }
        catch (AggregateException e) { Debug.LogError("painting the menu pictures failed (" + e.GetBaseException().Message + "); they are painted again when first shown"); }
    }

    // ---- Divisions ----

    static readonly string[] coloresDivision =
    {
        "#7D8799", "#5E9E6E", "#3DDC84", "#3DA5FF", "#3D6BFF", "#8A5CFF", "#B066FF", "#FF6F91", "#FF9F1C", "#FFC83D",
    };

    public static Color ColorDivision(divisiones d) => C(coloresDivision[Math.Clamp((int)d, 1, 10) - 1]);

    /// <summary>The picture of a division; a number outside 2–10 shows novato's.</summary>
    public static int Division(divisiones d)
    {
        if (d < divisiones.iniciado || d > divisiones.dios_de_la_carretera) d = divisiones.novato;
        return Obtener("division_" + (int)d, () => PintarDivision(d));
    }

    static Lienzo PintarDivision(divisiones d)
    {
        const int S = 160;
        var l = new Lienzo(S, S);
        var baseCol = ColorDivision(d);
        var escudo = new[] { new Vector2(80, 8), new Vector2(146, 30), new Vector2(140, 96), new Vector2(80, 152), new Vector2(20, 96), new Vector2(14, 30) };
        l.Poligono(escudo.Select(p => p + new Vector2(0, 4)).ToArray(), Color.Black.WithAlpha(0.35f));
        l.Poligono(escudo, p => Color.Lerp(baseCol.Scale(1.15f), baseCol.Scale(0.6f), p.Y / S));
        var interior = escudo.Select(p => new Vector2(80, 80) + (p - new Vector2(80, 80)) * 0.82f).ToArray();
        l.Poligono(interior, p => Color.Lerp(C("#262C3A"), C("#14171F"), p.Y / S));
        var marca = Color.Lerp(baseCol, Color.White, 0.25f);
        int n = (int)d;
        if (n <= 4)
        {
            // Chevrons: one per step of the first four divisions.
            float alto = 18, paso = 22, y0 = 82 - (n - 1) * paso / 2f;
            for (int i = 0; i < n; i++)
            {
                float y = y0 + i * paso;
                l.Linea(new Vector2(48, y + alto / 2), new Vector2(80, y - alto / 2), 10, marca);
                l.Linea(new Vector2(80, y - alto / 2), new Vector2(112, y + alto / 2), 10, marca);
            }
        }
        else if (n <= 8)
        {
            int estrellas = n - 4;
            var centros = estrellas switch
            {
                1 => new[] { new Vector2(80, 78) },
                2 => new[] { new Vector2(60, 78), new Vector2(100, 78) },
                3 => new[] { new Vector2(80, 58), new Vector2(58, 96), new Vector2(102, 96) },
                _ => new[] { new Vector2(58, 60), new Vector2(102, 60), new Vector2(58, 100), new Vector2(102, 100) },
            };
            float r = estrellas == 1 ? 34 : 20;
            foreach (var c in centros) l.Poligono(Lienzo.Estrella(c, r, r * 0.45f, 5), marca);
        }
        else
        {
            var corona = new[] { new Vector2(44, 104), new Vector2(40, 56), new Vector2(62, 78), new Vector2(80, 46), new Vector2(98, 78), new Vector2(120, 56), new Vector2(116, 104) };
            l.Poligono(corona, marca);
            l.Caja(44, 104, 72, 10, 3, marca);
            if (n == 10)
            {
                l.Anillo(new Vector2(80, 80), 52, 4, marca.WithAlpha(0.8f));
                l.Poligono(Lienzo.Estrella(new Vector2(80, 24 + 8), 10, 4.5f, 5), Color.White);
            }
            else l.Circulo(new Vector2(80, 88), 6, C("#14171F"));
        }
        return l;
    }

    // ---- Icons (painted in colour, drawn untinted) ----

    public static int Monedas => Obtener("icono_monedas", () =>
    {
        var l = new Lienzo(64, 64);
        l.Circulo(new(32, 34), 26, C("#B8860B"));
        l.Circulo(new(32, 31), 26, C("#FFC83D"));
        l.Anillo(new(32, 31), 19, 3, C("#E0A800"));
        l.Caja(28, 19, 8, 24, 3, C("#FFF1B8"));
        return l;
    });

    public static int Plata => Obtener("icono_plata", () =>
    {
        var l = new Lienzo(64, 64);
        var hex = Lienzo.Estrella(new(32, 32), 28, 28, 3, MathF.PI / 6);
        l.Poligono(hex.Select(p => p + new Vector2(0, 2)).ToArray(), C("#5B6478"));
        l.Poligono(hex, p => Color.Lerp(C("#F2F4F8"), C("#A9B1C2"), p.Y / 64));
        l.Circulo(new(32, 32), 11, C("#5B6478"));
        l.Circulo(new(32, 32), 7, C("#1F2430"));
        return l;
    });

    static readonly Color blanco = C("#F2F4F8");

    public static int Garaje => Obtener("icono_garaje", () =>
    {
        var l = new Lienzo(64, 64);
        l.Poligono(new[] { new Vector2(6, 28), new Vector2(32, 8), new Vector2(58, 28), new Vector2(58, 58), new Vector2(6, 58) }, blanco);
        for (int i = 0; i < 3; i++) l.Caja(16, 32 + i * 8, 32, 5, 1, C("#1F2430"));
        return l;
    });

    public static int Jugar => Obtener("icono_jugar", () =>
    {
        var l = new Lienzo(64, 64);
        l.Caja(10, 6, 5, 54, 2, blanco);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++)
                l.Caja(15 + x * 8, 8 + y * 8, 8, 8, 0, (x + y) % 2 == 0 ? blanco : C("#2E3545"));
        return l;
    });

    public static int Taller => Obtener("icono_taller", PintarLlave);

    // The wrench's jaw is cut out of the head after painting.
    static Lienzo PintarLlave()
    {
        var r = new Lienzo(64, 64);
        r.Linea(new(16, 48), new(42, 22), 10, blanco);
        r.Circulo(new(45, 19), 14, blanco);
        r.Circulo(new(16, 48), 7, blanco);
        r.Forma(38, 0, 64, 26, p => Lienzo.DistCaja(p, new(52, 11), new(5, 10), 1), C("#1F2430"));
        return r;
    }

    public static int Tienda => Obtener("icono_tienda", () =>
    {
        var l = new Lienzo(64, 64);
        l.Anillo(new(32, 22), 11, 5, blanco);
        l.Caja(10, 22, 44, 36, 6, blanco);
        l.Circulo(new(23, 32), 3, C("#1F2430"));
        l.Circulo(new(41, 32), 3, C("#1F2430"));
        return l;
    });

    public static int Ajustes => Obtener("icono_ajustes", () =>
    {
        var l = new Lienzo(64, 64);
        l.Poligono(Lienzo.Estrella(new(32, 32), 28, 21, 8), blanco);
        l.Circulo(new(32, 32), 20, blanco);
        l.Circulo(new(32, 32), 9, C("#1F2430"));
        return l;
    });

    public static int Candado => Obtener("icono_candado", () =>
    {
        var l = new Lienzo(64, 64);
        l.Anillo(new(32, 26), 12, 6, C("#F2F4F8"));
        l.Caja(12, 28, 40, 30, 6, C("#FF5252"));
        l.Circulo(new(32, 40), 5, C("#14171F"));
        l.Caja(30, 40, 4, 10, 1, C("#14171F"));
        return l;
    });

    public static int Ayuda => Obtener("icono_ayuda", () =>
    {
        var l = new Lienzo(64, 64);
        l.Anillo(new(32, 32), 26, 5, blanco);
        l.Circulo(new(32, 19), 4.5f, blanco);
        l.Caja(28, 28, 8, 22, 3, blanco);
        return l;
    });

    public static int Libre => Obtener("icono_libre", () =>
    {
        var l = new Lienzo(64, 64);
        l.Poligono(new[] { new Vector2(12, 28), new Vector2(32, 60), new Vector2(52, 28) }, blanco);
        l.Circulo(new(32, 24), 20, blanco);
        l.Circulo(new(32, 24), 8, C("#1F2430"));
        return l;
    });

    // ---- Backdrops ----

    /// <summary>An evening road under a sky tinted by the division: the backdrop of its event pages.</summary>
    public static int Evento(divisiones d, int pagina) => Obtener("evento_" + (int)d + "_" + pagina, () =>
    {
        var l = PintarCarretera(ColorDivision(d), pagina);
        // The division's shield, clear of the text panel and the next button.
        l.Pegar(Carretera.Engine.Ui.Pictures.Get(Division(d)), 384, 100, 0.5f);
        return l;
    });

    public static int FondoTutorial => Obtener("fondo_tutorial", () => PintarCarretera(C("#72AFFF"), 0));

    /// <summary>A page of the tutorial scene: the road with the screen it explains drawn small in a corner.</summary>
    public static int PaginaTutorial(int pagina) => Obtener("tutorial_" + pagina, () =>
    {
        var l = PintarCarretera(C("#FFB900"), pagina);
        var icono = pagina switch { 0 => "icono_jugar", 1 => "icono_garaje", 2 => "icono_taller", 3 => "icono_tienda", _ => "icono_libre" };
        _ = Jugar; _ = Garaje; _ = Taller; _ = Tienda; _ = Libre;
        // Between the two places of the text panel, so neither covers it.
        l.Caja(388, 92, 72, 72, 10, C("#1F2430").WithAlpha(0.9f));
        l.Pegar(Carretera.Engine.Ui.Pictures.Get(Carretera.Engine.Ui.Pictures.Find(icono)), 392, 96, 1f);
        return l;
    });

    static Lienzo PintarCarretera(Color tinte, int variante)
    {
        const int W = 480, H = 270;
        var l = new Lienzo(W, H);
        var cieloAlto = Color.Lerp(C("#14171F"), tinte, 0.25f);
        var cieloBajo = Color.Lerp(C("#FF8A4C"), tinte, 0.35f);
        l.Todo(p => Color.Lerp(cieloAlto, cieloBajo, MathX.Clamp01(p.Y / 150f)));
        float solX = 120 + (variante * 97) % 240;
        l.Circulo(new(solX, 128), 34, C("#FFD54F").WithAlpha(0.9f));
        var montes = new List<Vector2> { new(0, H) };
        for (int x = 0; x <= W; x += 40) montes.Add(new Vector2(x, 118 + 22 * MathF.Sin(x * 0.021f + variante) + 12 * MathF.Sin(x * 0.067f)));
        montes.Add(new(W, H));
        l.Poligono(montes.ToArray(), Color.Lerp(C("#1F2430"), tinte, 0.15f));
        l.Caja(0, 150, W, H - 150, 0, p => Color.Lerp(C("#232A36"), C("#14171F"), (p.Y - 150) / 120));
        l.Poligono(new[] { new Vector2(228, 150), new Vector2(252, 150), new Vector2(420, H), new Vector2(60, H) }, C("#3A3F4A"));
        for (int k = 0; k < 6; k++)
        {
            float t0 = (k * 2) / 12f, t1 = (k * 2 + 1) / 12f;
            float y0 = 150 + (H - 150) * t0 * t0, y1 = 150 + (H - 150) * t1 * t1;
            l.Linea(new(240, y0), new(240, y1), 1 + 6 * t1, C("#F2F4F8"));
        }
        return l;
    }

    /// <summary>The advert of the free box: a made-up tyre brand of the game's own world.</summary>
    public static int Anuncio => Obtener("anuncio", () =>
    {
        var l = new Lienzo(480, 270);
        l.Todo(p => Color.Lerp(C("#1F2430"), C("#3D6BFF"), p.X / 480 * 0.6f + p.Y / 270 * 0.2f));
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector2(150 + i * 90, 150);
            l.Circulo(c, 62, C("#14171F"));
            l.Anillo(c, 48, 6, C("#3A3F4A"));
            l.Circulo(c, 26, C("#A9B1C2"));
            l.Circulo(c, 8, C("#14171F"));
        }
        l.Poligono(Lienzo.Estrella(new(410, 60), 36, 16, 8), C("#FFB900"));
        return l;
    });
}

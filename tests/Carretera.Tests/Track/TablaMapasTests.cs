/*
 * Checks the table that MapasEscenas reads, from the shipped rows to rows that cannot be used. The
 * fifth-map test lays extra data over a copy of the shipped assets, starts a menu world on it and
 * goes from the locked button to a car driving on the new map. The remaining tests write small
 * tables to the test world's data folder, call MapasEscenas.Leer on them directly and look for the
 * reason in the world's log.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Track;

/// <summary>The map table: every map is one row, and a new row with its file is a new map in the menu, the scenes and the online checks.</summary>
public class TablaMapasTests
{
    // The shipped assets with the fixture's table and fifth map laid over them.
    static string AssetsConQuintoMapa()
    {
        // A new folder for each call, so runs cannot meet each other's files. The caller has to
        // delete it.
        var destino = Path.Combine(Path.GetTempPath(), "carretera-assets-" + Guid.NewGuid().ToString("N"));
        var origen = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var f in Directory.GetFiles(origen, "*", SearchOption.AllDirectories))
        {
            var a = Path.Combine(destino, Path.GetRelativePath(origen, f));
            Directory.CreateDirectory(Path.GetDirectoryName(a)!);
            File.Copy(f, a);
        }
        // Overwriting is needed here, since the fixture's table takes the place of the one just
        // copied.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Track", "QuintoMapa")))
            File.Copy(f, Path.Combine(destino, "maps", Path.GetFileName(f)), true);
        return destino;
    }

    [Fact]
    public void The_shipped_table_gives_the_four_maps_their_scenes_4_to_15_and_their_divisions()
    {
        using var w = new TestWorld();
        // Each tuple is map number, free drive scene, race scene, online scene and division. Free
        // drive and race take 4 to 11 in pairs, and the online scenes follow as 12 to 15, so the
        // scene numbers of one map are not consecutive.
        Assert.Equal(
            new[] { (1, 4, 5, 12, divisiones.novato), (2, 6, 7, 13, divisiones.iniciado), (3, 8, 9, 14, divisiones.conocido), (4, 10, 11, 15, divisiones.buscado) },
            MapasEscenas.Todos.Select(f => (f.numero, f.libre, f.carrera, f.online, f.division)));
        // A row is only of use with its map file beside it; the file name is the failure message.
        Assert.All(MapasEscenas.Todos, f => Assert.True(File.Exists(DatosMapa.Ruta(f)), f.archivo));
        Assert.Equal(("La costa", "The coast"), (MapasEscenas.De(4).Nombre.In("es"), MapasEscenas.De(4).Nombre.In("en")));
    }

    [Fact]
    public void A_fifth_map_added_by_data_alone_opens_for_its_division_and_drives_in_free_drive()
    {
        var assets = AssetsConQuintoMapa();
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the assets it was reading.
            using var m = new MenuWorld(assets);
            var quinto = MapasEscenas.De(5);
            Assert.NotNull(quinto);
            Assert.Equal((16, 17, 18), (quinto.libre, quinto.carrera, quinto.online));
            Assert.All(new[] { 16, 17, 18 }, n => Assert.True(m.World.Loop.Scenes.Has(n), "no scene " + n));
            // The lookups have to work both ways: from scene 17 back to map 5 and its mode, and
            // from map and mode to scene 18.
            Assert.Equal((5, modoDeJuego.offlineRace), (MapasEscenas.mapaDe((escenas)17), MapasEscenas.modoDe((escenas)17)));
            Assert.Equal((escenas)18, MapasEscenas.escenaDe(5, modoDeJuego.onlineRace4Players));
            Assert.True(MapasEscenas.esOnline(18));
            Assert.False(MapasEscenas.esOnline(16));

            // below its division the button is locked, from it on the button drives there
            m.AbrirMenu(300);
            // The same button is looked at twice: after opening the menu with 300 it is locked and
            // shows its cross, after 950 it can be pressed.
            Assert.False(MenuWorld.Find<Button>("PanelLibre/botonMapa5").interactable);
            Assert.True(UiFind.Find("botonMapa5/cruzMapa5", out _).activeSelf);
            // an old hand of the division: no tutorial or division event over the menu
            ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
            ManagerPlayerPrefs.Instance.setPrimeraVezEnDivisionPerseguido();
            m.AbrirMenu(950);
            var boton = MenuWorld.Find<Button>("PanelLibre/botonMapa5");
            // Click returns null when the press is accepted, so a refusal would show here and not
            // as a scene that never arrives.
            Assert.Null(EventSystem.Click(boton));
            m.HastaEscena((escenas)16);

            var libre = GameObject.FindObjectOfType<OfflineLibreManager>();
            // The car is not there as soon as the scene is, so it is awaited, for at most 120
            // frames; the assertion after the loop reports a car that never came.
            for (int i = 0; i < 120 && libre.coche == null; i++) m.Frames(1);
            Assert.NotNull(libre.coche);
            Assert.Equal("Óvalo del puerto", MenuWorld.Find<Text>("FondoTitulo/Titulo").text);
            m.Run(1.2f);
            // Taken after the car has had 1.2 s, so that movement from its first moments does not
            // count towards the 20 required below.
            var desde = libre.coche.transform.position;
            Input.SetAxisOverride(Axis.Vertical, 1);
            m.Run(4f);
            Input.SetAxisOverride(Axis.Vertical, float.NaN);
            var dt = libre.coche.GetComponent<KRZ_Drivetrain>();
            Assert.False(dt.cocheRoto, "the car broke on the fifth map");
            Assert.True(System.Numerics.Vector3.Distance(desde, libre.coche.transform.position) > 20, "the car did not drive on the fifth map");
            Assert.True(dt.speed > 30, "the car is at " + dt.speed + " km/h after 4 s of throttle");
        }
        finally
        {
            // Clearing up is best effort: a file still held open must not fail the test or hide
            // its real result.
            try { Directory.Delete(assets, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A bad row with a piece of the reason expected in the log. Apart from the bare 7, each
    /// differs from a usable row in one respect. Division "3" is there because .NET enum parsing
    /// also takes numbers as text. Scene 4 clashes only because the good first row in the test
    /// below already holds it.
    /// </summary>
    public static IEnumerable<object[]> FilasMalas() => new[]
    {
        new object[] { "{ \"archivo\": \"../mapa1.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"novato\", \"libre\": 20, \"carrera\": 21, \"online\": 22 }", "must be a .json file name" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"en\": \"X\" }, \"division\": \"novato\", \"libre\": 20, \"carrera\": 21, \"online\": 22 }", "no Spanish name" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"campeon\", \"libre\": 20, \"carrera\": 21, \"online\": 22 }", "must name a division" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"3\", \"libre\": 20, \"carrera\": 21, \"online\": 22 }", "must name a division" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"novato\", \"libre\": 2, \"carrera\": 21, \"online\": 22 }", "outside 4–99" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"novato\", \"libre\": 4, \"carrera\": 21, \"online\": 22 }", "belongs to another map" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"novato\", \"libre\": 20, \"carrera\": 20, \"online\": 22 }", "three numbers" },
        new object[] { "{ \"archivo\": \"x.json\", \"nombre\": { \"es\": \"X\" }, \"division\": \"novato\", \"libre\": 20, \"online\": 22 }", "no scene number \"carrera\"" },
        new object[] { "7", "not an object" },
    };

    [Theory]
    [MemberData(nameof(FilasMalas))]
    public void A_row_that_cannot_be_used_is_left_out_with_the_reason_and_the_others_keep_their_numbers(string mala, string razon)
    {
        using var w = new TestWorld();
        var archivo = Path.Combine(w.DataDir, "mapas.json");
        const string buena1 = "{ \"archivo\": \"mapa1.json\", \"nombre\": { \"es\": \"Uno\" }, \"division\": \"novato\", \"libre\": 4, \"carrera\": 5, \"online\": 12 }";
        const string buena2 = "{ \"archivo\": \"mapa2.json\", \"nombre\": { \"es\": \"Dos\" }, \"division\": \"iniciado\", \"libre\": 6, \"carrera\": 7, \"online\": 13 }";
        // The bad row stands between two good ones, so the test sees both that reading goes on
        // after it and how the later row is numbered.
        File.WriteAllText(archivo, "[" + buena1 + "," + mala + "," + buena2 + "]");
        var filas = MapasEscenas.Leer(archivo);
        // Numbers count the rows that were kept: "Dos" is third in the table but becomes map 2.
        // The log line below counts places in the file, so its "row 2" is the bad row.
        Assert.Equal(new[] { (1, "Uno"), (2, "Dos") }, filas.Select(f => (f.numero, f.Nombre.In("es"))));
        Assert.Contains(w.Log, l => l.Contains("map table row 2 left out") && l.Contains(razon));
    }

    /// <summary>
    /// One text is not JSON at all; the other is valid JSON, but an object where a list of rows is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("esto no es json")]
    [InlineData("{ \"archivo\": \"mapa1.json\" }")]
    public void A_table_that_cannot_be_read_leaves_no_maps_and_says_so(string contenido)
    {
        using var w = new TestWorld();
        var archivo = Path.Combine(w.DataDir, "mapas.json");
        File.WriteAllText(archivo, contenido);
        // Leer gives an empty list instead of throwing, and the log carries the explanation.
        Assert.Empty(MapasEscenas.Leer(archivo));
        Assert.Contains(w.Log, l => l.Contains("no map can be played"));
    }
}

/*
 * Checks that map JSON with a value out of range is refused with a message naming the culprit. One
 * test reads and prepares the fixture untouched, which shows that a refusal elsewhere comes from
 * the value put in. The theories call Con to swap one value in a fresh copy of the fixture and
 * pass the text to DatosMapa.Leer, which must throw. The last test writes such a map to disk and
 * takes it through ConstructorMapa, where the error has to wait until Construir.
 */
using System.Text.Json.Nodes;
using Carretera.Engine;

namespace Carretera.Tests.Track;

/// <summary>A map file whose numbers leave their ranges is refused as damaged, naming the number, before anything is built.</summary>
public sealed class RangosMapaTests
{
    /// <summary>A small map with one of everything, so that every list has an entry to spoil.</summary>
    const string Fixture = """
    {
      "nombre": "prueba", "semilla": 3, "extension": 200,
      "luz": { "nieblaFin": 300 }, "suelo": { "relieve": 2 },
      "carreteras": [
        { "ancho": 10, "puntos": [[-80,-80],[80,-80,0,2],[80,80],[-80,80]], "barreras": [ { "lado": 1, "desde": 0.1, "hasta": 0.2 } ] },
        { "tipo": "calle", "ancho": 8, "cerrada": false, "bordillos": false, "puntos": [[-80,0],[80,0]] }
      ],
      "agua": [ { "centro": [150, 0], "tamano": [40, 100] } ],
      "muros": [ { "desde": [0, 120], "hasta": [30, 120] } ],
      "hileras": [ { "tipo": "arbol", "carretera": 0, "cada": 30 } ],
      "grupos": [ { "tipo": "roca", "centro": [0, 40], "tamano": [60, 30], "cantidad": 5 }, { "tipo": "casa", "centro": [0, -40], "tamano": [60, 30], "rejilla": 20 } ],
      "objetos": [ { "tipo": "senal", "posicion": [20, 20] } ],
      "rutas": [ { "posicion": 0, "carretera": 0, "inicio": 1 } ],
      "trafico": [ { "carretera": 0, "coches": 2 } ]
    }
    """;

    /// <summary>
    /// The control for the theories below: if the fixture itself stopped being valid, they could
    /// pass for the wrong reason.
    /// </summary>
    [Fact]
    public void El_mapa_de_prueba_es_valido_y_se_prepara()
    {
        var p = new MapaPreparado();
        // Preparar hands back an enumerator and the work happens as it is stepped, so it has to be
        // run to its end before piezas and rutas are looked at.
        var pasos = p.Preparar(DatosMapa.Leer(Fixture));
        while (pasos.MoveNext()) { }
        Assert.NotEmpty(p.piezas);
        Assert.Single(p.rutas);
    }

    /// <summary>
    /// A row is the path to spoil, the raw JSON to put there and a piece of the expected message. A
    /// string value therefore carries its own quotes, as in "\"lava\"". Some paths, such as
    /// suelo.transicion or muros[0].grosor, are absent from the fixture and get added by Con. The
    /// message is the path itself where one number is wrong, or words like "road 3" where a
    /// reference points at nothing.
    /// </summary>
    [Theory]
    // infinities: 1e39 is past the largest float, and 1e308 is what hung the loading screen
    [InlineData("extension", "1e308", "extension")]
    [InlineData("extension", "-450", "extension")]
    [InlineData("luz.nieblaFin", "1e39", "luz.nieblaFin")]
    [InlineData("suelo.transicion", "0", "suelo.transicion")]
    [InlineData("carreteras[0].ancho", "-3", "carreteras[0].ancho")]
    [InlineData("carreteras[0].ancho", "1e39", "carreteras[0].ancho")]
    [InlineData("carreteras[0].puntos[1][0]", "1e39", "carreteras[0].puntos[1][0]")]
    [InlineData("carreteras[0].puntos[1][3]", "90", "carreteras[0].puntos[1][3]")]
    [InlineData("carreteras[0].puntos[1]", "[5]", "carreteras[0].puntos[1]")]
    [InlineData("carreteras[0].puntos", "[[0,0]]", "carreteras[0].puntos")]
    [InlineData("carreteras[0].barreras[0].hasta", "1.5", "carreteras[0].barreras[0].hasta")]
    [InlineData("carreteras[1].tipo", "\"autopista\"", "road 1")]
    [InlineData("carreteras", "null", "carreteras")]
    [InlineData("carreteras", "[]", "carreteras")]
    [InlineData("luz", "null", "luz")]
    [InlineData("suelo.tipo", "\"lava\"", "ground")]
    [InlineData("agua[0].tamano", "[40]", "agua[0].tamano")]
    [InlineData("agua[0].nivel", "-1e39", "agua[0].nivel")]
    [InlineData("muros[0].grosor", "0", "muros[0].grosor")]
    [InlineData("hileras[0].cada", "0.001", "hileras[0].cada")]
    [InlineData("hileras[0].lado", "7", "hileras[0].lado")]
    [InlineData("hileras[0].tipo", "\"farol\"", "farol")]
    [InlineData("grupos[0].cantidad", "100000000", "grupos[0].cantidad")]
    [InlineData("grupos[1].rejilla", "0.01", "cells")]
    [InlineData("objetos[0].posicion", "[1e39, 0]", "objetos[0].posicion[0]")]
    [InlineData("rutas[0].longitud", "5", "rutas[0].longitud")]
    [InlineData("rutas[0].puertas", "0", "rutas[0].puertas")]
    [InlineData("rutas[0].inicio", "9", "point 9")]
    [InlineData("rutas[0].carretera", "3", "road 3")]
    [InlineData("trafico[0].coches", "100000", "trafico[0].coches")]
    [InlineData("trafico[0].carretera", "2", "road 2")]
    public void Un_numero_fuera_de_su_rango_dana_el_mapa_y_se_nombra(string donde, string valor, string mensaje)
    {
        // Leer itself must throw; nothing is prepared or built here.
        var e = Assert.Throws<FormatException>(() => DatosMapa.Leer(Con(donde, valor)));
        Assert.Contains(mensaje, e.Message);
    }

    /// <summary>
    /// Values of the wrong JSON kind fail in the JSON reader, before any range is looked at, so the
    /// exception is a JsonException and not the FormatException above. ThrowsAny also accepts types
    /// derived from it.
    /// </summary>
    [Theory]
    [InlineData("extension", "\"NaN\"")]
    [InlineData("rutas[0].puertas", "1e308")]
    public void Lo_que_no_es_un_numero_de_su_clase_no_se_lee(string donde, string valor) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DatosMapa.Leer(Con(donde, valor)));

    [Fact]
    public void Un_mapa_danado_se_da_por_preparado_enseguida_y_al_construir_dice_por_que()
    {
        using var w = new TestWorld();
        var carpeta = Path.Combine(w.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(carpeta, "maps"));
        // The assets folder is about to point at a folder holding just this table and the spoiled
        // map, so the table has to be copied for map 1 to be found.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "maps", MapasEscenas.Archivo), Path.Combine(carpeta, "maps", MapasEscenas.Archivo));
        File.WriteAllText(Path.Combine(carpeta, "maps", "mapa1.json"), Con("extension", "1e308"));
        Paths.AssetsFolder = carpeta;
        var constructor = new ConstructorMapa(1);
        int pasos = 0;
        // The limit of 100 steps turns a preparation that keeps yielding into a failed test.
        // Preparar must also end without throwing, since the loop has no catch.
        for (var it = constructor.Preparar(); it.MoveNext();) Assert.True(++pasos < 100, "the damaged map is still being prepared");
        // The error found while preparing is kept and comes out here, where the caller can report
        // it.
        var e = Assert.Throws<FormatException>(() => constructor.Construir());
        Assert.Contains("extension", e.Message);
    }

    /// <summary>The fixture with the value at <paramref name="donde"/> (a path like <c>carreteras[0].puntos[1][0]</c>) replaced.</summary>
    static string Con(string donde, string valor)
    {
        var raiz = JsonNode.Parse(Fixture, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        var pasos = new List<object>();
        // Splits the path into keys and indexes: "carreteras[0].puntos[1][0]" becomes
        // "carreteras", 0, "puntos", 1, 0. Within one part, "puntos[1][0]" splits at '[' into
        // "puntos", "1]" and "0]", and the closing bracket is trimmed before parsing.
        foreach (var parte in donde.Split('.'))
        {
            var trozos = parte.Split('[');
            pasos.Add(trozos[0]);
            foreach (var t in trozos.Skip(1)) pasos.Add(int.Parse(t.TrimEnd(']')));
        }
        JsonNode nodo = raiz;
        // Stops one step short of the end, because the replacement is made in the parent. Every
        // step before the last must already exist in the fixture.
        for (int i = 0; i < pasos.Count - 1; i++) nodo = pasos[i] is string s ? nodo[s] : nodo[(int)pasos[i]];
        // For the text "null" Parse returns a null reference, which the assignment below stores as
        // a JSON null.
        var nuevo = JsonNode.Parse(valor);
        // Setting a key on an object adds it when absent, while an array index must already exist.
        // That is why puntos[1] in the fixture has four numbers: index 3 is spoiled in one row.
        if (pasos[^1] is string clave) nodo.AsObject()[clave] = nuevo; else nodo.AsArray()[(int)pasos[^1]] = nuevo;
        return raiz.ToJsonString();
    }
}

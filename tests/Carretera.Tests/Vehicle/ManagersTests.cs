/*
 * Checks the lookups that choose a car template and a paint, both by a given value and by a random
 * draw. ManagerMallas and ManagerColores are added as components in a fresh TestWorld. For the
 * random picks, Rng.Source is replaced by Fijo, so that one known draw leads to one known result.
 * The last test builds every model from its player and its computer template and checks the parts
 * that other code relies on.
 */
using Carretera.Engine;

namespace Carretera.Tests.Vehicle;

/// <summary>Templates by model, paints by colour, and the random picks for the computer's cars.</summary>
public class ManagersTests
{
    /// <summary>
    /// Returns the chosen number for any integer range, without checking it against the bounds, so
    /// a test must pass a draw that the real range can give. Float draws return their lower bound.
    /// </summary>
    sealed class Fijo : IRandomSource
    {
        readonly int valor;
        public Fijo(int v) { valor = v; }
        public int Range(int min, int max) => valor;
        public float Range(float min, float max) => min;
    }

    /// <summary>
    /// Model 9 has no template of its own here and gets the sedan, as do 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(8, "IADeportivo")]
    [InlineData(0, "IASedan")]
    [InlineData(1, "IASedan")]
    [InlineData(2, "IATodocamino")]
    [InlineData(5, "IAAmbulancia")]
    [InlineData(6, "IAPolicia")]
    [InlineData(7, "IATaxi")]
    [InlineData(9, "IASedan")]
    public void A_car_for_someone_else_is_looked_up_by_model(int modelo, string plantilla)
    {
        using var w = new TestWorld();
        var m = new GameObject("m").AddComponent<ManagerMallas>();
        Assert.Equal(plantilla, m.getCocheByModelo((nombreModelos)modelo).nombre);
    }

    [Theory]
    [InlineData(1, "IASedan")] [InlineData(2, "IASedan")] [InlineData(3, "IATurismo")] [InlineData(4, "IATurismo")]
    [InlineData(5, "IATodocamino")] [InlineData(6, "IATodocamino")] [InlineData(7, "IAVan")] [InlineData(8, "IAVan")]
    [InlineData(9, "IAAmbulancia")] [InlineData(10, "IATaxi")] [InlineData(11, "IAPolicia")] [InlineData(12, "IADeportivo")]
    public void A_random_opponent_maps_the_draw_to_a_template(int tirada, string plantilla)
    {
        using var w = new TestWorld();
        var m = new GameObject("m").AddComponent<ManagerMallas>();
        Rng.Source = new Fijo(tirada);
        Assert.Equal(plantilla, m.getRandomIA().nombre);
    }

    /// <summary>
    /// Colours 0 and 14 fall back to AzulBase, the paint of colour 1.
    /// </summary>
    [Theory]
    [InlineData(1, "AzulBase")]
    [InlineData(14, "AzulBase")]
    [InlineData(0, "AzulBase")]
    [InlineData(5, "Rojo")]
    [InlineData(11, "Negro")]
    [InlineData(13, "Rosa")]
    public void A_paint_is_looked_up_by_colour(int color, string nombre)
    {
        using var w = new TestWorld();
        var c = new GameObject("c").AddComponent<ManagerColores>();
        Assert.Equal(nombre, c.getColor((coloresCoches)color).name);
    }

    /// <summary>
    /// The draw starts at zero and colours at one: draw 12 becomes colour 13, the Rosa of the
    /// lookup above, and draw 0 becomes colour 1.
    /// </summary>
    [Theory]
    [InlineData(0, "AzulBase")]
    [InlineData(12, "Rosa")]
    [InlineData(6, "AzulOscuro")]
    public void A_random_paint_is_colour_draw_plus_one(int tirada, string nombre)
    {
        using var w = new TestWorld();
        var c = new GameObject("c").AddComponent<ManagerColores>();
        Rng.Source = new Fijo(tirada);
        Assert.Equal(nombre, c.getRandomColor().name);
    }

    [Theory]
    [MemberData(nameof(ConduccionTests.Modelos), MemberType = typeof(ConduccionTests))]
    public void Every_template_makes_a_car_with_four_wheels_lights_markers_and_a_paintable_body(nombreModelos modelo)
    {
        using var w = new TestWorld();
        var m = new GameObject("m").AddComponent<ManagerMallas>();
        // Each model has a player template and one for the other cars; both must yield the same
        // set of parts.
        foreach (var plantilla in new[] { m.getCocheJugador(modelo), m.getCocheByModelo(modelo) })
        {
            var coche = plantilla.Instanciar(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            var partes = coche.GetComponent<CocheCreado>();
            Assert.Equal(4, partes.ruedas.Length);
            Assert.All(partes.ruedas, r => Assert.InRange(r.radius, 0.3f, 0.45f));
            Assert.NotNull(partes.brakeLights);
            Assert.NotNull(partes.body.GetComponent<Carretera.Engine.Render.MeshRenderer>());
            foreach (var t in new[] { partes.COM, partes.POR, partes.PORR, partes.PORL }) Assert.NotNull(t);
            // Only player cars carry KRZ_Drivetrain and the PlayerCar tag, by which the camera and
            // other code find the player's car.
            Assert.Equal(plantilla.esIA, coche.GetComponent<KRZ_Drivetrain>() == null);
            Assert.Equal(plantilla.esIA ? "Untagged" : "PlayerCar", coche.tag);
        }
        // Read after both cars are built, since a wheel model that cannot be found shows up only
        // as a log message.
        Assert.DoesNotContain(w.Log, l => l.Contains("missing wheel model"));
    }
}

/*
 * Checks how cars and the pieces they run on are stored, linked and loaded. A car row holds only
 * piece ids, and getCoches turns them into full pieces, so a car can be read only while the pieces
 * it names exist. The seed supplies car 1 and one fitted piece of each kind with id 1, which is
 * why new rows in these tests start at 2. Tests change the store through its methods and read the
 * rows back through it.
 */
namespace Carretera.Tests.Persistence;

public class CochesYPiezasTests
{
    [Fact]
    public void Bought_car_comes_back_complete_on_the_base_pieces()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);

        // A car to buy carries only model and colour; the store adds the base pieces and an
        // installing state of 0.
        bd.insertarCoche(new CocheAComprar(nombreModelos.TURISMO, coloresCoches.Verde));
        var coches = bd.getCoches();

        Assert.Equal(new[] { 1, 2 }, coches.Select(c => c.Id));
        var nuevo = coches[1];
        Assert.Equal((nombreModelos.TURISMO, coloresCoches.Verde, 0), (nuevo.Modelo, nuevo.Color, nuevo.Instalando));
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, new[] { nuevo.cajaCambios.Id, nuevo.carroceria.Id, nuevo.frenos.Id, nuevo.motor.Id, nuevo.suspension.Id, nuevo.transmision.Id });
        Assert.Equal((12, 9, 3), (nuevo.motor.potencia, nuevo.motor.velocidadMaxima, nuevo.motor.dureza));
        Assert.Equal(700 + 3 + 3 + 2, nuevo.getPotenciaTotal());
        Assert.Equal(1, bd.existeCochebyID(2));
        Assert.Equal(0, bd.existeCochebyID(99));
    }

    [Fact]
    public void Mounted_engine_is_loaded_with_the_car_and_left_out_of_the_spares()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        bd.anadirMotor(new Motor(clavePatron.Motor, 150, 30, 20, rarezaOpciones.Especial, 300, 300, 3, 0));
        bd.anadirMotor(new Motor(clavePatron.Motor, 10, 10, 10, rarezaOpciones.Comun, 100, 100, 0, 0));
        Assert.Equal(new[] { 2, 3 }, bd.getMotores().Select(m => m.Id));

        // Pointing the car at engine 2 and flagging that engine as fitted are separate calls. The
        // list of spares then shrinks from 2 and 3 to 3 alone, while getAllMotores still gives 1,
        // 2 and 3.
        bd.setMotorCoche(1, 2);
        bd.setMotorInstalada(2);
        bd.setInstalandoCoche(1);

        var coche = Assert.Single(bd.getCoches());
        Assert.Equal((2, 150, 1), (coche.motor.Id, coche.motor.potencia, coche.Instalando));
        Assert.Equal(new[] { 3 }, bd.getMotores().Select(m => m.Id));
        Assert.Equal(new[] { 1, 2, 3 }, bd.getAllMotores().Select(m => m.Id));
    }

    [Fact]
    public void Piece_update_leaves_installation_price_and_time_alone()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        bd.anadirFrenos(new Frenos(clavePatron.Frenos, 1, 2, 3, rarezaOpciones.Unico, 400, 400, 5, 0));

        // This constructor takes the id first and has 0 for installation price and time. The
        // update must not write those zeros, so 400 and 5 survive while the sale price goes from
        // 400 to 200.
        bd.updateFreno(new Frenos(2, clavePatron.Frenos, 7, 8, 9, rarezaOpciones.Raro, 200, 0, 0, 1));

        var f = bd.getFrenosCoche(2);
        Assert.Equal((7, 8, 9, rarezaOpciones.Raro, 200, 1), (f.freno, f.manejo, f.estabilidad, f.getRareza(), f.getPrecioVenta(), f.getInstalada()));
        Assert.Equal((400, 5), (f.getPrecioInstalacion(), f.getTiempoInstalacion()));
    }

    [Fact]
    public void Restored_piece_keeps_its_id_so_a_car_that_references_it_loads()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        bd.insertarCoche(new CocheBD(5, nombreModelos.POLICIA, coloresCoches.Negro, 1, 1, 1, 7, 1, 1));
        // Inserting a car does not check its pieces. One missing engine makes the whole getCoches
        // call throw, not just car 5 drop out, so a restore has to supply the piece before cars
        // are read.
        Assert.Throws<InvalidOperationException>(() => bd.getCoches());

        // restaurarMotor stores the piece under its given id 7, where anadirMotor would give it a
        // new one and leave the car's reference unresolved.
        bd.restaurarMotor(new Motor(7, clavePatron.Motor, 40, 0, 0, rarezaOpciones.Comun, 100, 1));

        var coche = bd.getCoches().Single(c => c.Id == 5);
        Assert.Equal((7, 40, 0, 0), (coche.motor.Id, coche.motor.potencia, coche.motor.getPrecioInstalacion(), coche.Instalando));
    }

    [Fact]
    public void A_piece_read_back_and_made_again_in_the_workshop_gets_a_new_row()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        var leida = bd.getMotorCoche(1);

        // The piece still carries id 1 from being read. Adding must ignore that id, or it would
        // clash with the base engine's row.
        bd.anadirMotor(leida);

        Assert.Equal(2, bd.getAllMotores().Count);
        Assert.NotEqual(1, bd.getAllMotores()[1].Id);
    }

    [Fact]
    public void Selling_a_car_deletes_only_its_row()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        bd.borrarCoche(1);
        Assert.Empty(bd.getCoches());
        // The pieces stay because other cars may run on the same base rows.
        Assert.Equal(1, bd.existeMotorByID(1));
        Assert.Equal(1, bd.existeTransmisionByID(1));
    }
}

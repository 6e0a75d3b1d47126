/*
 * Holds the base statistics and prices of the eight car models, one field per model and column.
 * Each getter picks the field for the given model when it is called, so a changed field shows in
 * the next result. CocheBD calls them through the shared instance and adds what the mounted pieces
 * give to obtain a car's totals and its sale price. A new model needs a field in each column and a
 * case in each getter; without the case it silently takes the sedan's value.
 */
namespace Carretera.Model;

/// <summary>The model catalogue: the base values a car's totals start from, by column and model.</summary>
public sealed class ManagerModelos : Singleton<ManagerModelos>
{
    /// <summary>
    /// Numbered 1 to 8 in the order the other columns follow. The getters choose by nombreModelos
    /// and not by these numbers.
    /// </summary>
    public int idSedan = 1, idTodoCamino = 2, idTurismo = 3, idVan = 4, idAmbulancia = 5, idPolicia = 6, idTaxi = 7, idDeportivo = 8;
    /// <summary>
    /// getPotenciaTotal adds the converted power of gearbox, engine and transmission. A TURISMO
    /// whose pieces convert to 10, 20 and 5 totals 700 + 35 = 735.
    /// </summary>
    public int potenciaSedan = 600, potenciaTodoCamino = 500, potenciaTurismo = 700, potenciaVan = 500, potenciaAmbulancia = 600, potenciaPolicia = 700, potenciaTaxi = 700, potenciaDeportivo = 800;
    /// <summary>
    /// Braking runs from 11000 to 13000, a far larger scale than the other statistics, so its
    /// pieces go through their own conversion, convertirValorAFreno. Transmission, brakes and
    /// gearbox add to it.
    /// </summary>
    public int frenoSedan = 11000, frenoTodoCamino = 12000, frenoTurismo = 11000, frenoVan = 11000, frenoAmbulancia = 11000, frenoPolicia = 12000, frenoTaxi = 13000, frenoDeportivo = 12000;
    /// <summary>
    /// Ranges from 150 to 240 in steps of 30. Body, engine and gearbox raise it in getVelMaxTotal.
    /// </summary>
    public int velocidadMaximaSedan = 180, velocidadMaximaTodoCamino = 150, velocidadMaximaTurismo = 210, velocidadMaximaVan = 150, velocidadMaximaAmbulancia = 180, velocidadMaximaPolicia = 210, velocidadMaximaTaxi = 210, velocidadMaximaDeportivo = 240;
    /// <summary>
    /// Takes three levels, 160, 210 and 260, with the taxi alone at the top. Transmission,
    /// suspension and brakes add to it.
    /// </summary>
    public int manejoSedan = 160, manejoTodoCamino = 210, manejoTurismo = 160, manejoVan = 160, manejoAmbulancia = 160, manejoPolicia = 210, manejoTaxi = 260, manejoDeportivo = 210;
    /// <summary>
    /// The smallest scale here, 10 to 20, so a few points from body, suspension or brakes change
    /// the total a lot: 5 more on a base of 10 is half as much again.
    /// </summary>
    public int estabilidadSedan = 10, estabilidadTodoCamino = 10, estabilidadTurismo = 10, estabilidadVan = 10, estabilidadAmbulancia = 10, estabilidadPolicia = 15, estabilidadTaxi = 20, estabilidadDeportivo = 15;
    /// <summary>
    /// Goes from 50 for the TURISMO to 200 for the ambulance. Body, suspension and engine add to it
    /// in getDurezaTotal.
    /// </summary>
    public int durezaSedan = 100, durezaTodoCamino = 100, durezaTurismo = 50, durezaVan = 150, durezaAmbulancia = 200, durezaPolicia = 150, durezaTaxi = 100, durezaDeportivo = 100;
    /// <summary>
    /// Weight has no getter in this class and enters none of the totals in CocheBD.
    /// </summary>
    public int pesoSedan = 1350, pesoTodoCamino = 1550, pesoTurismo = 1350, pesoVan = 1750, pesoAmbulancia = 1750, pesoPolicia = 1350, pesoTaxi = 1350, pesoDeportivo = 1350;
    /// <summary>
    /// Two price levels: 1000 for the first four models and 2000 for the last four.
    /// </summary>
    public int pCompraSedan = 1000, pCompraTodoCamino = 1000, pCompraTurismo = 1000, pCompraVan = 1000, pCompraAmbulancia = 2000, pCompraPolicia = 2000, pCompraTaxi = 2000, pCompraDeportivo = 2000;
    /// <summary>
    /// getPrecioTotal adds the sale price of the six pieces to this, with no conversion: a sedan
    /// whose pieces sell for 100 each pays 2500 + 600 = 3100 coins. Raising a value here therefore
    /// raises the payout of cars already owned.
    /// </summary>
    public int pVentaSedan = 2500, pVentaTodoCamino = 2500, pVentaTurismo = 2500, pVentaVan = 2500, pVentaAmbulancia = 5000, pVentaPolicia = 5000, pVentaTaxi = 5000, pVentaDeportivo = 5000;

    /// <summary>Base power; a value outside the models reads as SEDAN.</summary>
    public int getPotencia(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => potenciaTodoCamino,
        nombreModelos.TURISMO => potenciaTurismo,
        nombreModelos.VAN => potenciaVan,
        nombreModelos.AMBULANCIA => potenciaAmbulancia,
        nombreModelos.POLICIA => potenciaPolicia,
        nombreModelos.TAXI => potenciaTaxi,
        nombreModelos.DEPORTIVO => potenciaDeportivo,
        _ => potenciaSedan,
    };

    /// <summary>Base braking.</summary>
    public int getFreno(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => frenoTodoCamino,
        nombreModelos.TURISMO => frenoTurismo,
        nombreModelos.VAN => frenoVan,
        nombreModelos.AMBULANCIA => frenoAmbulancia,
        nombreModelos.POLICIA => frenoPolicia,
        nombreModelos.TAXI => frenoTaxi,
        nombreModelos.DEPORTIVO => frenoDeportivo,
        _ => frenoSedan,
    };

    /// <summary>Base top speed.</summary>
    public int getVelocidadMax(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => velocidadMaximaTodoCamino,
        nombreModelos.TURISMO => velocidadMaximaTurismo,
        nombreModelos.VAN => velocidadMaximaVan,
        nombreModelos.AMBULANCIA => velocidadMaximaAmbulancia,
        nombreModelos.POLICIA => velocidadMaximaPolicia,
        nombreModelos.TAXI => velocidadMaximaTaxi,
        nombreModelos.DEPORTIVO => velocidadMaximaDeportivo,
        _ => velocidadMaximaSedan,
    };

    /// <summary>Base handling.</summary>
    public int getManejo(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => manejoTodoCamino,
        nombreModelos.TURISMO => manejoTurismo,
        nombreModelos.VAN => manejoVan,
        nombreModelos.AMBULANCIA => manejoAmbulancia,
        nombreModelos.POLICIA => manejoPolicia,
        nombreModelos.TAXI => manejoTaxi,
        nombreModelos.DEPORTIVO => manejoDeportivo,
        _ => manejoSedan,
    };

    /// <summary>Base stability.</summary>
    public int getEstabilidad(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => estabilidadTodoCamino,
        nombreModelos.TURISMO => estabilidadTurismo,
        nombreModelos.VAN => estabilidadVan,
        nombreModelos.AMBULANCIA => estabilidadAmbulancia,
        nombreModelos.POLICIA => estabilidadPolicia,
        nombreModelos.TAXI => estabilidadTaxi,
        nombreModelos.DEPORTIVO => estabilidadDeportivo,
        _ => estabilidadSedan,
    };

    /// <summary>Base toughness.</summary>
    public int getDureza(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => durezaTodoCamino,
        nombreModelos.TURISMO => durezaTurismo,
        nombreModelos.VAN => durezaVan,
        nombreModelos.AMBULANCIA => durezaAmbulancia,
        nombreModelos.POLICIA => durezaPolicia,
        nombreModelos.TAXI => durezaTaxi,
        nombreModelos.DEPORTIVO => durezaDeportivo,
        _ => durezaSedan,
    };

    /// <summary>Purchase value (no rule reads it; the shop price is ValoresGenericos.getPrecioCoche).</summary>
    public int getPreCompra(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => pCompraTodoCamino,
        nombreModelos.TURISMO => pCompraTurismo,
        nombreModelos.VAN => pCompraVan,
        nombreModelos.AMBULANCIA => pCompraAmbulancia,
        nombreModelos.POLICIA => pCompraPolicia,
        nombreModelos.TAXI => pCompraTaxi,
        nombreModelos.DEPORTIVO => pCompraDeportivo,
        _ => pCompraSedan,
    };

    /// <summary>Sale value of the bare car in coins.</summary>
    public int getPreVenta(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => pVentaTodoCamino,
        nombreModelos.TURISMO => pVentaTurismo,
        nombreModelos.VAN => pVentaVan,
        nombreModelos.AMBULANCIA => pVentaAmbulancia,
        nombreModelos.POLICIA => pVentaPolicia,
        nombreModelos.TAXI => pVentaTaxi,
        nombreModelos.DEPORTIVO => pVentaDeportivo,
        _ => pVentaSedan,
    };
}

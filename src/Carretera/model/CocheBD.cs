namespace Carretera.Model;

/// <summary>A car of the player's garage: model, colour, the ids of its six pieces and, when read in full, the pieces themselves.</summary>
public sealed class CocheBD
{
    public int id;
    public nombreModelos modelo;
    public coloresCoches color;
    public int idCajaCambios, idCarroceria, idFrenos, idMotor, idSuspension, idTransmision;
    public int instalando;
    public int precioVentaMonedas;

    public CajaCambios cajaCambios;
    public Carroceria carroceria;
    public Frenos frenos;
    public Motor motor;
    public Suspension suspension;
    public Transmision transmision;

    /// <summary>A car read from its table, with its six pieces looked up by <paramref name="buscarPieza"/> (kind, id) in the order gearbox, body, brakes, engine, suspension, transmission.</summary>
    public CocheBD(int _id, nombreModelos _modelo, coloresCoches _color, int _idCajaCambios, int _idCarroceria, int _idFrenos, int _idMotor, int _idSuspension, int _idTransmision, int _instalando,
        Func<clavePatron, int, Componente> buscarPieza)
        : this(_modelo, _color, _idCajaCambios, _idCarroceria, _idFrenos, _idMotor, _idSuspension, _idTransmision, _instalando)
    {
        id = _id;
        cajaCambios = (CajaCambios)buscarPieza(clavePatron.CajaCambios, idCajaCambios);
        carroceria = (Carroceria)buscarPieza(clavePatron.Carroceria, idCarroceria);
        frenos = (Frenos)buscarPieza(clavePatron.Frenos, idFrenos);
        motor = (Motor)buscarPieza(clavePatron.Motor, idMotor);
        suspension = (Suspension)buscarPieza(clavePatron.Suspension, idSuspension);
        transmision = (Transmision)buscarPieza(clavePatron.Transmision, idTransmision);
    }

    /// <summary>A car not yet stored; no pieces are loaded.</summary>
    public CocheBD(nombreModelos _modelo, coloresCoches _color, int _idCajaCambios, int _idCarroceria, int _idFrenos, int _idMotor, int _idSuspension, int _idTransmision, int _instalando)
    {
        modelo = _modelo;
        color = _color;
        idCajaCambios = _idCajaCambios;
        idCarroceria = _idCarroceria;
        idFrenos = _idFrenos;
        idMotor = _idMotor;
        idSuspension = _idSuspension;
        idTransmision = _idTransmision;
        instalando = _instalando;
    }

    /// <summary>A car read from the save string: ids only, not installing.</summary>
    public CocheBD(int _ID, nombreModelos _modelo, coloresCoches _color, int _idCajaCambios, int _idCarroceria, int _idFrenos, int _idMotor, int _idSuspension, int _idTransmision)
        : this(_modelo, _color, _idCajaCambios, _idCarroceria, _idFrenos, _idMotor, _idSuspension, _idTransmision, 0)
    {
        id = _ID;
    }

    public int Id => id;
    public nombreModelos Modelo => modelo;
    public coloresCoches Color => color;
    public int IdCajaCambios => idCajaCambios;
    public int IdCarroceria => idCarroceria;
    public int IdFrenos => idFrenos;
    public int IdMotor => idMotor;
    public int IdSuspension => idSuspension;
    public int IdTransmision => idTransmision;
    public int PrecioVentaMonedas => precioVentaMonedas;
    public int Instalando => instalando;

    public void setID(int _id) => id = _id;
    public void setModelo(nombreModelos _modelo) => modelo = _modelo;
    public void setColor(coloresCoches _color) => color = _color;
    public void setIdCajaCambios(int _id) => idCajaCambios = _id;
    public void setIdCarroceria(int _id) => idCarroceria = _id;
    public void setIdFrenos(int _id) => idFrenos = _id;
    public void setIdMotor(int _id) => idMotor = _id;
    public void setIdTransmision(int _id) => idTransmision = _id;
    public void setIdSuspension(int _id) => idSuspension = _id;
    public void setInstalando(int _instalando) => instalando = _instalando;

    /// <summary>A copy of the car with <paramref name="pieza"/> mounted in place of its own piece of that kind: what fitting it gives.</summary>
    public CocheBD conPieza(Componente pieza)
    {
        var c = (CocheBD)MemberwiseClone();
        switch (pieza)
        {
            case CajaCambios p: c.cajaCambios = p; c.idCajaCambios = p.id; break;
            case Carroceria p: c.carroceria = p; c.idCarroceria = p.id; break;
            case Frenos p: c.frenos = p; c.idFrenos = p.id; break;
            case Motor p: c.motor = p; c.idMotor = p.id; break;
            case Suspension p: c.suspension = p; c.idSuspension = p.id; break;
            case Transmision p: c.transmision = p; c.idTransmision = p.id; break;
        }
        return c;
    }

    // Totals: the model's base plus each carrying piece converted on its own, so remainders are dropped per piece.

    public int getPotenciaTotal() => ManagerModelos.Instance.getPotencia(modelo)
        + ValoresGenericos.convertirValorAPotencia(cajaCambios.potencia)
        + ValoresGenericos.convertirValorAPotencia(motor.potencia)
        + ValoresGenericos.convertirValorAPotencia(transmision.potencia);

    public int getFrenoTotal() => ManagerModelos.Instance.getFreno(modelo)
        + ValoresGenericos.convertirValorAFreno(transmision.freno)
        + ValoresGenericos.convertirValorAFreno(frenos.freno)
        + ValoresGenericos.convertirValorAFreno(cajaCambios.freno);

    public int getVelMaxTotal() => ManagerModelos.Instance.getVelocidadMax(modelo)
        + ValoresGenericos.convertirValorAVelMax(carroceria.velocidadMaxima)
        + ValoresGenericos.convertirValorAVelMax(motor.velocidadMaxima)
        + ValoresGenericos.convertirValorAVelMax(cajaCambios.velocidadMaxima);

    public int getManejoTotal() => ManagerModelos.Instance.getManejo(modelo)
        + ValoresGenericos.convertirValorAManejo(transmision.manejo)
        + ValoresGenericos.convertirValorAManejo(suspension.manejo)
        + ValoresGenericos.convertirValorAManejo(frenos.manejo);

    public int getEstabilidadTotal() => ManagerModelos.Instance.getEstabilidad(modelo)
        + ValoresGenericos.convertirValorAEstabilidad(carroceria.estabilidad)
        + ValoresGenericos.convertirValorAEstabilidad(suspension.estabilidad)
        + ValoresGenericos.convertirValorAEstabilidad(frenos.estabilidad);

    public int getDurezaTotal() => ManagerModelos.Instance.getDureza(modelo)
        + ValoresGenericos.convertirValorADureza(carroceria.dureza)
        + ValoresGenericos.convertirValorADureza(suspension.dureza)
        + ValoresGenericos.convertirValorADureza(motor.dureza);

    /// <summary>Coins paid for selling the car: the model's sale value plus the sale price of its six pieces.</summary>
    public int getPrecioTotal() => ManagerModelos.Instance.getPreVenta(modelo)
        + cajaCambios.precioVenta + carroceria.precioVenta + frenos.precioVenta
        + motor.precioVenta + suspension.precioVenta + transmision.precioVenta;
}

/*
 * Describes one piece table so that TablasPiezas can build the same SQL for any kind: Leer turns a
 * row into a record and Estadisticas takes the three statistics back out for writing.
 */
namespace Carretera.Persistence;

/// <summary>One of the six piece tables: its name, its INSERT text, its three statistic columns in order, and how a row becomes a record.</summary>
internal sealed class TablaPieza<T> where T : Componente
{
    public delegate T Constructor(int id, clavePatron clave, int s1, int s2, int s3, rarezaOpciones rareza, int precioVenta, int precioInstalacion, int tiempoInstalacion, int instalada);

    public readonly string tabla;
    public readonly string insert;
    /// <summary>
    /// The order is a contract: names 0, 1 and 2 feed s1, s2 and s3 of the constructor, and the
    /// INSERT columns and the tuple from valores must follow it too.
    /// </summary>
    public readonly string[] estadisticas;
    public readonly string columnaCoche;
    readonly Constructor crear;
    readonly Func<T, (int, int, int)> valores;

    public TablaPieza(string tabla, string insert, string[] estadisticas, string columnaCoche, Constructor crear, Func<T, (int, int, int)> valores)
    {
        this.tabla = tabla;
        this.insert = insert;
        this.estadisticas = estadisticas;
        this.columnaCoche = columnaCoche;
        this.crear = crear;
        this.valores = valores;
    }

    public (int, int, int) Estadisticas(T pieza) => valores(pieza);

    /// <summary>
    /// Columns are found by name, so their order in the table does not matter.
    /// </summary>
    public T Leer(Sentencia fila) => crear(
        fila.Entero("id"),
        (clavePatron)fila.Entero("clave_pieza"),
        fila.Entero(estadisticas[0]),
        fila.Entero(estadisticas[1]),
        fila.Entero(estadisticas[2]),
        (rarezaOpciones)fila.Entero("rareza"),
        fila.Entero("precio_venta"),
        fila.Entero("precio_instalacion"),
        fila.Entero("tiempo_instalacion"),
        fila.Entero("instalada"));
}

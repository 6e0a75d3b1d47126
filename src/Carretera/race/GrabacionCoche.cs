namespace Carretera.Race;

/// <summary>One car's run, a sample per physics step from the step the recording began.</summary>
public sealed class GrabacionCoche
{
    public nombreModelos modelo = nombreModelos.SEDAN;
    public coloresCoches color = coloresCoches.Blanco;
    /// <summary>Who drove it, as the replay names the car.</summary>
    public string nombre = "";
    /// <summary>A ghost's run: drawn see-through in the replay.</summary>
    public bool fantasma;
    /// <summary>The step of the race clock its first sample was taken at (a car that joined late starts after 0).</summary>
    public int primerPaso;
    public readonly List<MuestraCoche> muestras = new();

    public int Pasos => muestras.Count;
    /// <summary>The step of the race clock of its last sample.</summary>
    public int UltimoPaso => primerPaso + muestras.Count - 1;

    /// <summary>The car at a (fractional) step of the race clock: held at its first pose before, at its last after.</summary>
    public MuestraCoche En(double paso)
    {
        if (muestras.Count == 0) return new MuestraCoche { rotacion = System.Numerics.Quaternion.Identity };
        double local = paso - primerPaso;
        if (local <= 0) return muestras[0];
        if (local >= muestras.Count - 1) return muestras[^1];
        int i = (int)local;
        return MuestraCoche.Entre(muestras[i], muestras[i + 1], (float)(local - i));
    }
}

namespace Carretera.Menu;

/// <summary>One page: a picture, the key of its translated text and where its text goes.</summary>
public sealed class PasoTutorial
{
    public int imagen;
    public string texto;
    public int posicion;

    public PasoTutorial(int imagen, string texto, int posicion = 0) { this.imagen = imagen; this.texto = texto; this.posicion = posicion; }
}

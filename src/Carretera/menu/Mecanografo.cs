using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>Types a translated text into a label one character every 0.03 s, with the letter sound on each.</summary>
public static class Mecanografo
{
    public const float segundosPorLetra = 0.03f;

    public static IEnumerator Escribir(Text destino, string clave, Action sonidoPonerLetra)
    {
        destino.text = "";
        var texto = Translations.Get(clave);
        foreach (char letra in texto)
        {
            destino.text += letra;
            sonidoPonerLetra?.Invoke();
            yield return new WaitForSeconds(segundosPorLetra);
        }
    }
}

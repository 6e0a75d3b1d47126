using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>The countdown every race starts with: 4, 3, 2, 1 a second each, then the release.</summary>
public static class CuentaAtrasCarrera
{
    /// <summary>Shows each number on <paramref name="texto"/> and hands it to <paramref name="fijar"/>; 0 once the cars are released and the text is put away.</summary>
    public static IEnumerator Contar(Text texto, Action<int> fijar)
    {
        fijar(4);
        if (texto != null) { texto.gameObject.SetActive(true); texto.text = "4"; }
        for (int n = 3; n >= 1; n--)
        {
            yield return new WaitForSeconds(1f);
            fijar(n);
            if (texto != null) texto.text = n.ToString();
        }
        yield return new WaitForSeconds(1f);
        fijar(0);
        texto?.gameObject.SetActive(false);
    }
}

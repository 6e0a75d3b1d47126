using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Ui;

namespace Carretera.Ai;

/// <summary>
/// The health of a car someone else drives (an opponent, traffic, a remote player): its floating health bar,
/// shown for two seconds after each hit, its brake lights, and what a hit is: anything but a "nonCollision"
/// object, and not the same scrape carried on.
/// </summary>
public sealed class SaludCoche : Component
{
    public float dureza, durezaMax;
    public GameObject canvasHealthBar;
    public Slider healthBar;
    public GameObject brakeLights;
    readonly RoceMuro roce = new();
    Coroutine ocultando;

    /// <summary>Full health now, the bar reaching from 0 to full, hidden.</summary>
    public void llenar()
    {
        dureza = durezaMax;
        if (healthBar != null) { healthBar.minValue = 0; healthBar.maxValue = durezaMax; healthBar.SetValueWithoutNotify(dureza); }
        canvasHealthBar?.SetActive(false);
    }

    /// <summary>Whether <paramref name="c"/> is a hit: then the bar shows for two seconds. Scenery that does not count and a scrape carried on are not.</summary>
    public bool golpe(Collision c)
    {
        if (c.gameObject?.tag == "nonCollision" || roce.Continua(c)) return false;
        if (ocultando != null) StopCoroutine(ocultando);
        ocultando = StartCoroutine(ocultarHealthBar());
        canvasHealthBar?.SetActive(true);
        return true;
    }

    IEnumerator ocultarHealthBar()
    {
        yield return new WaitForSeconds(2f);
        canvasHealthBar?.SetActive(false);
        ocultando = null;
    }

    /// <summary>Takes <paramref name="daño"/> off the health and shows it; whether the car is broken now.</summary>
    public bool recibirDaño(float daño)
    {
        dureza -= daño;
        healthBar?.SetValueWithoutNotify(dureza);
        return dureza <= 0;
    }

    /// <summary>The health shown as it was reported from elsewhere (a remote player's car).</summary>
    public void mostrar(float valor)
    {
        dureza = valor;
        healthBar?.SetValueWithoutNotify(dureza);
    }

    public float calcularPorcentaje() => durezaMax == 0 ? 0 : dureza * 100f / durezaMax / 100f;

    public void luces(bool on) { if (brakeLights != null && brakeLights.activeSelf != on) brakeLights.SetActive(on); }
}

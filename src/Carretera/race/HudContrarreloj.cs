using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>
/// The time trial's read-outs: the clock, the gates passed, the split at the last gate against the ghost
/// raced (green ahead, red behind) for a few seconds, and the finish card's time, reference and gap.
/// </summary>
public sealed class HudContrarreloj : Component
{
    /// <summary>How long a split stays on screen after its gate, seconds.</summary>
    public const float SegundosParcial = 4f;

    public ContrarrelojManager manager;
    public Text reloj, puertas, parcial, diferenciaParcial, referencia;
    public GameObject grupoParcial;
    public Text finTiempo, finReferencia, finDiferencia;
    public GameObject finRecord, finSinReferencia;
    /// <summary>The ghost's time and the gap rows of the finish card, labels included: left out when no ghost was raced.</summary>
    public GameObject[] filasReferencia = Array.Empty<GameObject>();
    /// <summary>What the online best times said of the run, on the finish card.</summary>
    public Text estadoOnline;
    int parcialesVistos;
    float parcialHasta;
    EstadoCarrera estadoVisto;

    public override void Start()
    {
        grupoParcial?.SetActive(false);
        if (referencia == null || manager == null) return;
        var f = manager.fantasma;
        var texto = referencia.GetComponent<LocalizedText>() ?? referencia.gameObject.AddComponent<LocalizedText>();
        if (f == null) texto.SetKey("contrarrelojSinFantasma");
        else if (manager.rival.Length > 0) texto.SetKey("contrarrelojContraRival", manager.rival, FormatoTiempo.Texto(f.tiempoMs));
        else texto.SetKey("contrarrelojContraMejor", FormatoTiempo.Texto(f.tiempoMs));
    }

    public override void Update()
    {
        if (manager == null) return;
        if (reloj != null) reloj.text = FormatoTiempo.Texto(manager.TiempoMs);
        int n = manager.NumeroPuertas;
        if (puertas != null) puertas.text = Math.Min(manager.parciales.Count, n) + "/" + n;
        if (manager.parciales.Count != parcialesVistos)
        {
            parcialesVistos = manager.parciales.Count;
            mostrarParcial();
        }
        if (grupoParcial != null && grupoParcial.activeSelf && Time.unscaledTime > parcialHasta) grupoParcial.SetActive(false);
        if (manager.estado != estadoVisto)
        {
            estadoVisto = manager.estado;
            if (estadoVisto == EstadoCarrera.Terminada) mostrarFin();
        }
    }

    void mostrarParcial()
    {
        if (grupoParcial == null || parcialesVistos == 0) return;
        grupoParcial.SetActive(true);
        parcialHasta = Time.unscaledTime + SegundosParcial;
        if (parcial != null) parcial.text = FormatoTiempo.Texto(manager.parciales[^1]);
        Diferencia(diferenciaParcial, manager.DiferenciaUltimaPuerta);
    }

    void mostrarFin()
    {
        grupoParcial?.SetActive(false);
        if (finTiempo != null) finTiempo.text = FormatoTiempo.Texto(manager.tiempoFinal);
        var f = manager.fantasma;
        if (finReferencia != null) finReferencia.text = f != null ? FormatoTiempo.Texto(f.tiempoMs) : "";
        Diferencia(finDiferencia, manager.DiferenciaFinal);
        finRecord?.SetActive(manager.nuevoRecord);
        finSinReferencia?.SetActive(f == null);
        foreach (var o in filasReferencia) o.SetActive(f != null);
    }

    /// <summary>Says on the finish card what the online best times made of the run; nothing once the scene has gone.</summary>
    public void EstadoOnline(string clave, params object[] args)
    {
        if (estadoOnline == null || estadoOnline.gameObject.IsDestroyed) return;
        (estadoOnline.GetComponent<LocalizedText>() ?? estadoOnline.gameObject.AddComponent<LocalizedText>()).SetKey(clave, args);
    }

    static void Diferencia(Text t, int? ms)
    {
        if (t == null) return;
        t.text = ms is int d ? FormatoTiempo.Diferencia(d) : "";
        t.color = ms is not int v || v == 0 ? Theme.TextColor : v < 0 ? Theme.Success : Theme.Danger;
    }
}

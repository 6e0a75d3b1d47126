using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>The replay's bar as it plays: where in the race it is, whose car it follows, and the state of its buttons.</summary>
public sealed class HudRepeticion : Component
{
    public ReproductorRepeticion reproductor;
    public Slider barra;
    public Text tiempo, coche;
    public LocalizedText pausa, velocidad, camara;

    public override void Update()
    {
        var r = reproductor;
        if (r == null || !r.Activa) return;
        barra?.SetValueWithoutNotify(r.Fraccion);
        if (tiempo != null) tiempo.text = FormatoTiempo.Texto(r.Segundos) + " / " + FormatoTiempo.Texto(r.repeticion.Duracion);
        if (coche != null) coche.text = r.CocheSeguido?.nombre ?? "";
        Poner(pausa, r.pausada ? "repeticionSeguir" : "repeticionPausa");
        Poner(velocidad, r.velocidad < 1f ? "repeticionLenta" : r.velocidad > 1f ? "repeticionRapida" : "repeticionNormal");
        Poner(camara, r.camara?.modo == ModoCamara.Pista ? "repeticionCamaraPista" : "repeticionCamaraDetras");
    }

    static void Poner(LocalizedText t, string clave) { if (t != null && t.Key != clave) t.SetKey(clave); }
}

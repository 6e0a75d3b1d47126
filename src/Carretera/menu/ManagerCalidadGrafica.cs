using System.Globalization;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>The graphics section of the settings: the quality level, applied at once, and what that level draws.</summary>
public sealed class ManagerCalidadGrafica : Component
{
    public Dropdown calidad;
    public Text detalle;

    public void Conectar() => calidad.onValueChanged.AddListener(i => { CalidadGrafica.Aplicar((QualityLevel)i); Mostrar(); });

    public override void OnEnable() { Translations.Changed += Mostrar; Mostrar(); }
    public override void OnDisable() => Translations.Changed -= Mostrar;

    public void Mostrar()
    {
        if (calidad == null) return;
        calidad.options.Clear();
        calidad.options.AddRange(CalidadGrafica.Nombres.Select(Translations.Get));
        calidad.SetValueWithoutNotify((int)CalidadGrafica.Actual);
        // Read from the level's own preset, so the words follow the renderer's numbers.
        var q = QualityPreset.Of(CalidadGrafica.Actual);
        var c = CultureInfo.InvariantCulture;
        var sombras = q.Shadows ? string.Format(c, Translations.Get("sombrasSi"), q.ShadowMapSize, MathF.Round(q.ShadowDistance)) : Translations.Get("sombrasNo");
        detalle.text = string.Format(c, Translations.Get("calidadDetalle"), sombras, MathF.Round(q.DrawDistance * 100), MathF.Round(q.SmokeDensity * 100));
    }
}

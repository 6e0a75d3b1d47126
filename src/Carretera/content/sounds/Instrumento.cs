namespace Carretera.Content.Sounds;

/// <summary>The instruments the radio's songs are played on.</summary>
public enum Instrumento
{
    Bombo, Caja, Palmas, HiHat, HiHatAbierto, Shaker, Aro, Platillo,
    BajoSintetico, BajoPulsado, PianoElectrico, GuitarraPulsada, GuitarraDistorsionada,
    Pad, Lead, Organo, Campana,
}

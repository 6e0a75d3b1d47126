namespace Carretera.Engine;

/// <summary>What a stretch of the world is made of: the look it is drawn with and the grip it gives a tyre.</summary>
public enum Surface : byte
{
    Plain = 0,
    Asphalt,
    LanePaint,
    Kerb,
    Pavement,
    Concrete,
    Grass,
    Sand,
    Snow,
    Gravel,
    Rock,
    Water,
    CarPaint,
    Glass,
    Metal,
    Foliage,
    Bark,
    Rubber,
    RoofTile,
    Plaster,
}

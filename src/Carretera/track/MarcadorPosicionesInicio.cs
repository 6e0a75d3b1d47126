using Carretera.Engine;

namespace Carretera.Track;

/// <summary>Marks a route's start grid: each child transform is one start slot, first slot first.</summary>
public sealed class MarcadorPosicionesInicio : Component
{
}

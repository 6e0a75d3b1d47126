using Carretera.Engine;

namespace Carretera;

/// <summary>The game's own automation commands on top of the engine's.</summary>
public static class ScriptCommands
{
    public static void Install(ScriptRunner runner)
    {
    }
}

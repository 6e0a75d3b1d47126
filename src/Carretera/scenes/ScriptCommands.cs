using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera;

/// <summary>The game's own automation commands on top of the engine's.</summary>
public static class ScriptCommands
{
    public static void Install(ScriptRunner runner)
    {
        // "sound NAME" plays one of the game's effects once, to check what reaches the speakers or a capture.
        runner.Commands["sound"] = nombre =>
        {
            var clip = Sonidos.Efectos.FirstOrDefault(c => c.name == nombre);
            if (clip == null) return "no sound '" + nombre + "' (there are " + string.Join(", ", Sonidos.Efectos.Select(c => c.name)) + ")";
            var fuente = GameObject.Find("(script) sound")?.GetComponent<AudioSource>();
            if (fuente == null)
            {
                var o = new GameObject("(script) sound");
                GameObject.DontDestroyOnLoad(o);
                fuente = o.AddComponent<AudioSource>();
            }
            fuente.PlayOneShot(clip);
            return null;
        };
    }
}

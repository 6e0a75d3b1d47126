namespace Carretera.Desktop;

/// <summary>Hands the game's mixed sound to the audio device, when there is one.</summary>
internal sealed class AudioOutput
{
    public void Start() { }
    public void Update() { }
    public void Stop() { }
}

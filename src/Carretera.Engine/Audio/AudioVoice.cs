namespace Carretera.Engine.Audio;

/// <summary>One playing clip of a source and its place in the clip.</summary>
internal sealed class AudioVoice
{
    public AudioClip clip;
    public double position;
    public bool playing, paused;
    public float volumeScale = 1f;
    // Gains used at the end of the last mixed block, ramped from to avoid clicks; fresh = no ramp yet.
    public float lastLeft, lastRight;
    public bool fresh = true;

    public void Reset(AudioClip c) { clip = c; position = 0; playing = false; paused = false; fresh = true; }
}

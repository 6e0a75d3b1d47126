using Carretera.Engine;
using Carretera.Engine.Audio;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>Hands the game's mixed sound to the audio device, when there is one; otherwise the game advances the mix itself, silently.</summary>
internal sealed class AudioOutput
{
    // Two device buffers of this many frames: about 46 ms each, enough to ride out a slow frame.
    const int BufferFrames = 2048;
    readonly float[] buffer = new float[BufferFrames * AudioMixer.Channels];
    AudioStream stream;
    bool ready;

    public void Start()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Debug.Log("no audio device: the game runs silently");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Debug.LogError("the audio device refused a stream: the game runs silently");
                Raylib.CloseAudioDevice();
                return;
            }
            Fill();
            Raylib.PlayAudioStream(stream);
            ready = true;
            AudioMixer.DeviceDriven = true;
        }
        catch (Exception e)
        {
            Debug.LogError("audio output failed to start, the game runs silently: " + e.Message);
            ready = false;
            AudioMixer.DeviceDriven = false;
        }
    }

    public void Update()
    {
        if (ready) Fill();
    }

    unsafe void Fill()
    {
        // At most both buffers per call; each refill mixes the next stretch of the game's sound.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            AudioMixer.Render(buffer, BufferFrames);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Stop()
    {
        AudioMixer.DeviceDriven = false;
        if (!ready) return;
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

using System.Numerics;

namespace Carretera.Engine.Audio;

/// <summary>The ears of the scene (on the camera): 3D sources are heard relative to its position and facing.</summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => AudioMixer.SetListener(this);
    public override void LateUpdate() => AudioMixer.SetListener(this);
    public override void OnDisable() => AudioMixer.ClearListener(this);
    public override void OnDestroy() => AudioMixer.ClearListener(this);

    internal Vector3 Position => transform.position;
    internal Quaternion Rotation => transform.rotation;
}

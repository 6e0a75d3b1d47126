using System.Numerics;

namespace Carretera.Engine.Audio;

/// <summary>The ears of the scene (on the camera): 3D sources are heard relative to its position and facing.</summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => gameObject.World.Mixer.SetListener(this);
    public override void LateUpdate() => gameObject.World.Mixer.SetListener(this);
    public override void OnDisable() => gameObject.World.Mixer.ClearListener(this);
    public override void OnDestroy() => gameObject.World.Mixer.ClearListener(this);

    internal Vector3 Position => transform.position;
    internal Quaternion Rotation => transform.rotation;
}

namespace Carretera.Engine.Render;

/// <summary>
/// A light: the sun (along this object's forward) or a headlight. Headlights light the road only in
/// scenes that switch lamps on (<see cref="RenderSettings.lampsLit"/>).
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;
    /// <summary>Distance in metres at which a headlight has faded out.</summary>
    public float range = 10f;
    /// <summary>Full width of a spot's cone in degrees.</summary>
    public float spotAngle = 50f;

    /// <summary>The first enabled directional light.</summary>
    public static Light sun
    {
        get
        {
            var list = GameLoop.Current?.Registry.OfExactType(typeof(Light));
            if (list == null) return null;
            foreach (var c in list)
                if (c.enabled && ((Light)c).type == LightType.Directional && !c.gameObject.IsDestroyed && c.gameObject.activeInHierarchy) return (Light)c;
            return null;
        }
    }

    /// <summary>Every live light of the current world (the host skips inactive ones).</summary>
    public static ComponentView<Light> All => ComponentView<Light>.Of(GameLoop.Ambient);
}

namespace Carretera.Engine.Render;

/// <summary>The sun: light along this object's forward direction.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;

    public static Light sun
    {
        get
        {
            var list = GameLoop.Current?.Registry.OfExactType(typeof(Light));
            if (list == null) return null;
            foreach (var c in list)
                if (c.enabled && !c.gameObject.IsDestroyed && c.gameObject.activeInHierarchy) return (Light)c;
            return null;
        }
    }
}

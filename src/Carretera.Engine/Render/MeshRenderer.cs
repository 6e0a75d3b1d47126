namespace Carretera.Engine.Render;

/// <summary>Draws a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh;
    public Material material = new("Blanco", Color.White);

    /// <summary>Every live renderer of the current world, in the order they were made (the host skips inactive ones).</summary>
    public static IReadOnlyList<MeshRenderer> All => Of(GameLoop.Ambient);

    /// <summary>Every live renderer of <paramref name="world"/>, without copying; do not change the world while reading it.</summary>
    public static IReadOnlyList<MeshRenderer> Of(GameLoop world) => new Listed(world.Registry.OfExactType(typeof(MeshRenderer)));

    // A typed view over the registry's list, so the host walks it without a copy.
    sealed class Listed : IReadOnlyList<MeshRenderer>
    {
        readonly List<Component> items;
        public Listed(List<Component> items) { this.items = items; }
        public MeshRenderer this[int i] => (MeshRenderer)items[i];
        public int Count => items?.Count ?? 0;
        public IEnumerator<MeshRenderer> GetEnumerator() { for (int i = 0; i < Count; i++) yield return (MeshRenderer)items[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

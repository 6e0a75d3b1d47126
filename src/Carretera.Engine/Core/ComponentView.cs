using System.Collections;

namespace Carretera.Engine;

/// <summary>A typed, read-only view over a world registry's list of one component type: walked by index, nothing copied.</summary>
public readonly struct ComponentView<T> : IReadOnlyList<T> where T : Component
{
    readonly List<Component> items;
    internal ComponentView(List<Component> items) { this.items = items; }

    /// <summary>The live components of exactly type T in <paramref name="world"/>.</summary>
    public static ComponentView<T> Of(GameLoop world) => new(world.Registry.OfExactType(typeof(T)));

    public T this[int i] => (T)items[i];
    public int Count => items?.Count ?? 0;
    public IEnumerator<T> GetEnumerator() { for (int i = 0; i < Count; i++) yield return (T)items[i]; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

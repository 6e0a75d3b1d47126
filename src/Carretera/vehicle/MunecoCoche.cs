using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>
/// A car that is only seen: the model's meshes and wheels, put where it is told, with no body or collider,
/// so nothing can touch it. Ghosts and replays drive it from recorded poses.
/// </summary>
public sealed class MunecoCoche : Component
{
    public nombreModelos modelo;
    /// <summary>Visible wheels front-left, front-right, rear-left, rear-right; the front two steer.</summary>
    public Transform[] ruedas = Array.Empty<Transform>();
    public BlobShadow sombra;

    /// <summary>
    /// Makes one: painted with <paramref name="pintura"/>; with <paramref name="transparencia"/> under 1 every
    /// part is drawn see-through in that paint's hue (a ghost), and casts no shadow.
    /// </summary>
    public static MunecoCoche Crear(string nombre, nombreModelos modelo, Material pintura, float transparencia = 1f)
    {
        var m = MallaCoche.De(modelo);
        var f = m.forma;
        var raiz = new GameObject(nombre);
        raiz.SetActive(false);
        var mu = raiz.AddComponent<MunecoCoche>();
        mu.modelo = modelo;
        bool fantasma = transparencia < 1f;
        var color = pintura?.color ?? Color.White;
        Material Tinte(string n, Color c, bool emisiva = false) =>
            fantasma ? new Material(n, Color.Lerp(c, color, 0.6f).WithAlpha(transparencia), emisiva) : new Material(n, c, emisiva);
        Pieza(raiz.transform, "Carroceria", m.carroceria, fantasma ? Tinte("Carroceria", color) : pintura ?? new Material("Blanco", Color.White));
        Pieza(raiz.transform, "Detalles", m.detalles, Tinte("Detalles", Color.White));
        Pieza(raiz.transform, "Luces", m.luces, Tinte("Luces", Color.White, true));
        mu.ruedas = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * f.via / 2, z = (i < 2 ? 1 : -1) * f.batalla / 2;
            var rueda = Pieza(raiz.transform, "Rueda" + i, m.rueda, Tinte("Rueda", Color.White));
            rueda.localPosition = new Vector3(x, f.radioRueda, z);
            mu.ruedas[i] = rueda;
        }
        if (!fantasma)
        {
            mu.sombra = raiz.AddComponent<BlobShadow>();
            mu.sombra.size = new Vector2(f.ancho * 1.45f, f.largo * 1.22f);
            mu.sombra.groundMask = ~Layers.Mask(Layers.IgnoreRaycast, Capas.CochesIA, Capas.Jugador, Capas.Camara, Capas.CheckPoints);
        }
        raiz.SetActive(true);
        return mu;
    }

    /// <summary>Puts the car in a pose: body, front wheels' steer (degrees) and the wheels' spin (degrees).</summary>
    public void Poner(Vector3 posicion, Quaternion rotacion, float giro, float vuelta)
    {
        transform.position = posicion;
        transform.rotation = rotacion;
        float v = MathX.Wrap360(vuelta);
        for (int i = 0; i < ruedas.Length; i++)
            ruedas[i].localRotation = MathX.Euler(v, i < 2 ? giro : 0f, 0f);
    }

    static Transform Pieza(Transform padre, string nombre, Mesh malla, Material material)
    {
        var go = new GameObject(nombre);
        go.transform.SetParent(padre);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = malla; r.material = material;
        return go.transform;
    }
}

using System.Numerics;

namespace Carretera.Engine.Render;

/// <summary>
/// Pictures of 3D models drawn once by the host and cached by name: a car in one colour for the
/// garage screens. The game asks for a picture id; the host renders pending ones at the next frame.
/// </summary>
public static class ModelPictures
{
    /// <summary>One mesh of the model with its pose and tint.</summary>
    public readonly record struct Part(Mesh mesh, Matrix4x4 pose, Color tint, bool emissive = false);

    public sealed class Request
    {
        public string name;
        public int id;
        public int width, height;
        public Part[] parts;
    }

    /// <summary>The picture id for <paramref name="name"/>; the parts are built and drawn only the first time.</summary>
    public static int Get(string name, Func<IEnumerable<Part>> parts, int width = 320, int height = 200)
    {
        var world = GameLoop.Ambient;
        var q = world.ModelPictureRequests;
        lock (q.requests)
        {
            if (q.requests.TryGetValue(name, out var r)) return r.id;
            r = new Request { name = name, id = world.PictureTable.Reserve("modelo:" + name), width = width, height = height, parts = parts().ToArray() };
            q.requests[name] = r;
            q.pending.Enqueue(r);
            return r.id;
        }
    }

    /// <summary>Requests not yet drawn (the host takes them).</summary>
    public static bool TryTake(out Request r)
    {
        var q = GameLoop.Ambient.ModelPictureRequests;
        lock (q.requests) return q.pending.TryDequeue(out r);
    }

    /// <summary>The model pictures asked for in one world.</summary>
    public sealed class Requests
    {
        internal readonly Dictionary<string, Request> requests = new();
        internal readonly Queue<Request> pending = new();
    }

}

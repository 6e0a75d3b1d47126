namespace Carretera.Engine.Ui;

/// <summary>A picture made by the game: RGBA pixels, top row first.</summary>
public sealed class Picture
{
    public int Id { get; internal set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Bumped when the pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }

    public Picture(int width, int height, byte[] rgba = null)
    {
        Width = width; Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public void Changed() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = (byte)(MathX.Clamp01(c.r) * 255); Rgba[i + 1] = (byte)(MathX.Clamp01(c.g) * 255);
        Rgba[i + 2] = (byte)(MathX.Clamp01(c.b) * 255); Rgba[i + 3] = (byte)(MathX.Clamp01(c.a) * 255);
    }
}

/// <summary>
/// The pictures of the game by id, for <see cref="Image.textureId"/>. Pictures drawn in code are
/// registered with their pixels; the window host uploads them. Ids can also be reserved for
/// pictures the host renders itself (a car drawn to an image).
/// </summary>
public static class Pictures
{
    static Table Now => GameLoop.Ambient.PictureTable;

    public static IReadOnlyDictionary<int, Picture> All => Now.All;

    /// <summary>Registers pixels under a name (the same name returns the same id); returns the id.</summary>
    public static int Register(string name, Picture p) => Now.Register(name, p);

    /// <summary>The id registered under a name, or 0.</summary>
    public static int Find(string name) => Now.Find(name);

    /// <summary>Reserves an id for a picture that the host makes (no pixels here).</summary>
    public static int Reserve(string name) => Now.Reserve(name);

    public static Picture Get(int id) => Now.Get(id);

    /// <summary>Copies every registered picture into <paramref name="into"/> (cleared first), safely against painters on other threads.</summary>
    public static void CopyAll(List<Picture> into) => Now.CopyAll(into);

    /// <summary>The pictures of one world; painting workers may register into it from other threads.</summary>
    public sealed class Table
    {
        readonly Dictionary<int, Picture> byId = new();
        readonly Dictionary<string, int> byName = new();
        int nextId = 1;

        public IReadOnlyDictionary<int, Picture> All => byId;

        /// <summary>Registers pixels under a name (the same name returns the same id); returns the id.</summary>
        public int Register(string name, Picture p)
        {
            lock (byId)
            {
                if (name != null && byName.TryGetValue(name, out var existing)) { byId[existing] = p; p.Id = existing; p.Changed(); return existing; }
                p.Id = nextId++;
                byId[p.Id] = p;
                if (name != null) byName[name] = p.Id;
                return p.Id;
            }
        }

        /// <summary>The id registered under a name, or 0.</summary>
        public int Find(string name) { lock (byId) return byName.TryGetValue(name, out var id) ? id : 0; }

        /// <summary>Reserves an id for a picture that the host makes (no pixels here).</summary>
        public int Reserve(string name)
        {
            lock (byId)
            {
                if (byName.TryGetValue(name, out var id)) return id;
                id = nextId++;
                byName[name] = id;
                return id;
            }
        }

        public Picture Get(int id) { lock (byId) return byId.TryGetValue(id, out var p) ? p : null; }

        public void CopyAll(List<Picture> into)
        {
            into.Clear();
            lock (byId) foreach (var p in byId.Values) into.Add(p);
        }
    }
}

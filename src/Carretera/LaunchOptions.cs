using System.Globalization;

namespace Carretera;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    public string DataDir;
    public bool Headless;
    public float? QuitAfter;
    public string Script;
    public string Screenshot;
    public int Width = 1280, Height = 720;
    public bool TestDrive;
    public string AudioCapture;
    public string Bench;
    /// <summary>Address of a standalone services server; null = the setting, else the embedded server.</summary>
    public string Services;

    public const string Usage =
        "options: --data-dir DIR  --headless  --quit-after S  --script FILE  --screenshot FILE  --size WxH  --test-drive  --audio-capture FILE  --services URL";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--quit-after":
                    var q = Next();
                    if (!float.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                        throw new ArgumentException("--quit-after needs a number of seconds, not '" + q + "'");
                    o.QuitAfter = s; break;
                case "--script": o.Script = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--size":
                    var sz = Next().Split('x', 'X');
                    if (sz.Length != 2 || !int.TryParse(sz[0], out o.Width) || !int.TryParse(sz[1], out o.Height) || o.Width < 320 || o.Height < 240)
                        throw new ArgumentException("--size needs WxH of at least 320x240");
                    break;
                case "--test-drive": o.TestDrive = true; break;
                case "--audio-capture": o.AudioCapture = Next(); break;
                case "--bench": o.Bench = Next(); break;
                case "--services":
                    var u = Next();
                    if (!Uri.TryCreate(u, UriKind.Absolute, out var url) || (url.Scheme != "http" && url.Scheme != "https"))
                        throw new ArgumentException("--services needs an http:// or https:// address, not '" + u + "'");
                    o.Services = u; break;
                default: throw new ArgumentException("unknown option '" + args[i] + "'");
            }
        }
        return o;
    }
}

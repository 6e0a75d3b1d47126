using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    /// <summary>Whether --size was given: it then wins over the kept window settings for this run.</summary>
    public bool SizeGiven;
    public bool TestDrive;
    public string AudioCapture;
    public string Bench;
    /// <summary>Set by --help: print <see cref="Help"/> and exit without starting the game.</summary>
    public bool HelpRequested;
    /// <summary>Address of a standalone services server; null = the setting, else the embedded server.</summary>
    public string Services;

    public const int MinWidth = 320, MinHeight = 240;
    public static readonly string[] Benchmarks = { "handling", "physics", "frames", "garbage", "carreras", "trafico" };
    /// <summary>A benchmark's name without its arguments ("frames=4", "trafico:2:3").</summary>
    static string NombreBanco(string n) => n.Split(':', '=')[0];

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with one readable line on a bad one.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        var cli = new Cli();
        var result = cli.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0) throw new ArgumentException(result.Errors[0].Message);
        var o = new LaunchOptions
        {
            HelpRequested = result.GetResult(cli.Help) != null,
            DataDir = result.GetValue(cli.DataDir),
            Headless = result.GetValue(cli.Headless),
            QuitAfter = result.GetValue(cli.QuitAfter),
            Script = result.GetValue(cli.Script),
            Screenshot = result.GetValue(cli.Screenshot),
            TestDrive = result.GetValue(cli.TestDrive),
            AudioCapture = result.GetValue(cli.AudioCapture),
            Bench = result.GetValue(cli.Bench),
            Services = result.GetValue(cli.Services),
        };
        if (result.GetValue(cli.Size) is (int w, int h)) { o.Width = w; o.Height = h; o.SizeGiven = true; }
        return o;
    }

    /// <summary>The usage text that --help prints.</summary>
    public static string Help()
    {
        var cli = new Cli();
        var text = new StringWriter();
        cli.Root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    }

    /// <summary>One line telling where to find the usage, printed after an error.</summary>
    public const string Usage = "run with --help for the options";

    /// <summary>
    /// Checks what the options name on disk before anything is opened: the script file exists and the
    /// data folder is (or can be made) a folder. Returns one line saying what is wrong, or null.
    /// </summary>
    public string CheckFiles()
    {
        if (Script != null && !File.Exists(Script))
            return Directory.Exists(Script) ? "--script: '" + Script + "' is a folder, not a script file" : "--script: no file '" + Script + "'";
        if (AudioCapture != null)
        {
            if (Directory.Exists(AudioCapture)) return "--audio-capture: '" + AudioCapture + "' is a folder, not a file";
            var folder = Path.GetDirectoryName(Path.GetFullPath(AudioCapture));
            if (folder != null && !Directory.Exists(folder)) return "--audio-capture: there is no folder '" + folder + "' to write the file in";
        }
        var data = DataDir;
        if (data != null)
        {
            if (File.Exists(data)) return "--data-dir: '" + data + "' is a file, not a folder";
            try { Directory.CreateDirectory(data); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                return "--data-dir: the folder '" + data + "' cannot be created (" + e.Message + ")";
            }
        }
        return null;
    }

    /// <summary>Fits the window into a screen of <paramref name="screenW"/>×<paramref name="screenH"/> pixels (0 = unknown).</summary>
    public (int w, int h) CapSize(int screenW, int screenH) =>
        (screenW > 0 ? Math.Min(Width, screenW) : Width, screenH > 0 ? Math.Min(Height, screenH) : Height);

    /// <summary>The options as the parser sees them; made afresh per parse so nothing is shared.</summary>
    sealed class Cli
    {
        public readonly RootCommand Root = new("Carretera: a car game with a garage, a workshop and races.");
        public readonly HelpOption Help;
        public readonly Option<string> DataDir = new("--data-dir") { HelpName = "DIR", Description = "folder for the save database, settings, log and analytics" };
        public readonly Option<bool> Headless = new("--headless") { Description = "no window and no audio device; same game loop and scenes" };
        public readonly Option<float?> QuitAfter = new("--quit-after")
        {
            HelpName = "S", Description = "quit after S seconds of game time",
            CustomParser = r => Seconds(r),
        };
        public readonly Option<string> Script = new("--script") { HelpName = "FILE", Description = "run an automation script (see the README)" };
        public readonly Option<string> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "save a PNG of the window when quitting (windowed only)" };
        public readonly Option<(int, int)?> Size = new("--size")
        {
            HelpName = "WxH", Description = "window size (default 1280x720, at least 320x240, at most the screen)",
            CustomParser = r => WindowSize(r),
        };
        public readonly Option<bool> TestDrive = new("--test-drive") { Description = "open the driving test ground instead of the game" };
        public readonly Option<string> Bench = new("--bench") { HelpName = "NAME", Description = "print benchmark figures: handling, physics, carreras[:map[:route[:seeds]]], trafico[:map[:seeds]] (headless) or frames, frames=SCENE, garbage (window)" };
        public readonly Option<string> AudioCapture = new("--audio-capture") { HelpName = "FILE", Description = "also write the game's sound mix to a WAV file" };
        public readonly Option<string> Services = new("--services") { HelpName = "URL", Description = "use a standalone services server instead of the one inside the game" };

        public Cli()
        {
            // Only --help of the parser's extras: no version option, no directives.
            Help = Root.Options.OfType<HelpOption>().First();
            foreach (var extra in Root.Options.Where(o => o is not HelpOption).ToList()) Root.Options.Remove(extra);
            Root.Directives.Clear();
            Bench.Validators.Add(r =>
            {
                var name = r.GetValueOrDefault<string>();
                if (name != null && !Benchmarks.Contains(NombreBanco(name))) r.AddError("--bench: no benchmark '" + name + "' (" + string.Join(", ", Benchmarks) + ")");
            });
            Services.Validators.Add(r =>
            {
                var u = r.GetValueOrDefault<string>();
                if (u != null && !(Uri.TryCreate(u, UriKind.Absolute, out var url) && (url.Scheme == "http" || url.Scheme == "https")))
                    r.AddError("--services needs an http:// or https:// address, not '" + u + "'");
            });
            foreach (var o in new[] { DataDir, Script, Screenshot, Bench, AudioCapture, Services })
            {
                // "--data-dir --headless" means a forgotten value, not a folder named "--headless".
                o.Validators.Add(r =>
                {
                    if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
                        r.AddError(o.Name + " needs a value, not the option '" + r.Tokens[0].Value + "'");
                });
            }
            foreach (Option o in new Option[] { DataDir, Headless, QuitAfter, Script, Screenshot, Size, TestDrive, Bench, AudioCapture, Services })
                Root.Options.Add(o);
        }

        static float? Seconds(ArgumentResult r)
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= 0) return s;
            r.AddError("--quit-after needs a finite number of seconds, 0 or more, not '" + text + "'");
            return null;
        }

        static (int, int)? WindowSize(ArgumentResult r)
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var parts = text.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= MinWidth && h >= MinHeight)
                return (w, h);
            r.AddError("--size needs WxH of at least " + MinWidth + "x" + MinHeight + ", not '" + text + "'");
            return null;
        }
    }
}

using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    /// <summary>Run without a window, frames as fast as possible.</summary>
    public bool Headless { get; set; }

    /// <summary>The writable data folder; default: "data" beside the package folder's parent, per user.</summary>
    public string? DataPath { get; set; }

    /// <summary>The package folder (built-in resources, settings, first bundles); default: the program's folder.</summary>
    public string? PackagePath { get; set; }

    /// <summary>Headless only: the run ends with status 124 after this many seconds of real time.</summary>
    public double TimeLimitSeconds { get; set; } = 0;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Window only: writes a screenshot to this path after <see cref="ScreenshotAfterSeconds"/>.</summary>
    public string? ScreenshotPath { get; set; }

    public double ScreenshotAfterSeconds { get; set; } = 5;

    /// <summary>The run quits once the process with this id is no longer its parent (the starter was killed).</summary>
    public int? ParentPid { get; set; }

    public const string Usage = """
        usage: Client [--headless] [--data <folder>] [--package <folder>] [--time-limit <seconds>]
                      [--size <width>x<height>] [--screenshot <file.png> [--screenshot-after <seconds>]]
                      [--parent-pid <pid>]
        """;

    /// <summary>Reads the arguments; false with a message for a bad command line.</summary>
    public static bool TryParse(string[] args, out ClientOptions options, out string error)
    {
        options = new ClientOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--data":
                    options.DataPath = Next();
                    if (options.DataPath is null) { error = "--data needs a folder"; return false; }
                    break;
                case "--package":
                    options.PackagePath = Next();
                    if (options.PackagePath is null) { error = "--package needs a folder"; return false; }
                    break;
                case "--time-limit":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) || limit <= 0)
                    {
                        error = "--time-limit needs a positive number of seconds";
                        return false;
                    }
                    options.TimeLimitSeconds = limit;
                    break;
                case "--size":
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 64 || h < 64)
                    {
                        error = "--size needs <width>x<height>, each at least 64";
                        return false;
                    }
                    options.Width = w;
                    options.Height = h;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Next();
                    if (options.ScreenshotPath is null) { error = "--screenshot needs a file"; return false; }
                    break;
                case "--screenshot-after":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || after < 0)
                    {
                        error = "--screenshot-after needs a number of seconds";
                        return false;
                    }
                    options.ScreenshotAfterSeconds = after;
                    break;
                case "--parent-pid":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var parent) || parent <= 1)
                    {
                        error = "--parent-pid needs the id of the starting process";
                        return false;
                    }
                    options.ParentPid = parent;
                    break;
                case "-h":
                case "--help":
                    error = "";
                    return false;
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        return true;
    }
}

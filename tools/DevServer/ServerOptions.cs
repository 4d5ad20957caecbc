using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace DevServer;

/// <summary>The "--name value" options of one server segment of the command line.</summary>
internal sealed class ServerOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static bool TryParse(string[] args, [NotNullWhen(true)] out ServerOptions? options, [NotNullWhen(false)] out string? error)
    {
        options = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                options = null;
                error = $"unexpected argument '{a}'";
                return false;
            }
            // A flag without a value is "true".
            var value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
            options._values[a[2..]] = value;
        }
        error = null;
        return true;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);

    public string Require(string name) => Get(name) ?? throw new ArgumentException($"the option --{name} is required");

    public int GetInt(string name, int fallback) =>
        Get(name) is { } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;
}

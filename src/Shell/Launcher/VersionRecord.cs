using System.Globalization;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>The text form of version records: positional "key=value" lines (program, "Resources", bundle count, type, "Extends").</summary>
public static class VersionRecord
{
    public const string ResourcesKey = "Resources=";

    /// <summary>The record's lines, split at "\n".</summary>
    public static string[] Lines(string text) => text.Split('\n');

    /// <summary>The value of line <paramref name="index"/> (0-based): the trimmed line's text after the first "=" and before any second one.</summary>
    /// <exception cref="FormatException">The line is missing or has no "=".</exception>
    public static string Value(string[] lines, int index)
    {
        if (index >= lines.Length)
        {
            throw new FormatException($"The version record has no line {index + 1}.");
        }
        var line = lines[index].Trim();
        int eq = line.IndexOf('=');
        if (eq < 0)
        {
            throw new FormatException($"Line {index + 1} of the version record has no '=': {line}");
        }
        var value = line[(eq + 1)..];
        int second = value.IndexOf('=');
        return second < 0 ? value : value[..second];
    }

    public static int IntValue(string[] lines, int index) =>
        int.Parse(Value(lines, index), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>As <see cref="Value"/>, false instead of an error for a missing line or one without "=".</summary>
    public static bool TryValue(string[] lines, int index, out string value)
    {
        value = "";
        if (index >= lines.Length || lines[index].AsSpan().Trim().IndexOf('=') < 0)
        {
            return false;
        }
        value = Value(lines, index);
        return true;
    }

    /// <summary>As <see cref="IntValue"/>, false instead of an error for a missing, malformed or out-of-range value.</summary>
    public static bool TryIntValue(string[] lines, int index, out int value)
    {
        value = 0;
        return TryValue(lines, index, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text with the value after the first "Resources=" (to the end of its line) replaced; the rest unchanged.</summary>
    public static string ReplaceResources(string text, string version)
    {
        int at = text.IndexOf(ResourcesKey, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new FormatException("The version record has no \"Resources=\" line.");
        }
        int from = at + ResourcesKey.Length;
        int end = text.IndexOfAny(['\r', '\n'], from);
        if (end < 0)
        {
            end = text.Length;
        }
        return string.Concat(text.AsSpan(0, from), version, text.AsSpan(end));
    }

    /// <summary>Writes the record to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it
    /// over the record.</summary>
    /// <remarks>A crash or a power cut leaves either the old record or the new one, never a half-written or empty one.
    /// Failures are logged. Callable on any thread.</remarks>
    public static bool Write(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            UtilityGame.CheckFileAndCreateDirWhenNeeded(path);
            if (File.Exists(temp))
            {
                File.SetAttributes(temp, FileAttributes.Normal);
            }
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(s_utf8.GetBytes(text));
                // Without this a power cut after the rename can leave the new name over data never written.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Write version record failed! path = {0} with err = {1}", path, e.Message);
            UtilityGame.SafeDeleteFile(temp);
            return false;
        }
    }

    private static readonly System.Text.UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
}

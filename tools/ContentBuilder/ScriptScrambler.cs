using Shell.Core;

namespace ContentBuilder;

/// <summary>The script scrambling the client's module loader undoes: the shell's own scrambler with the shared key.</summary>
internal static class ScriptScrambler
{
    public static byte[] Scramble(byte[] script) => UtilityGame.Encypt(script, UtilityGame.ScriptKey);
}

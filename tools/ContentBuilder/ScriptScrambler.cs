namespace ContentBuilder;

/// <summary>The script scrambling the client's module loader undoes: every byte XOR the one-byte script key.</summary>
internal static class ScriptScrambler
{
    // TEMPORARY until the shell's scrambler lands (UtilityGame.Encypt with UtilityGame.ScriptKey).
    public const byte Key = 0x5A;

    public static byte[] Scramble(byte[] script)
    {
        var result = new byte[script.Length];
        for (int i = 0; i < script.Length; i++)
        {
            result[i] = (byte)(script[i] ^ Key);
        }
        return result;
    }
}

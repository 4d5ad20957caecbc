namespace Shell.Net;

/// <summary>Where the network client hands connection states and received messages to the scripts.</summary>
/// <remarks>
/// Called on the main thread only, never under a network lock, so an implementation may call <see cref="NetEx"/> again.
/// Errors are not caught here: they reach the code that raised the event (the network update logs them).
/// </remarks>
public interface INetScriptSink
{
    /// <summary>A change of the connection state, as its number (<see cref="NetSocket.ConnectState"/>).</summary>
    void OnNetConnectStateChanged(int state);

    /// <summary>Decodes one received payload and delivers the message.</summary>
    /// <returns>False when nothing was delivered because the payload's id has no description (the decoder logged it).</returns>
    /// <exception cref="Exception">A payload that fails to decode, or an error inside the script's handler.</exception>
    bool OnNetReceiveNetData(byte[] payload);
}

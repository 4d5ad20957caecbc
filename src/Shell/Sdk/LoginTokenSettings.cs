using System.Globalization;

namespace Shell.Sdk;

/// <summary>Where the login-token request goes, the key it is signed with, and how long it may wait.</summary>
/// <remarks>
/// Deployment settings (<see cref="AddressKey"/>, <see cref="SigningKeyKey"/>, <see cref="TimeoutKey"/> of the shell's settings). The key is a secret:
/// it is mixed into the signature, never sent and never logged; <see cref="ToString"/> leaves it out.
/// </remarks>
public sealed class LoginTokenSettings
{
    /// <summary>The local token service of the development server.</summary>
    public const string DefaultAddress = "http://127.0.0.1:18090/user/token";

    /// <summary>The development key (32 ASCII letters and digits), shared with the development token service.</summary>
    public const string DefaultSigningKey = "Dev0SigningKey0For0LocalTokens00";

    /// <summary>Seconds the synchronous request may hold the frame before it gives up.</summary>
    public const double DefaultTimeoutSeconds = 10;

    public const string AddressKey = "token_address";
    public const string SigningKeyKey = "token_signing_key";
    public const string TimeoutKey = "token_timeout_seconds";

    public string Address { get; set; } = DefaultAddress;

    public string SigningKey { get; set; } = DefaultSigningKey;

    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>The settings the launcher uses.</summary>
    public static LoginTokenSettings Current { get; set; } = new();

    /// <summary>Takes the address (http or https only), the key and the time-out (0 to 600 s) from settings; other keys are ignored.</summary>
    public void Apply(IReadOnlyDictionary<string, string> values)
    {
        if (values.TryGetValue(AddressKey, out var a) && Uri.TryCreate(a, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Address = a;
        }
        if (values.TryGetValue(SigningKeyKey, out var k) && k.Length > 0)
        {
            SigningKey = k;
        }
        if (values.TryGetValue(TimeoutKey, out var t) &&
            double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 600)
        {
            TimeoutSeconds = s;
        }
    }

    public override string ToString() => $"token service {Address}, time-out {TimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s";
}

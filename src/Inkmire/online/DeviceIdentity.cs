using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// This installation's device id (a preference) and device secret (in the protected credential
/// store, never among the preferences), made once from the cryptographic random source. A
/// self-check run gets identities that live in memory only.
/// </summary>
public static class DeviceIdentity
{
    const string IdKey = "deviceId";
    const string SecretKey = "deviceSecret";
    const int IdLength = 32;
    const int SecretLength = 64;

    /// <summary>The in-memory identities of a self-check run, by storage suffix.</summary>
    public static Dictionary<string, (string id, string secret)> volatileIds => ToolkitState.Current.volatileIds;

    /// <summary>The random source; the platform's cryptographic one unless a test swaps it.</summary>
    internal static ref Action<Span<byte>> Fill => ref ToolkitState.Current.fill;

    /// <summary>The device id of the installation's own identity, made and stored when missing.</summary>
    public static string Id(PlatformServices? platform) => Get(platform, "").id;

    /// <summary>
    /// The pair stored under <paramref name="suffix"/> in the installation's stores; a missing or
    /// malformed half renews both. A self-check run needs no stores.
    /// </summary>
    public static (string id, string secret) Get(PlatformServices? platform, string suffix)
    {
        if (RuntimeQA.StorePath != null)
        {
            if (volatileIds.TryGetValue(suffix, out var pair)) return pair;
            pair = (RandomHex(IdLength / 2), RandomHex(SecretLength / 2));
            volatileIds[suffix] = pair;
            return pair;
        }

        if (platform == null) throw new InvalidOperationException("The device identity needs the installation's stores.");
        var prefs = platform.Preferences;
        var vault = platform.Credentials;
        var secretKey = CredentialKey(suffix);
        var id = prefs.GetString(IdKey + suffix, "");
        var secret = vault.Get(secretKey) ?? "";

        // An older installation kept the secret among the plain preferences: move it into the vault.
        if (prefs.HasKey(SecretKey + suffix))
        {
            if (secret.Length != SecretLength)
            {
                secret = prefs.GetString(SecretKey + suffix, "");
                vault.Set(secretKey, secret);
            }
            prefs.DeleteKey(SecretKey + suffix);
            prefs.Save();
        }

        if (id.Length != IdLength || secret.Length != SecretLength)
        {
            id = RandomHex(IdLength / 2);
            secret = RandomHex(SecretLength / 2);
            prefs.SetString(IdKey + suffix, id);
            vault.Set(secretKey, secret);
            prefs.Save();
        }
        return (id, secret);
    }

    /// <summary><paramref name="bytes"/> cryptographically random bytes as lower-case hex digits.</summary>
    public static string RandomHex(int bytes)
    {
        var buffer = new byte[bytes];
        Fill(buffer);
        return Convert.ToHexStringLower(buffer);
    }

    // The credential store takes letters, digits, '-' and '_' only; a slot suffix such as ".qa1"
    // has its dot spelt out so that every suffix keeps a key of its own.
    static string CredentialKey(string suffix) => SecretKey + suffix.Replace(".", "_dot_", StringComparison.Ordinal);
}

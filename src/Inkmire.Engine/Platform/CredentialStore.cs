using System.Diagnostics;
using System.Text;

namespace Inkmire.Engine;

/// <summary>
/// Keeps secrets out of the preferences: in the desktop keyring when one answers (the Secret Service
/// through its command-line client on Linux), otherwise in one file per key readable by its owner only
/// (on Windows encrypted for the user by the OS's data protection).
/// Secrets are never logged; failures report the key, not the value.
/// </summary>
public sealed class CredentialStore
{
    readonly string folder;
    readonly string service;
    readonly string? keyringTool;

    /// <summary>Where the owner-only files live when no keyring answers.</summary>
    public string Folder => folder;

    /// <summary>Whether secrets go to the desktop keyring.</summary>
    public bool UsesKeyring => keyringTool != null;

    /// <param name="folder">The folder of the owner-only files.</param>
    /// <param name="service">The name the keyring entries are filed under.</param>
    /// <param name="useKeyring">Whether to try the desktop keyring at all.</param>
    public CredentialStore(string folder, string service, bool useKeyring = true)
    {
        this.folder = folder;
        this.service = service;
        if (useKeyring && OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 })
        {
            var tool = FindOnPath("secret-tool");
            if (tool != null && Answers(tool)) keyringTool = tool;
        }
    }

    /// <summary>The secret stored under <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        CheckKey(key);
        if (keyringTool != null)
        {
            var (ok, output) = Run(keyringTool, null, "lookup", "application", service, "key", key);
            if (ok && output.Length > 0) return output;
        }
        var file = FileOf(key);
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            if (OperatingSystem.IsWindows())
                bytes = System.Security.Cryptography.ProtectedData.Unprotect(bytes, Entropy, System.Security.Cryptography.DataProtectionScope.CurrentUser);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    /// <summary>Stores the secret. Throws <see cref="IOException"/> when neither keyring nor file takes it.</summary>
    public void Set(string key, string secret)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(secret);
        if (keyringTool != null)
        {
            var (ok, _) = Run(keyringTool, secret, "store", "--label=" + service + " " + key, "application", service, "key", key);
            if (ok)
            {
                TryDelete(FileOf(key));
                return;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(secret);
        if (OperatingSystem.IsWindows())
            bytes = System.Security.Cryptography.ProtectedData.Protect(bytes, Entropy, System.Security.Cryptography.DataProtectionScope.CurrentUser);
        AtomicFile.Write(FileOf(key), bytes, ownerOnly: true);
    }

    static readonly byte[] Entropy = "Inkmire.CredentialStore"u8.ToArray();

    public void Delete(string key)
    {
        CheckKey(key);
        if (keyringTool != null) Run(keyringTool, null, "clear", "application", service, "key", key);
        TryDelete(FileOf(key));
    }

    string FileOf(string key) => Path.Combine(folder, key + ".secret");

    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 64 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException("A credential key is 1 to 64 ASCII letters, digits, '-' or '_'.", nameof(key));
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // A lookup of an entry that does not exist exits 1 with no output when the service answers, and
    // fails with a message on stderr when there is no keyring daemon.
    static bool Answers(string tool)
    {
        var (ok, _, error) = RunFull(tool, null, "lookup", "application", "inkmire-probe", "key", "probe");
        return ok || error.Length == 0;
    }

    static (bool ok, string output) Run(string tool, string? input, params string[] args)
    {
        var (ok, output, _) = RunFull(tool, input, args);
        return (ok, output);
    }

    // Started directly, never through a shell; the secret travels on standard input, not the command line.
    static (bool ok, string output, string error) RunFull(string tool, string? input, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return (false, "", "not started");
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return (false, "", "timed out");
            }
            return (process.ExitCode == 0, output.Result, error.Result.Trim());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return (false, "", e.Message);
        }
    }
}

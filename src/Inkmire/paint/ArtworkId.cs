namespace Inkmire;

/// <summary>
/// The one test an artwork id passes before it becomes part of a file name: exactly 32 hexadecimal
/// digits, so no id that comes from outside can steer a path.
/// </summary>
internal static class ArtworkId
{
    public const string Invalid = "Invalid artwork ID";

    public static bool Valid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id)
    {
        if (id is not { Length: 32 }) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>A new id: 32 lowercase hexadecimal digits of a random 128-bit value.</summary>
    public static string New() => Guid.NewGuid().ToString("N");

    /// <summary>The round-trip UTC form stored in records, with seven fractional digits and "Z".</summary>
    public static string Stamp(TimeProvider clock) =>
        clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}

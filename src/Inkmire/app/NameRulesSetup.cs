using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Installs the player-name blocklist from the text resource "OnlineNameBlocklist" before the application object exists.</summary>
public static class NameRulesSetup
{
    public const string Resource = "OnlineNameBlocklist";

    /// <summary>Loads the blocklist from the application's resources.</summary>
    public static void Ensure() => Ensure(Resources.LoadText);

    /// <summary>
    /// Loads the blocklist through <paramref name="source"/>: a missing resource stops with
    /// "OnlineNameBlocklist is missing"; one that is not a blocklist with its three lists with
    /// "OnlineNameBlocklist is invalid" (the blocklist in force, if any, stays).
    /// </summary>
    public static void Ensure(Func<string, string?> source)
    {
        var text = source(Resource) ?? throw new InvalidOperationException(Resource + " is missing");
        NameRules.Blocklist? list;
        try
        {
            list = RecordJson.Read<NameRules.Blocklist>(text);
        }
        catch (JsonException)
        {
            throw new InvalidOperationException(Resource + " is invalid");
        }
        NameRules.Configure(list!);
    }
}

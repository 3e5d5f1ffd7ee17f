using System.Collections.Frozen;

namespace Inkmire;

/// <summary>The backdrop a screen stands in: the bare studio, the far studio (the title, the opening) or the talk room.</summary>
public enum ScreenRoom { Bare, Far, Talk }

/// <summary>What the back button and key do when the caller of <see cref="GameApp.Begin"/> gives no say.</summary>
public enum BackTo { Title, None }

/// <summary>One screen id and everything the shell asks about it.</summary>
public sealed record ScreenRow(string Id, MusicPlayer.Pool Music = MusicPlayer.Pool.Menu)
{
    /// <summary>A mad player's madness shows here (eyes, glitch, bent backdrop, the third level's music).</summary>
    public bool Deranged { get; init; }

    /// <summary>A chapter's own music goes on over this page in place of <see cref="Music"/>.</summary>
    public bool StoryPool { get; init; }

    /// <summary>The in-play gear stands on this page.</summary>
    public bool Gear { get; init; }

    /// <summary>The player may hide a talk window beside the portrait.</summary>
    public bool TalkHides { get; init; }

    /// <summary>The president's portrait stands beside a talk; false on the tutorial's paper pages.</summary>
    public bool Speaker { get; init; } = true;

    /// <summary>One of the end-of-match pages.</summary>
    public bool Results { get; init; }

    /// <summary>The back action when the caller gives none.</summary>
    public BackTo Back { get; init; } = BackTo.Title;

    /// <summary>The backdrop behind the page.</summary>
    public ScreenRoom Room { get; init; }

    /// <summary>On the phone the heading stays pinned to the top while the page scrolls.</summary>
    public bool PinnedHeading { get; init; }

    /// <summary>The tutorial's countdown runs on this page in place of the match clock.</summary>
    public bool TutorialClock { get; init; }

    /// <summary>Makes the screen's own kind of page; a plain page when none.</summary>
    public Func<GameApp, GameApp.Page>? Make { get; init; }

    /// <summary>The row of the empty screen id, before the first page.</summary>
    public static readonly ScreenRow None = new("");
}

/// <summary>The screens by id; a screen that is not in it can't begin.</summary>
public sealed class ScreenTable
{
    readonly FrozenDictionary<string, ScreenRow> byId;

    public ScreenTable(IEnumerable<ScreenRow> rows)
    {
        var map = new Dictionary<string, ScreenRow>(StringComparer.Ordinal);
        foreach (var row in rows)
            if (!map.TryAdd(row.Id, row)) throw new ArgumentException($"\"{row.Id}\" has two rows", nameof(rows));
        byId = map.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>The row of <paramref name="id"/>; an id that is not in the table is refused.</summary>
    public ScreenRow this[string id] => byId.TryGetValue(id, out var row) ? row
        : throw new ArgumentException($"\"{id}\" is no screen of the table", nameof(id));

    /// <summary>The row of <paramref name="id"/>, or null.</summary>
    public ScreenRow? Find(string? id) => id != null && byId.TryGetValue(id, out var row) ? row : null;

    public IEnumerable<ScreenRow> Rows => byId.Values;

    /// <summary>The ids of the rows that <paramref name="where"/> picks.</summary>
    public FrozenSet<string> Ids(Func<ScreenRow, bool> where) =>
        byId.Values.Where(where).Select(r => r.Id).ToFrozenSet(StringComparer.Ordinal);
}

public sealed partial class GameApp
{
    // Each feature folder brings its rows as a property, not a field: fields of other files of this
    // class may be set up after this one.
    /// <summary>Every screen of the game.</summary>
    public static readonly ScreenTable Screens = new([.. ShellScreens, .. MatchScreens, .. GalleryScreens, .. StoryScreens]);

    /// <summary>The screens that show the in-play gear.</summary>
    public static readonly FrozenSet<string> GearScreens = Screens.Ids(r => r.Gear);

    /// <summary>The row of the current screen; <see cref="ScreenRow.None"/> before the first page.</summary>
    public ScreenRow Row => Screens.Find(screen) ?? ScreenRow.None;
}

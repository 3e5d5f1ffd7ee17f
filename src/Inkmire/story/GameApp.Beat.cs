using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The beats a chapter is made of and the five builders the chapter scripts write them with.
public sealed partial class GameApp
{
    /// <summary>
    /// One step of a chapter: a line of the president or the narrator (<see cref="Line"/> set), an
    /// action that hands control back through its continuation (<see cref="Act"/>), or the chapter's
    /// closing beat (<see cref="Finish"/> set). Only <see cref="Play"/> interprets beats.
    /// </summary>
    public sealed class Beat
    {
        /// <summary>A Japanese source line, paged and translated by the presenter; "{0}" is the player's name.</summary>
        public string? Line;

        /// <summary>The president's mood while the line shows.</summary>
        public string Mood = "normal";

        /// <summary>Comma-joined chapter ids: the closing beat, of which nothing else is read.</summary>
        public string? Finish;

        /// <summary>One mood per page of the line.</summary>
        public string?[]? PageMoods;

        /// <summary>Narration: no name plate and no portrait.</summary>
        public bool Narrate;

        /// <summary>The <see cref="Act"/> also runs in a replay.</summary>
        public bool InReplay;

        /// <summary>The scene behind the window is not dimmed.</summary>
        public bool Clear;

        /// <summary>The portrait is removed once the window is built.</summary>
        public bool Alone;

        /// <summary><see cref="Then"/> runs when the player advances past the line, not when it has shown.</summary>
        public bool WaitThen;

        /// <summary>The beat keeps the current scenery and never gets the bare room.</summary>
        public bool KeepBackground;

        /// <summary>The window cannot be hidden and loses its hide button.</summary>
        public bool NoHide;

        /// <summary><see cref="Then"/> also runs in a replay.</summary>
        public bool ThenInReplay;

        /// <summary>Runs just before the line shows, putting a view behind the talk.</summary>
        public Action? View;

        /// <summary>The window rectangle; null is the bottom window.</summary>
        public Func<Vector4>? Window;

        /// <summary>The beat's action; it must call the continuation it is given once, when done.</summary>
        public Action<Action>? Act;

        /// <summary>The follow-up of a line; it receives the continuation and must call it once.</summary>
        public Action<Action>? Then;

        /// <summary>A spotlight: everything but this rectangle is darkened.</summary>
        public Func<Vector4>? Hole;

        /// <summary>Runs with the talk element once the window is built.</summary>
        public Action<Element>? Stage;

        /// <summary>
        /// Readies the beat's scene while the last line before it shows (its pictures read, its
        /// generated pictures drawn, sent to the GPU and its shaders compiled, see <see cref="GameApp.Ahead"/>):
        /// run as that line is built.
        /// </summary>
        public Action? Ahead;

        /// <summary>The horizontal centre of the portrait, in canvas units.</summary>
        public float SpeakerX = 720;

        /// <summary>When not none, the music switches to this pool at this line.</summary>
        public MusicPlayer.Pool Music = MusicPlayer.Pool.None;
    }

    /// <summary>A line of the president.</summary>
    public static Beat S(string line, string mood = "normal") => new() { Line = line, Mood = mood };

    /// <summary>A line of the president standing to the right over a scene that stays undimmed.</summary>
    public static Beat R(string line, string mood = "normal") => new() { Line = line, Mood = mood, Clear = true, SpeakerX = 1010 };

    /// <summary>A narration line.</summary>
    public static Beat N(string line) => new() { Line = line, Narrate = true };

    /// <summary>An action beat; with <paramref name="inReplay"/> it also runs in a replay.</summary>
    public static Beat Do(Action<Action> act, bool inReplay = false) => new() { Act = act, InReplay = inReplay };

    /// <summary>The closing beat of the chapters <paramref name="ids"/>.</summary>
    public static Beat End(params string[] ids) => new() { Finish = string.Join(",", ids) };
}

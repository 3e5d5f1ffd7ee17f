using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// The page on screen as an object: whatever one page sets up for itself (its per-frame hooks, its back
// action, the textures and elements it made, its routines) belongs to it, so the next page starts
// from nothing and a new hook cannot outlive its page. Each folder adds the hooks of its own screens
// in a partial part of Page next to the code that sets them; the members of GameApp by those names
// forward to the page on screen.
public sealed partial class GameApp
{
    Page? activePage;

    /// <summary>The page on screen: made by <see cref="Begin"/>, retired by the next one.</summary>
    public Page ActivePage => activePage ??= new Page(this);

    /// <summary>The current page, "Page " and the screen id, 1440 × 900 under <see cref="root"/>.</summary>
    public Element? page
    {
        get => ActivePage.element;
        set => ActivePage.element = value;
    }

    /// <summary>Textures made for the current page, destroyed when the next page begins.</summary>
    public List<Texture> ownedTextures => ActivePage.ownedTextures;

    /// <summary>The page's back action (Escape, the gamepad's back button).</summary>
    public Action? screenBack
    {
        get => ActivePage.screenBack;
        set => ActivePage.screenBack = value;
    }

    /// <summary>Closes an overlay the page opened; Escape runs it first. Cleared by every page.</summary>
    public Action? closeOverlay
    {
        get => ActivePage.closeOverlay;
        set => ActivePage.closeOverlay = value;
    }

    /// <summary>Right edge of the page's eyebrow tag, 0 without one.</summary>
    public float eyebrowRight
    {
        get => ActivePage.eyebrowRight;
        set => ActivePage.eyebrowRight = value;
    }

    /// <summary>An arrow-key page turn of the open book: −1 back, 1 forward; none disables the arrows.</summary>
    public Action<int>? bookTurn
    {
        get => ActivePage.bookTurn;
        set => ActivePage.bookTurn = value;
    }

    /// <summary>
    /// One page: a plain one for a simple screen, or the screen's own kind that holds its state. It lives
    /// from the <see cref="Begin"/> that made it to the next one, which retires it.
    /// </summary>
    public partial class Page
    {
        protected readonly GameApp app;

        /// <summary>The row of the screen the page was begun for.</summary>
        public readonly ScreenRow Row;

        /// <summary>The page version it was made at; page-bound work of another version is stale.</summary>
        public readonly int Version;

        public Page(GameApp app)
        {
            this.app = app;
            Row = Screens.Find(app.screen) ?? ScreenRow.None;
            Version = app.pageVersion;
        }

        /// <summary>The page's element under the root (<see cref="GameApp.page"/>).</summary>
        public Element? element;

        public Action? screenBack, closeOverlay;
        public Action<int>? bookTurn;
        public float eyebrowRight;

        /// <summary>Textures made for this page; destroyed with it.</summary>
        public readonly List<Texture> ownedTextures = [];

        /// <summary>Another page has begun since: page-bound work of this one does nothing.</summary>
        public bool Gone => Version != app.pageVersion;

        /// <summary>The page was retired: its routines stop.</summary>
        public bool Retired { get; private set; }

        /// <summary>Starts a routine that ends once the page is retired.</summary>
        public void Run(IEnumerator routine) => app.StartRoutine(While(routine));

        IEnumerator While(IEnumerator routine)
        {
            while (!Retired && routine.MoveNext()) yield return routine.Current;
        }

        /// <summary>One frame of the page, in the frame loop's order: its refresh hooks, the book's arrows, then the clock.</summary>
        public virtual void Update(bool editing)
        {
            Refresh();
            app.HandleBookInput(editing);
            Clock();
        }

        // The refresh hooks the screens set, and the tutorial clock or the match clock.
        partial void Refresh();
        partial void Clock();

        // What a folder does when the page goes: first it drops what it still held from an earlier page,
        // then it may keep this page's element for the next page (a book's turned leaf), setting kept.
        partial void Leaving();
        partial void Keeping(Page next, ref bool kept);

        /// <summary>
        /// Ends this page for <paramref name="next"/>: its element is hidden and destroyed (unless a
        /// folder keeps it for the next page), then what it owned. Returns where its element stood among
        /// the root's children, −1 without one.
        /// </summary>
        internal int Retire(Page next)
        {
            Leaving();
            int at = -1;
            if (element != null)
            {
                at = element.SiblingIndex;
                bool kept = false;
                Keeping(next, ref kept);
                if (!kept)
                {
                    element.SetActive(false);
                    element.Destroy();
                }
            }
            Dispose();
            return at;
        }

        /// <summary>Destroys what the page owned; called once, when it is retired.</summary>
        protected virtual void Dispose()
        {
            Retired = true;
            foreach (var t in ownedTextures) t.Destroy();
            ownedTextures.Clear();
            if (titleStage != null)
            {
                titleStage.SetActive(false);
                titleStage.Destroy();
                titleStage = null;
            }
        }
    }
}

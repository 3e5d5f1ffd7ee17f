using Inkmire.Engine;

namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>The tutorial's guessing practice as the answering page reads it.</summary>
    public sealed class AnswerPractice
    {
        /// <summary>The practice drawings' images by art id, shown at once instead of loading.</summary>
        public Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);

        /// <summary>The practice runs against the practice answer time; without it there is no countdown and it ends when every drawing is linked.</summary>
        public bool Clock;

        /// <summary>Set once the practice is finished; the page ignores presses while it is set.</summary>
        public bool Locked;

        /// <summary>What runs when the practice is finished.</summary>
        public Action? Done;

        /// <summary>Locks the practice and runs <see cref="Done"/>, once.</summary>
        public void Finish()
        {
            if (Locked) return;
            Locked = true;
            Done?.Invoke();
        }
    }
}

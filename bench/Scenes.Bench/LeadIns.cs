namespace Inkmire.Scenes.Bench;

public static partial class Hitches
{
    sealed partial class Scenes
    {
        /// <summary>
        /// "--lead-ins": each frame before a scene that stands for the line before it (its faces read and
        /// sent, a first cast rehearsed there) listed with its parts (and with "--jit-names" the methods
        /// compiled in it), under the scene it leads to. They are not the scene's and are not measured
        /// with it either way.
        /// </summary>
        public bool LeadIns { get; init; }

        // Steps one lead-in frame to `scene`, the `n`th.
        void LeadIn(string scene, int n)
        {
            var frame = probe.Step(n);
            if (!LeadIns) return;
            Console.WriteLine($"  lead-in to {scene}, {frame}");
            foreach (var name in probe.CompiledBetween(probe.LastBegan, probe.LastEnded)) Console.WriteLine("      jit " + name);
        }
    }
}

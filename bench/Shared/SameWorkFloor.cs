using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Inkmire.Bench;

/// <summary>
/// The floors a window frame stands on, in a bare raylib window with no game host: the empty floor
/// (a window that only clears and presents) and the same-work floor of a stretch of frames (frame by
/// frame, as many textured, alpha-blended pieces over as many pixels, in as many batches, as that
/// frame's draw list held), and the drawn floor of a stretch (frame by frame, as many pixels as the
/// window was left to fill, <see cref="DrawnFill"/>: what it copies from and to its still copy as
/// copies from a picture of the screen's size and layout, made as the window makes its copy; its
/// blended share and the rest each as a few large quads of the same picture, the rest written with
/// blending off). The window is raylib's only one, so it opens after the game's has closed.
/// </summary>
public static class SameWorkFloor
{
    const int TextureSize = 256, EmptyFrames = 600, Warmup = 60;

    /// <summary>The empty floor's frame times and each stretch's, in ms, the stretches' in their frames' order.</summary>
    public sealed record Times(double[] Empty, double[][] Stretches, double[][] Drawn);

    /// <summary>
    /// Opens a <paramref name="width"/> × <paramref name="height"/> window, times the empty floor's
    /// frames, then replays each stretch's frames as pieces (after a short warm-up on its first frame), then
    /// each stretch's <paramref name="drawn"/> fill likewise, and closes it.
    /// </summary>
    public static Times Run(int width, int height, IReadOnlyList<IReadOnlyList<FramePieces>> stretches, IReadOnlyList<IReadOnlyList<DrawnFill>>? drawn = null)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("The floor's window can open only once the game's window has closed.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "floor");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The floor's window could not be opened.");
        Raylib.SetTargetFPS(0);
        // Two pictures with soft alpha, so that every pixel is read, filtered and blended; a batch ends
        // where the picture changes, as the game's batches end where the texture does.
        var pictures = new[]
        {
            Picture(new Color(250, 240, 220, 230), new Color(60, 40, 80, 110)),
            Picture(new Color(40, 70, 120, 200), new Color(220, 200, 160, 90)),
        };
        var copy = Copy(width, height);
        try
        {
            for (int i = 0; i < Warmup; i++) Frame(default, width, height, pictures);
            var empty = new double[EmptyFrames];
            for (int i = 0; i < empty.Length; i++) empty[i] = Frame(default, width, height, pictures);
            var times = new double[stretches.Count][];
            for (int s = 0; s < stretches.Count; s++)
            {
                var frames = stretches[s];
                times[s] = new double[frames.Count];
                if (frames.Count == 0) continue;
                for (int i = 0; i < Warmup / 2; i++) Frame(frames[0], width, height, pictures);
                for (int i = 0; i < frames.Count; i++) times[s][i] = Frame(frames[i], width, height, pictures);
            }
            var drawnTimes = new double[drawn?.Count ?? 0][];
            for (int s = 0; s < drawnTimes.Length; s++)
            {
                var frames = drawn![s];
                drawnTimes[s] = new double[frames.Count];
                if (frames.Count == 0) continue;
                for (int i = 0; i < Warmup / 2; i++) Drawn(frames[0], width, height, pictures[0], copy);
                for (int i = 0; i < frames.Count; i++) drawnTimes[s][i] = Drawn(frames[i], width, height, pictures[0], copy);
            }
            return new Times(empty, times, drawnTimes);
        }
        finally
        {
            Raylib.UnloadRenderTexture(copy);
            foreach (var p in pictures) Raylib.UnloadTexture(p);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Opens a <paramref name="width"/> × <paramref name="height"/> window and prints the rasteriser's rate:
    /// frames filling 1, 2, 4 and 6 whole screens with the floors' picture, blended and written without
    /// blending, and copied whole from a picture of the screen's layout (as the window puts its still copy
    /// back), p50 and p99 of <paramref name="frames"/> frames each (after a warm-up), and the ms a screen
    /// costs over the empty frame's; then closes it.
    /// </summary>
    public static void PrintRates(int width, int height, int frames = 300)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("The floor's window can open only once the game's window has closed.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "fill rates");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The floor's window could not be opened.");
        Raylib.SetTargetFPS(0);
        var picture = Picture(new Color(250, 240, 220, 230), new Color(60, 40, 80, 110));
        var copy = Copy(width, height);
        try
        {
            double screen = (double)width * height;
            var times = new double[frames];
            double Measure(DrawnFill fill)
            {
                for (int i = 0; i < Warmup; i++) Drawn(fill, width, height, picture, copy);
                for (int i = 0; i < frames; i++) times[i] = Drawn(fill, width, height, picture, copy);
                Array.Sort(times);
                return times[frames / 2];
            }
            double empty = Measure(default);
            Console.WriteLine($"fill rates at {width} × {height}, in ms over {frames} frames: the empty frame p50 {empty:0.00}, p99 {times[frames * 99 / 100]:0.00}; load {Load()}");
            foreach (int n in new[] { 1, 2, 4, 6 })
                foreach (string how in new[] { "blended", "unblended", "copied" })
                {
                    double p50 = Measure(how == "blended" ? new DrawnFill(n * screen, 0) : how == "unblended" ? new DrawnFill(0, n * screen) : new DrawnFill(0, 0, n * screen));
                    Console.WriteLine($"  {n} screen{(n > 1 ? "s" : " ")} {how,-9}: p50 {p50,6:0.00}  p99 {times[frames * 99 / 100],6:0.00}  a screen {(p50 - empty) / n,5:0.00} over the empty frame");
                }
        }
        finally
        {
            Raylib.UnloadRenderTexture(copy);
            Raylib.UnloadTexture(picture);
            Raylib.CloseWindow();
        }
    }

    static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    // One frame of the drawn floor: clear, the copied pixels copied from `copy` (whole screens, then a
    // band of the rows left), the unblended pixels with blending off, then the blended ones blended, each
    // as whole-screen quads and one quad of the window's width for the rest; its time in ms.
    static double Drawn(in DrawnFill fill, int width, int height, Texture2D picture, RenderTexture2D copy)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (fill.Copied > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            BindFramebuffer(ReadFramebuffer, copy.Id);
            BindFramebuffer(DrawFramebuffer, 0);
            double screen = (double)width * height, left = fill.Copied;
            for (; left >= screen; left -= screen) Blit(height, width);
            int rows = (int)Math.Round(left / width);
            if (rows > 0) Blit(rows, width);
            BindFramebuffer(ReadFramebuffer, 0);
        }
        if (fill.Unblended > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Quads(fill.Unblended, width, height, picture);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (fill.Blended > 0) Quads(fill.Blended, width, height, picture);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // Rows 0 … rows − 1 of the copy onto the screen's, turned over as the window's copy is put back.
    static void Blit(int rows, int width) => BlitFramebuffer(0, 0, width, rows, 0, rows, width, 0, ColorBufferBit, Nearest);

    // A picture of the screen's size in the screen's layout (blue first), made and filled as the window
    // makes its still copy, so that copying it back is a plain copy of rows as the window's is.
    static RenderTexture2D Copy(int width, int height)
    {
        var copy = Raylib.LoadRenderTexture(width, height);
        BindTexture(Texture2D, copy.Texture.Id);
        TexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, IntPtr.Zero);
        BindTexture(Texture2D, 0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 50, 60, 255));
        Rlgl.DrawRenderBatchActive();
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, copy.Id);
        BlitFramebuffer(0, 0, width, height, 0, height, width, 0, ColorBufferBit, Nearest);
        BindFramebuffer(Framebuffer, 0);
        Raylib.EndDrawing();
        return copy;
    }

    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
    const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] static extern void BindFramebuffer(int target, uint id);
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")] static extern void BlitFramebuffer(int x0, int y0, int x1, int y1, int toX0, int toY0, int toX1, int toY1, int mask, int filter);
    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")] static extern void BindTexture(int target, uint id);
    [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")] static extern void TexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, IntPtr data);

    static void Quads(double pixels, int width, int height, Texture2D picture)
    {
        double screen = (double)width * height;
        var source = new Rectangle(0, 0, TextureSize, TextureSize);
        for (; pixels >= screen; pixels -= screen)
            Raylib.DrawTexturePro(picture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        float rows = (float)(pixels / width);
        if (rows > 0) Raylib.DrawTexturePro(picture, source, new Rectangle(0, 0, width, rows), Vector2.Zero, 0, Color.White);
    }

    static Texture2D Picture(Color inner, Color outer)
    {
        var image = Raylib.GenImageGradientRadial(TextureSize, TextureSize, 0.2f, inner, outer);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    // One frame: clear, the pieces (each of the same share of the pixels, the window's shape, spread
    // over the window), present; its time in ms.
    static double Frame(FramePieces work, int width, int height, Texture2D[] pictures)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        int n = work.Pieces;
        if (n > 0 && work.Pixels > 0)
        {
            double each = work.Pixels / n;
            float w = (float)Math.Min(width, Math.Sqrt(each * width / height));
            float h = (float)Math.Min(height, each / w);
            long batches = Math.Clamp(work.Batches, 1, n);
            var source = new Rectangle(0, 0, TextureSize, TextureSize);
            for (int i = 0; i < n; i++)
            {
                float x = (float)(i * 0.6180339887 % 1.0) * (width - w), y = (float)(i * 0.7548776662 % 1.0) * (height - h);
                var picture = pictures[i * batches / n % 2];
                Raylib.DrawTexturePro(picture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
            }
        }
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}

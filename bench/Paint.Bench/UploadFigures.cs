/*
 * Times texture uploads by hand with Stopwatch, outside BenchmarkDotNet. A hidden window supplies
 * the graphics context, one painted surface supplies the pixels, and Update sends them to the same
 * texture again and again.
 */
using System.Diagnostics;
using Inkmire.Engine;
using Raylib_cs;

namespace Inkmire.Bench;

/// <summary>
/// The canvas texture's upload as the Raylib backend does it (one sub-image update of 512 × 512
/// RGBA pixels per dirty frame). Needs a display: run the bench under xvfb-run.
/// </summary>
public static unsafe class UploadFigures
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("texture upload: skipped, no display (run the bench under xvfb-run -a)");
            return;
        }
        using var host = new RaylibHost("Paint upload", 320, 240, hidden: true);
        var surface = new Element("Paint surface").AddComponent(new PaintSurface());
        surface.Stroke(new System.Numerics.Vector2(40, 40), new System.Numerics.Vector2(470, 470), new Inkmire.Engine.Color(0.8f, 0.3f, 0.2f, 1), 26);
        surface.Flush();
        var pixels = surface.Texture!.Pixels;
        uint id;
        fixed (Color32* p = pixels) id = Rlgl.LoadTexture(p, PaintSurface.Size, PaintSurface.Size, PixelFormat.UncompressedR8G8B8A8, 1);

        const int Runs = 200;
        // Twenty uploads go untimed, so first-call costs stay out of the figures.
        for (int k = 0; k < 20; k++) Update(id, pixels);
        Rlgl.DrawRenderBatchActive();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int k = 0; k < Runs; k++) Update(id, pixels);
        double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Runs;
        // Integer division: fewer than 200 bytes over all 200 runs prints as 0 B.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Runs;
        // Freed while the host, and with it the graphics context, is still alive.
        Rlgl.UnloadTexture(id);
        Console.WriteLine($"texture upload (Raylib backend, {Rlgl.GetVersion()}): {micros:F1} us, {bytes} B allocated per upload");
    }

    static void Update(uint id, Color32[] pixels)
    {
        // Pinned so the garbage collector cannot move the array while native code reads it.
        fixed (Color32* p = pixels) Rlgl.UpdateTexture(id, 0, 0, PaintSurface.Size, PaintSurface.Size, PixelFormat.UncompressedR8G8B8A8, p);
    }
}

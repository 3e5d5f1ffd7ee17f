/*
 * Runs two players in one process, the author stepping on a background thread and the recipient on
 * this one. Once their channel is open, each pass has the author grant a drawing, then steps the
 * recipient until it arrives, timing every frame. The author's work is posted to its client rather
 * than called from here, because its own loop must run it. The figures are sorted and printed
 * after that loop has stopped.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Inkmire.Bench;
using Inkmire.Core;

// The author runs its own frame loop on a second thread; the recipient's frames on this thread are
// timed while each 1.7 MB drawing arrives over a loopback TCP peer channel, both loops at 60 Hz.
const int Transfers = 12;
const double FrameSeconds = 1.0 / 60;

var author = new PeerSide(1);
var recipient = new PeerSide(2);
author.Other = recipient;
recipient.Other = author;
using var stop = new CancellationTokenSource();
var authorLoop = new Thread(() =>
{
    author.Client.Post(author.Seat);
    var clock = Stopwatch.StartNew();
    long frame = 0;
    while (!stop.IsCancellationRequested)
    {
        author.Host.Step();
        Pace(clock, ++frame);
    }
}) { IsBackground = true };
authorLoop.Start();

// Random bytes of the largest allowed size; only their hash and length matter here, not a picture.
var png = RandomNumberGenerator.GetBytes(PeerImageWire.MaxImage);
var paced = Stopwatch.StartNew();
long frames = 0;
recipient.Seat();
while (!recipient.Open)
{
    recipient.Host.Step();
    Pace(paced, ++frames);
    if (paced.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The peers did not connect");
}

int messages = 0, mostMessages = 0;
recipient.Peer.Endpoints[author.Id].channel!.Message += _ => messages++;
var perFrame = new List<double>();
var transfers = new List<double>();
for (int i = 0; i < Transfers; i++)
{
    var route = new ImageRoute
    {
        artId = author.ArtId, authorId = author.Id, recipientId = recipient.Id,
        grant = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        sha256 = PeerImageWire.Hash(png), length = png.Length, direct = true,
    };
    var granted = new ManualResetEventSlim();
    author.Client.Post(() =>
    {
        // The image is remembered before the grant that refers to it, and the recipient waits for
        // both before its timer starts.
        author.Peer.Remember(route.artId, png);
        author.Peer.Grant(route);
        granted.Set();
    });
    granted.Wait();
    bool ended = false;
    byte[]? got = null;
    var took = Stopwatch.StartNew();
    recipient.Client.StartRoutine(recipient.Peer.Image(route, bytes => { got = bytes; ended = true; }));
    while (!ended)
    {
        // Reset before each step, so the count covers a single frame.
        messages = 0;
        long start = Stopwatch.GetTimestamp();
        recipient.Host.Step();
        // Transfers 0 and 1 are warm-up, which leaves 10 of the 12 in the figures.
        if (i > 1) perFrame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (i > 1) mostMessages = Math.Max(mostMessages, messages);
        Pace(paced, ++frames);
    }
    if (got is null || !got.AsSpan().SequenceEqual(png)) throw new InvalidOperationException("A transfer did not arrive whole");
    if (i > 1) transfers.Add(took.Elapsed.TotalMilliseconds);
}
stop.Cancel();
authorLoop.Join();

perFrame.Sort();
// Needs perFrame sorted. With 200 frames, p 0.95 picks index 190; the Min keeps p 1 from running
// past the end.
double Percentile(double p) => perFrame[Math.Min(perFrame.Count - 1, (int)(p * perFrame.Count))];
Console.WriteLine($"Peer transfer of a {png.Length:N0}-byte drawing over loopback TCP, frames at 60 Hz, {transfers.Count} timed transfers");
Console.WriteLine($"  recipient main thread per frame: mean {perFrame.Average():F3} ms, median {Percentile(0.5):F3} ms, p95 {Percentile(0.95):F3} ms, max {perFrame[^1]:F3} ms over {perFrame.Count} frames (target under 1 ms)");
Console.WriteLine($"  most data frames handled in one frame: {mostMessages}");
Console.WriteLine($"  transfer time: mean {transfers.Average():F0} ms, best {transfers.Min():F0} ms");

static void Pace(Stopwatch clock, long frame)
{
    // Due times count from the clock's start, not from the previous frame: frame 60 is due at 1 s.
    // After a slow frame the next ones skip the sleep until the loop has caught up.
    var due = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
    if (due > TimeSpan.Zero) Thread.Sleep(due);
}

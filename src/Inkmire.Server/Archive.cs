using System.Text;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Where reports and inquiries are kept for the people who answer them: one JSON record a line, one file a
/// kind, and the reported drawings by digest, in the data folder. What is kept may take a bounded space on
/// disk: once it is full, what is there stays and new forms are refused.
/// </summary>
public sealed class Archive : IFormArchive
{
    /// <summary>What became of a form given to be kept.</summary>
    public enum Outcome { Kept, Full, Unwritable }

    readonly Lock gate = new();
    readonly string folder;
    readonly long capacity;
    readonly ILogger? log;
    long used;

    public Archive(string folder, long capacity, ILogger? log = null)
    {
        this.folder = folder;
        this.capacity = capacity;
        this.log = log;
        if (Directory.Exists(folder))
        {
            foreach (var name in new[] { "reports.jsonl", "inquiries.jsonl" })
                if (new FileInfo(Path.Combine(folder, name)) is { Exists: true } f) used += f.Length;
            var reported = Path.Combine(folder, "reported");
            if (Directory.Exists(reported))
                foreach (var f in new DirectoryInfo(reported).EnumerateFiles("*.png")) used += f.Length;
        }
    }

    public int Reports { get; private set; }
    public int Inquiries { get; private set; }

    /// <summary>Bytes the kept forms take on disk.</summary>
    public long Used
    {
        get
        {
            lock (gate) return used;
        }
    }

    public sealed class ReportEntry
    {
        public string reporterDeviceId = "";
        public string artId = "";
        /// <summary>The digest of the picture the server showed, which is the one archived.</summary>
        public string sha256 = "";
        /// <summary>The digest of the picture the reporter posted, kept beside it as their word.</summary>
        public string postedSha256 = "";
        public bool postedMatches;
        public long received;
        public ReportEvidence? evidence;
    }

    public sealed class InquiryEntry
    {
        public long received;
        public InquiryForm form = new();
    }

    /// <summary>Keeps a report and its drawing; nothing is counted when the space is used up or the folder cannot be written.</summary>
    public Outcome Keep(ReportEntry entry, byte[] png)
    {
        var line = Encoding.UTF8.GetBytes(RecordJson.Write(entry) + "\n");
        lock (gate)
        {
            var reported = Path.Combine(folder, "reported");
            // The file name is the digest the server computed, never text from the request.
            var image = Path.Combine(reported, entry.sha256 + ".png");
            bool known = File.Exists(image);
            long size = line.Length + (known ? 0 : png.Length);
            if (used + size > capacity) return Outcome.Full;
            if (!Written("reports.jsonl", () =>
                {
                    Directory.CreateDirectory(reported);
                    if (!known) File.WriteAllBytes(image, png);
                    Append("reports.jsonl", line);
                }))
                return Outcome.Unwritable;
            used += size;
            Reports++;
            return Outcome.Kept;
        }
    }

    /// <summary>Keeps an inquiry; nothing is counted when the space is used up or the file cannot be written.</summary>
    public Outcome Keep(InquiryEntry entry)
    {
        var line = Encoding.UTF8.GetBytes(RecordJson.Write(entry) + "\n");
        lock (gate)
        {
            if (used + line.Length > capacity) return Outcome.Full;
            if (!Written("inquiries.jsonl", () =>
                {
                    Directory.CreateDirectory(folder);
                    Append("inquiries.jsonl", line);
                }))
                return Outcome.Unwritable;
            used += line.Length;
            Inquiries++;
            return Outcome.Kept;
        }
    }

    ValueTask<Outcome> IFormArchive.Keep(ReportEntry entry, byte[] png) => new(Keep(entry, png));

    ValueTask<Outcome> IFormArchive.Keep(InquiryEntry entry) => new(Keep(entry));

    // A disk that is full or a folder made read-only is the operator's to mend: one line says so, and the sender
    // is told to try again later, as for a full archive.
    bool Written(string what, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("A form could not be kept in {File} under {Folder}: {Reason}", what, folder, e.Message);
            return false;
        }
    }

    void Append(string name, byte[] line)
    {
        using var f = new FileStream(Path.Combine(folder, name), FileMode.Append, FileAccess.Write, FileShare.Read);
        f.Write(line);
    }
}

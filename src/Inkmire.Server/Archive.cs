using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Where reports and inquiries are kept for the people who answer them: one JSON record a line, one file a
/// kind, in the data folder. Without a data folder they are counted and dropped.
/// </summary>
public sealed class Archive(string? folder)
{
    readonly object gate = new();

    public int Reports { get; private set; }
    public int Inquiries { get; private set; }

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

    public void Keep(ReportEntry entry, byte[] png)
    {
        lock (gate)
        {
            Reports++;
            if (folder is null) return;
            Directory.CreateDirectory(Path.Combine(folder, "reported"));
            // The file name is the digest the server computed, never text from the request.
            File.WriteAllBytes(Path.Combine(folder, "reported", entry.sha256 + ".png"), png);
            File.AppendAllText(Path.Combine(folder, "reports.jsonl"), RecordJson.Write(entry) + "\n");
        }
    }

    public void Keep(InquiryEntry entry)
    {
        lock (gate)
        {
            Inquiries++;
            if (folder is null) return;
            Directory.CreateDirectory(folder);
            File.AppendAllText(Path.Combine(folder, "inquiries.jsonl"), RecordJson.Write(entry) + "\n");
        }
    }
}

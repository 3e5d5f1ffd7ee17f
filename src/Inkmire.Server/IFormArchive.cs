namespace Inkmire.Server;

/// <summary>Where reports and inquiries are kept, within a bounded space: the data folder's files, or a cluster's database.</summary>
public interface IFormArchive
{
    /// <summary>Keeps a report and the drawing it names; nothing is kept or counted when the space is used up or cannot be written.</summary>
    ValueTask<Archive.Outcome> Keep(Archive.ReportEntry entry, byte[] png);

    /// <summary>Keeps an inquiry; nothing is kept or counted when the space is used up or cannot be written.</summary>
    ValueTask<Archive.Outcome> Keep(Archive.InquiryEntry entry);
}

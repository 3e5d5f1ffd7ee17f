namespace Inkmire;

/// <summary>A loaded audio clip.</summary>
public interface ISoundClip
{
    /// <summary>The clip's name: the last segment of its resource path.</summary>
    string Name { get; }
}

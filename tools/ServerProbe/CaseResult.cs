namespace Inkmire.Tools;

/// <summary>What one abuse case or fuzz run tried and found.</summary>
sealed class CaseResult(string name)
{
    public readonly string Name = name;
    public int Inputs;
    /// <summary>Connections the server should have closed and had not.</summary>
    public int WronglyKept;
    /// <summary>Inputs after which the server neither answered nor closed the connection.</summary>
    public int Unanswered;
    /// <summary>HTTP answers of status 500 or above.</summary>
    public int ServerErrors;
    public readonly List<string> Problems = [];

    public bool Passed => WronglyKept == 0 && Unanswered == 0 && ServerErrors == 0 && Problems.Count == 0;

    public void Fail(string problem)
    {
        lock (Problems) Problems.Add(problem);
    }
}

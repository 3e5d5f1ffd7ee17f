namespace Inkmire.Core;

/// <summary>The payload of every room action and room entry; each action reads only its own fields.</summary>
public sealed class ActionRequest
{
    public string name = "";
    public string code = "";
    public string png = "";
    public string mode = "";
    public string difficulty = "";
    public string lang = "";
    public string artId = "";
    public string playerId = "";
    public string answerTime = "";
    public int duration;
    public int colors;
    public bool ready;
    public bool block;
    public bool waitAll;
    public Guess[] guesses = [];
}

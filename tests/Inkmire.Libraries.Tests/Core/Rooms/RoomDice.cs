namespace Inkmire.Core.Tests.Rooms;

/// <summary>
/// Every room draws its code and its deals from one generator of the process, which a test may seed to replay
/// them: the classes whose rooms draw from it run one after another, so that no room of another class draws
/// between a test's seeding and its deals.
/// </summary>
public static class RoomDice
{
    public const string Collection = "room dice";
}

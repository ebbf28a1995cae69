using System.Numerics;

namespace Haulage.Game.Content;

/// <summary>How a level begins.</summary>
public enum ControllerType
{
    ThirdPerson = 0,
    Vehicle = 1,
    SecurityCheck = 2,
}

/// <summary>A place in the world: a position and a heading about the vertical (degrees).</summary>
public sealed record Placement(Vector3 Position, float Yaw);

/// <summary>A mission volume: its tag, place and size; Inner is where a walker is put, or where a crane stands.</summary>
public sealed record VolumeData(string Tag, Placement Place, Vector3 Size, bool ActiveAtStart, Placement? Inner);

/// <summary>A "Job" volume of the job mode hub and the job level it leads to.</summary>
public sealed record JobData(Placement Place, int Level);

/// <summary>Two cars driven onto the truck: where they wait and where they are put for the loading.</summary>
public sealed record CarLoadingData(Placement[] Cars, Placement[] Marks);

/// <summary>Everything a level file says.</summary>
public sealed record LevelData(
    string File,
    string Name,
    ControllerType Type,
    int Reward,
    bool RandomReward,
    string Description,
    int? LevelVehicle,
    int FirstLoad,
    int SecondLoad,
    Placement TruckPosition,
    Placement StartPoint,
    Placement? PositionOfPlayer,
    VolumeData[] Checkpoints,
    VolumeData[] SecondLeg,
    VolumeData? Attach,
    VolumeData? Attach2,
    VolumeData? Finish,
    VolumeData? SecondFinish,
    VolumeData? FuelStation,
    CarLoadingData? CarLoading,
    JobData[] Jobs,
    Placement? SecurityGate = null);

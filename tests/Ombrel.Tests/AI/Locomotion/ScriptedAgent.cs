using System.Numerics;
using Engine.Navigation;

namespace Ombrel.Tests.AI.Locomotion;

/// <summary>A navigation agent whose answers the test sets; it records the destinations it was given.</summary>
internal sealed class ScriptedAgent : INavMeshAgent
{
    public readonly List<Vector3> destinations = new();
    /// <summary>The answer of the next set-destination calls.</summary>
    public bool accept = true;
    /// <summary>What set-destination makes of the remaining distance (null: left as it is).</summary>
    public float? remainingAfterSet;

    public float speed { get; set; }
    public float angularSpeed { get; set; }
    public bool isStopped { get; set; }
    public bool updateRotation { get; set; }
    public bool updateUpAxis { get; set; }
    public bool hasPath { get; set; }
    public bool pathPending { get; set; }
    public float remainingDistance { get; set; }
    public Vector3 velocity { get; set; }
    public float height { get; set; } = 2f;
    public float baseOffset { get; set; }
    public bool autoTraverseOffMeshLink { get; set; }
    public bool isOnOffMeshLink { get; set; }
    public OffMeshLinkData currentOffMeshLinkData { get; set; }
    public int completions;

    public bool SetDestination(Vector3 target)
    {
        destinations.Add(target);
        if (!accept) return false;
        hasPath = true;
        if (remainingAfterSet is { } r) remainingDistance = r;
        return true;
    }

    public void CompleteOffMeshLink()
    {
        completions++;
        isOnOffMeshLink = false;
    }
}

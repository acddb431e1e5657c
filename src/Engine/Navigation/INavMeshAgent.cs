using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// What code that steers an agent uses of it. <see cref="NavMeshAgent"/> is the engine's agent; tests and tools
/// can put their own in its place.
/// </summary>
public interface INavMeshAgent
{
    /// <summary>Top speed in units per second.</summary>
    float speed { get; set; }
    /// <summary>Turning speed in degrees per second.</summary>
    float angularSpeed { get; set; }
    /// <summary>Holds the agent where it is while set; its path is kept.</summary>
    bool isStopped { get; set; }
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    bool updateRotation { get; set; }
    /// <summary>Whether the agent keeps its object's up axis on the mesh's up.</summary>
    bool updateUpAxis { get; set; }
    /// <summary>Asks for a path to the mesh point nearest <paramref name="target"/>; false when there is none near it or the agent is off the mesh.</summary>
    bool SetDestination(Vector3 target);
    bool hasPath { get; }
    bool pathPending { get; }
    /// <summary>What is left of the path; 0 without a path, infinite while the path is pending.</summary>
    float remainingDistance { get; }
    Vector3 velocity { get; }
    float height { get; }
    /// <summary>How far the object stands above the mesh surface.</summary>
    float baseOffset { get; }
    /// <summary>Whether the agent crosses links itself; otherwise it waits on a link's start until <see cref="CompleteOffMeshLink"/>.</summary>
    bool autoTraverseOffMeshLink { get; set; }
    bool isOnOffMeshLink { get; }
    OffMeshLinkData currentOffMeshLinkData { get; }
    /// <summary>Ends the current link crossing at once: the agent stands at the link's end and walks on.</summary>
    void CompleteOffMeshLink();
}

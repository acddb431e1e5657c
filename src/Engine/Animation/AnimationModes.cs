namespace Engine.Animation;

/// <summary>Which other clips a play or cross-fade stops.</summary>
public enum PlayMode
{
    /// <summary>Stops the clips of the same layer.</summary>
    StopSameLayer = 0,
    /// <summary>Stops every other clip.</summary>
    StopAll = 4,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>After every other clip has stopped.</summary>
    CompleteOthers = 0,
    /// <summary>At once; a clip already playing restarts from its beginning.</summary>
    PlayNow = 2,
}

/// <summary>How a clip's pose combines with the clips below it.</summary>
public enum AnimationBlendMode
{
    /// <summary>Weighted blend with the other clips.</summary>
    Blend = 0,
    /// <summary>Adds the clip's motion relative to its first frame on top of the blended pose.</summary>
    Additive = 1,
}

/// <summary>When a clip component animates (kept for content; every enabled component animates).</summary>
public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}

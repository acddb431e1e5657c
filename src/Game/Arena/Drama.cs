using Engine;

/// <summary>
/// A scripted story step of a stage, placed on an arena scene object. The stage flow starts it once through
/// <see cref="StartDrama"/> and holds its own progress while it is <see cref="DramaStatus.RUNNING"/>; the drama
/// (or, for the story dialog, the dialog's close callback) sets <see cref="DramaStatus.DONE"/>.
/// </summary>
public abstract class Drama : Behaviour
{
    public enum DramaStatus
    {
        READY = 0,
        RUNNING = 1,
        DONE = 2,
    }

    /// <summary>Progress of the drama: READY, then RUNNING, then DONE; never reset.</summary>
    public DramaStatus Status { get; set; } = DramaStatus.READY;

    /// <summary>Starts the drama. The base does nothing and leaves <see cref="Status"/> as it is.</summary>
    public virtual void StartDrama() { }

    /// <summary>
    /// The stage flow's gate: a set drama that is READY is started and holds this frame; one that is RUNNING
    /// holds; one that is DONE, or no drama at all, lets the caller go on. Returns whether to go on.
    /// </summary>
    public static bool PassGate(Drama? drama)
    {
        if (!drama.IsAlive()) return true;
        switch (drama!.Status)
        {
            case DramaStatus.READY:
                drama.StartDrama();
                return false;
            case DramaStatus.RUNNING:
                return false;
            default:
                return true;
        }
    }
}

using Engine;

/// <summary>Opens a door and shows the way until someone has walked through it toward +x and it has shut behind them.</summary>
public class CrossDoor : Drama
{
    [SerializeField] internal Door? _door;

    public override void StartDrama()
    {
        if (_door.IsAlive()) _door!.Open();
        else Debug.LogWarning($"CrossDoor '{name}' has no door; it ends at once.", this);
        StageView.Get("the way indicator")?.ShowWayIndicator();
        Status = DramaStatus.RUNNING;
    }

    public override void Update()
    {
        if (Status != DramaStatus.RUNNING) return;
        // A missing door can never shut; ending at once keeps the stage from waiting for ever.
        if (_door.IsAlive() && !_door!.IsClosed) return;
        StageView.Get("hiding the way indicator")?.HideWayIndicator();
        Status = DramaStatus.DONE;
    }
}

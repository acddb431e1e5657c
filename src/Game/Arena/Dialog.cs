using Engine;
using Ombrel.Pattern;

/// <summary>Opens the story dialog with its lines; the dialog's close callback sets the drama DONE.</summary>
public class Dialog : Drama
{
    /// <summary>The lines of the story dialog, in order (set on the scene object).</summary>
    public string[] words = [];

    public override void StartDrama()
    {
        UIFacadeComponent? facade = Singleton<UIFacadeComponent>.Instance;
        if (facade is null)
        {
            // Nobody would open the dialog, so nobody would close it: the stage would wait for ever.
            Debug.LogWarning($"Dialog '{name}': no user interface to show it; the story step is skipped.", this);
            Status = DramaStatus.DONE;
            return;
        }
        MsgOpenDramaDialog msg = MsgOpenDramaDialog.pool.Get();
        msg.host = this;
        facade.SendMsg(msg);
        // A dialog that could not be shown is already DONE.
        if (Status != DramaStatus.DONE) Status = DramaStatus.RUNNING;
    }
}

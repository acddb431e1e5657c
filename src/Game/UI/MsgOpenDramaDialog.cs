/// <summary>Open the story dialog with the lines of <see cref="host"/>; closing the dialog sets the host's status to DONE.</summary>
public sealed class MsgOpenDramaDialog() : UIMsg<MsgOpenDramaDialog>(UIMessageType.OPEN_DRAMA_DIALOG)
{
    public Dialog? host;
}

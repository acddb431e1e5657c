using Ombrel.UI;

/// <summary>The model of stage selection (UI id 3): empty, the screen reads the saved record itself.</summary>
public class ModelSelectStage : Model
{
    public ModelSelectStage(UIType uiType) : base((int)uiType) { }

    public ModelSelectStage() : this(UIType.VIEW_SELECT_STAGE) { }
}

using Ombrel.UI;

/// <summary>
/// The skill panel (UI id 8), a pop-up panel that shows one combo skill at a time with its buttons, level and
/// cost; its learn button sends the learn-skill message, whose handler calls <see cref="LoadSkill"/> again.
/// </summary>
public class ViewSkill : View
{
    private ComboType _curComboType = ComboType.RAISE_WAVE;

    public ViewSkill(UIType uiType) : base((int)uiType) { }

    public ViewSkill() : this(UIType.VIEW_SKILL) { }

    /// <summary>The combo shown (the panel reopens on it).</summary>
    public ComboType CurComboType => _curComboType;

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
        LoadSkill(_curComboType);
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    /// <summary>Shows a combo; values other than the player's named combos change nothing more.</summary>
    public virtual void LoadSkill(ComboType comboType) => _curComboType = comboType;
}

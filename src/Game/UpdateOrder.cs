using Engine;

/// <summary>
/// The game's per-frame order, in one table. Lower runs first (see <see cref="UpdateOrderAttribute"/>). Each frame
/// the UI facade delivers its messages and updates its screens, then every fighter updates its drifting values,
/// its action state machine, its decision component and its buffs, in that order for all fighters; then the
/// player's input turns keys into orders, the combo counter expires, the stage advances and the saved record is
/// written when dirty.
/// </summary>
public static class GameUpdateOrder
{
    public const int UIFacade = -100;
    public const int Agent = 100;
    public const int FSM = 200;
    public const int Decision = 300;
    public const int Buffs = 400;
    public const int PlayerInput = 500;
    public const int PlayerCombo = 510;
    public const int Stage = 600;
    public const int PersistentData = 700;
}

using Engine;

/// <summary>The player's input component, on the player's scene object; the fighter component finds it when it wakes.</summary>
[UpdateOrder(GameUpdateOrder.PlayerInput)]
public class PlayerInput1 : Behaviour
{
}

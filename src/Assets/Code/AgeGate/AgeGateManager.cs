using Engine;

/// <summary>Decides from the player's age whether they are a child and hands over to the start-up.</summary>
public class AgeGateManager : Component
{
}

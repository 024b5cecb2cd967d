namespace Glimwell.Data;

/// <summary>The game's currencies; 1 to 4 are the boosters.</summary>
public enum CurrencyType
{
    Coins = 0,
    BoosterEmptyChamber = 1,
    BoosterExpandChamber = 2,
    BoosterFillCapsule = 3,
    BoosterAddQueue = 4,
    Heart = 5,
}

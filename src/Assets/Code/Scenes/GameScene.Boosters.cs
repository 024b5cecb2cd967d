using System.Numerics;
using Engine;
using Glimwell.Data;

namespace Glimwell.Scenes;

// The four boosters, paid from their currency accounts. Empty Chamber and Expand Chamber pay first and
// always act; Fill Capsule and Add Queue act first and pay only when they changed something.
public sealed partial class GameScene
{
    public const string NotABoosterMessage = "Trying to activate a currency type that isn't a booster.";

    public void ActivateFillCapsuleBooster() => ActivateBooster(CurrencyType.BoosterFillCapsule);

    public void ActivateEmptyChamberBooster() => ActivateBooster(CurrencyType.BoosterEmptyChamber);

    public void ActivateExpandChamberBooster() => ActivateBooster(CurrencyType.BoosterExpandChamber);

    public void ActivateAddQueueBooster() => ActivateBooster(CurrencyType.BoosterAddQueue);

    /// <summary>
    /// Uses one unit of a booster, or opens its purchase pop-up when there is none. Nothing happens once the
    /// level is won or lost: the end pop-ups cover the boosters.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="boosterType"/> is no booster (and its balance is not empty).</exception>
    public void ActivateBooster(CurrencyType boosterType)
    {
        if (levelFinished)
        {
            return;
        }

        var account = Currency.CurrencyAccountForType(boosterType);
        int balance = account?.Balance ?? 0;
        if (balance < 1)
        {
            GameSceneUi?.OpenPurchaseBoosterPopup(boosterType);
            return;
        }

        var level = currentLevelData;
        var chamber = level?.chamberRoot;
        switch (boosterType)
        {
            case CurrencyType.BoosterEmptyChamber:
                if (!Take(boosterType))
                {
                    return;
                }

                pixelController?.EmptyChamber();
                PlayEffect(chamber?.emptyChamberVfx);
                break;

            case CurrencyType.BoosterExpandChamber:
                if (!Take(boosterType))
                {
                    return;
                }

                if (level is not null)
                {
                    level.chamberCapacity = GameSceneRules.ExpandedCapacity(level.chamberCapacity);
                }

                if (chamber.Alive())
                {
                    chamber!.ExpandChamber();
                    if (chamber.expandChamberVfx is Engine.Timeline.TimelineRunner director && director.Alive())
                    {
                        director.Play();
                    }
                }

                break;

            case CurrencyType.BoosterFillCapsule:
                if (FillAllCapsulesWithBooster)
                {
                    fillCapsuleArmed = false;
                    if (balance <= 0 || FillAllActiveCapsulesFromBoard() == 0)
                    {
                        return;
                    }

                    Take(boosterType);
                    PlayEffect(chamber?.fillCapsuleVfx);
                }
                else
                {
                    fillCapsuleArmed = !fillCapsuleArmed && balance > 0;
                }

                break;

            case CurrencyType.BoosterAddQueue:
                if (balance <= 0 || !AddQueue())
                {
                    return;
                }

                Take(boosterType);
                PlayEffect(chamber?.addQueueVfx);
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(boosterType), boosterType, NotABoosterMessage);
        }

        (boosterType == CurrencyType.BoosterEmptyChamber ? clearChamberBoosterSfx : boosterSfx)?.Play();
        Log.Info("Activating booster " + boosterType);
    }

    /// <summary>Fills every head from the board; returns the blocks launched.</summary>
    public int FillAllActiveCapsulesFromBoard()
    {
        var level = currentLevelData;
        if (level is null || pixelController is null)
        {
            return 0;
        }

        int launched = 0;
        foreach (var capsule in level.activeCapsules.ToArray())
        {
            launched += pixelController.FillCapsuleFromBoard(capsule);
        }

        return launched;
    }

    /// <summary>Opens one more queue from the tails of the others; false when none can be added.</summary>
    public bool AddQueue()
    {
        if (currentLevelData is null || !currentLevelData.AddQueue())
        {
            return false;
        }

        RefreshCapsuleVisuals();
        return true;
    }

    private static bool Take(CurrencyType boosterType) =>
        ManagerSystem.CurrencyManager.TakeCurrency(Currency.AccountName(boosterType)!, 1);

    private static void PlayEffect(ParticleSystem? effect)
    {
        if (effect.Alive())
        {
            effect!.Play();
        }
    }

    // The targeted Fill Capsule: a tap on a head fills it from the board; anything else disarms.
    private void TapCapsuleForFill(Vector2 pointer)
    {
        var level = currentLevelData!;
        var ray = MainCamera.ScreenPointToRay(pointer);
        CapsuleComponent? visual = null;
        if (PhysicsScene.Of(World!).Raycast(ray, out var hit, float.PositiveInfinity, capsuleRaycastLayerMask))
        {
            visual = hit.GameObject.GetComponentInParent<CapsuleComponent>();
        }

        var capsule = visual?.capsule;
        if (capsule is null || !level.activeCapsules.Contains(capsule))
        {
            fillCapsuleArmed = false;
            return;
        }

        if (pixelController!.FillCapsuleFromBoard(capsule) > 0)
        {
            Take(CurrencyType.BoosterFillCapsule);
            fillCapsuleArmed = false;
        }
    }
}

using System.Globalization;
using Engine;
using Engine.Services;
using Glimwell.Data;

namespace Glimwell.Managers;

/// <summary>
/// Keeps the lives account topped up: below <see cref="MaxHearts"/>, one heart every
/// <see cref="HeartRegenMinutes"/> minutes of real time, also while the game is closed.
/// </summary>
/// <remarks>
/// Lives are unlimited in play (nothing spends a heart); the account and its timer still run for the
/// level-select screen. The due time is stored as UTC ticks under "HeartNextRegenTime" while a heart is
/// being regenerated. Hearts missed while the game was closed are granted at start-up, one per whole
/// interval, and the next interval keeps its phase.
/// </remarks>
public class HeartManager : Component
{
    public const int MaxHearts = 5;

    public const int HeartRegenMinutes = 15;

    public static readonly TimeSpan RegenInterval = TimeSpan.FromMinutes(HeartRegenMinutes);

    private const string NextRegenTimeKey = "HeartNextRegenTime";

    private DateTime nextRegenTimeUtc;
    private bool regenActive;

    /// <summary>The hearts account's name.</summary>
    public static string HeartAccount => Currency.AccountName(CurrencyType.Heart)!;

    /// <summary>The wall clock; tests give it a clock of their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public int Hearts => ManagerSystem.CurrencyManager.GetBalance(HeartAccount);

    /// <summary>Lives are unlimited.</summary>
    public bool HasHearts => true;

    /// <summary>0 when no heart is being regenerated; else the seconds until it arrives, at least 0.</summary>
    public float SecondsUntilNextHeart =>
        regenActive ? (float)Math.Max(0, (nextRegenTimeUtc - UtcNow).TotalSeconds) : 0f;

    private DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>Start-up, once the stored balances are loaded: resume or start the timer and grant what is due.</summary>
    public virtual void OnCurrencyLoaded()
    {
        // Without the account no grant could ever end the catch-up; the timer stays idle instead.
        if (Currency.CurrencyAccountForType(CurrencyType.Heart) is null)
        {
            Log.Error("Could not find currency account: " + HeartAccount + "! Hearts do not regenerate.");
            return;
        }

        if (Prefs.HasKey(NextRegenTimeKey))
        {
            if (TryReadStoredTime(out var due))
            {
                nextRegenTimeUtc = due;
                regenActive = Hearts < MaxHearts;
            }
            else
            {
                // Treated as absent: the balance listener below starts a fresh interval when one is needed.
                Prefs.DeleteKey(NextRegenTimeKey);
            }
        }

        ManagerSystem.CurrencyManager.AddListener(HeartAccount, OnHeartsChanged);
        CatchUpRegen();
    }

    protected override void OnFrame()
    {
        if (regenActive && UtcNow >= nextRegenTimeUtc)
        {
            CatchUpRegen();
        }
    }

    private void OnHeartsChanged(int hearts)
    {
        if (hearts >= MaxHearts)
        {
            // The next Persist removes the stored time.
            regenActive = false;
        }
        else if (!regenActive)
        {
            nextRegenTimeUtc = UtcNow + RegenInterval;
            regenActive = true;
            Persist();
        }
    }

    private void CatchUpRegen()
    {
        var now = UtcNow;
        while (regenActive && now >= nextRegenTimeUtc)
        {
            nextRegenTimeUtc += RegenInterval;

            // Notifies OnHeartsChanged, which ends the loop once the account is full.
            ManagerSystem.CurrencyManager.AddCurrency(HeartAccount, 1);
        }

        Persist();
    }

    // Not flushed here: the next flush of the store (the progress save, for one) writes it.
    private void Persist()
    {
        if (regenActive)
        {
            Prefs.SetString(NextRegenTimeKey, nextRegenTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Prefs.DeleteKey(NextRegenTimeKey);
        }
    }

    private bool TryReadStoredTime(out DateTime due)
    {
        var text = Prefs.GetString(NextRegenTimeKey, string.Empty);
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            && ticks <= DateTime.MaxValue.Ticks - RegenInterval.Ticks)
        {
            due = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }

        Log.Warning($"Stored heart regeneration time \"{text}\" is not a tick count; the timer starts again.");
        due = default;
        return false;
    }
}

/*
 * Turns the tunables of GlimwellDebugSettings into sliders and toggles on four menu pages. Each
 * Build reads the cached value and its bounds from the registry and passes the matching setter as
 * the callback, so the pages keep no state of their own. The base class supplies Float and Int,
 * which fix the callback mode for the sliders here. Several sliders share one pair of bounds, so a
 * changed bound in the registry can move sliders on more than one page. A new tunable needs its
 * cached value, bounds and setter in the registry before it can get a line here.
 */
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;
using S = Glimwell.DevMenu.GlimwellDebugSettings;

namespace Glimwell.DevMenu;

// The four tuning pages: one control per tunable, grouped by the part of the game it affects. Every control
// starts at the registry's cached value and hands changes straight to its setter.

/// <summary>What the tuning pages share: sliders that report every change at once, so a tweak shows while dragging.</summary>
public abstract class DbgMenuTuningPage : DeveloperMenuPage
{
    protected DbgMenuTuningPage(string name, string id)
        : base(name, id)
    {
    }

    protected DbgMenuTuningPage(string name)
        : base(name)
    {
    }

    /// <summary>
    /// The value is read once, when the slider is built; later changes made elsewhere do not pass
    /// through here. The last two arguments are the steps for lowering and raising the value, and
    /// they may differ. The decimals should be enough to show the smaller step, or a step would
    /// leave the displayed number unchanged.
    /// </summary>
    protected void Float(string label, float value, float min, float max, int decimals, Action<float> set, float down, float up) =>
        AddFloatSlider(label, value, min, max, decimals, SliderCallbackMode.OnChange, set, down, up);

    /// <summary>
    /// The whole-number counterpart of Float, with no decimals to choose. It uses OnChange too,
    /// unlike the booster sliders of the home page, which wait for the release.
    /// </summary>
    protected void Int(string label, int value, int min, int max, Action<int> set, int down, int up) =>
        AddIntSlider(label, value, min, max, SliderCallbackMode.OnChange, set, down, up);
}

/// <summary>The hose: head follow speed, travel along the hose and the suction radius.</summary>
public sealed class DbgMenuHosePage : DbgMenuTuningPage
{
    public DbgMenuHosePage(string name, string id)
        : base(name, id)
    {
    }

    public DbgMenuHosePage(string name)
        : base(name)
    {
    }

    protected override void Build()
    {
        // Whole steps of 1 with one decimal, so values set by dragging can still show tenths.
        Float("Follow Speed", S.CachedHoseFollowSpeed, S.MinHoseFollowSpeed, S.MaxHoseFollowSpeed, 1, S.SetHoseFollowSpeed, 1f, 1f);
        // The spread bounds are shared by three sliders: this one, the rail spread on the chamber
        // page and the flight spread on the capsules page.
        Float("Pixel Travel Spread", S.CachedHoseTravelSpread, S.MinParticleTravelSpread, S.MaxParticleTravelSpread, 2, S.SetHoseTravelSpread, 0.05f, 0.05f);
        // The duration bounds are shared too, with the capsules page's travel duration and the
        // board page's trip to the hose.
        Float("Pixel Travel Duration", S.CachedHoseTravelDuration, S.MinParticleTravelDuration, S.MaxParticleTravelDuration, 2, S.SetHoseTravelDuration, 0.05f, 0.05f);
        Float("Suck Radius", S.CachedSuckRadius, S.MinSuckRadius, S.MaxSuckRadius, 2, S.SetSuckRadius, 0.05f, 0.05f);
        // The ring itself is drawn by GlimwellDebugOverlay, which checks the registry's switch
        // after each frame and also needs the debug UI to be visible.
        AddToggle("Show Suck Radius", S.CachedInteractionRadiusEnabled, S.SetInteractionRadiusEnabled);
    }
}

/// <summary>The chamber: capacity presets, rails, liquid and both swirl volumes.</summary>
public sealed class DbgMenuChamberPage : DbgMenuTuningPage
{
    public DbgMenuChamberPage(string name, string id)
        : base(name, id)
    {
    }

    public DbgMenuChamberPage(string name)
        : base(name)
    {
    }

    protected override void Build()
    {
        AddHeader("Capacity Presets");
        // The three presets share one pair of bounds but have separate values and setters; moving
        // one slider leaves the other two as they are.
        Int("Small Chamber Capacity", S.CachedSmallChamberCapacity, S.MinChamberCapacity, S.MaxChamberCapacity, S.SetSmallChamberCapacity, 1, 1);
        Int("Medium Chamber Capacity", S.CachedMediumChamberCapacity, S.MinChamberCapacity, S.MaxChamberCapacity, S.SetMediumChamberCapacity, 1, 1);
        Int("Big Chamber Capacity", S.CachedBigChamberCapacity, S.MinChamberCapacity, S.MaxChamberCapacity, S.SetBigChamberCapacity, 1, 1);

        AddHeader("Other Settings");
        Float("Rail Travel Speed", S.CachedRailTravelSpeed, S.MinRailTravelSpeed, S.MaxRailTravelSpeed, 2, S.SetRailTravelSpeed, 0.05f, 0.05f);
        Float("Rail Pixel Spread", S.CachedRailTravelSpread, S.MinParticleTravelSpread, S.MaxParticleTravelSpread, 2, S.SetRailTravelSpread, 0.05f, 0.05f);
        // Three decimals are needed here because the lowering step is 0.001: with two, going from
        // 0.012 to 0.011 would still read 0.01. Raising goes three times as fast, from 0.010 to
        // 0.013.
        Float("Liquid Graphics Fill Speed", S.CachedChamberLiquidFillSpeed, S.MinChamberLiquidFillSpeed, S.MaxChamberLiquidFillSpeed, 3, S.SetChamberLiquidFillSpeed, 0.001f, 0.003f);
        AddToggle("Pixel-Blended Liquid Color", S.CachedPixelBlendedChamberLiquidColorEnabled, S.SetPixelBlendedChamberLiquidColorEnabled);
        AddToggle("Alternative Particle Swirl", S.CachedAlternativeChamberSwirlEnabled, S.SetAlternativeChamberSwirlEnabled);
        AddToggle("Align Swirl With Rotation", S.CachedAlignChamberSwirlWithRotation, S.SetAlignChamberSwirlWithRotation);

        AddHeader("Normal Chamber Swirl");
        // The slider labelled height writes the value named VolumeSize, while the width has a
        // value and bounds of its own.
        Float("Swirl Height Size", S.CachedChamberSwirlVolumeSize, S.MinChamberSwirlVolumeSize, S.MaxChamberSwirlVolumeSize, 2, S.SetChamberSwirlVolumeSize, 0.05f, 0.05f);
        Float("Swirl Width Size", S.CachedChamberSwirlVolumeWidth, S.MinChamberSwirlVolumeWidth, S.MaxChamberSwirlVolumeWidth, 2, S.SetChamberSwirlVolumeWidth, 0.05f, 0.05f);
        // One pair of padding bounds serves six sliders, three here and three for the expanded
        // chamber. The steps are uneven, coarse up and fine down: 0.20 rises to 0.25, and five
        // steps down lead back to 0.20.
        Float("Swirl Side Padding", S.CachedChamberSwirlSidePadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, S.SetChamberSwirlSidePadding, 0.01f, 0.05f);
        Float("Swirl Top Padding", S.CachedChamberSwirlTopPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, S.SetChamberSwirlTopPadding, 0.01f, 0.05f);
        Float("Swirl Bottom Padding", S.CachedChamberSwirlBottomPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, S.SetChamberSwirlBottomPadding, 0.01f, 0.05f);
        Float("Particle Local Z Offset", S.CachedChamberSwirlLocalZOffset, S.MinChamberSwirlLocalZOffset, S.MaxChamberSwirlLocalZOffset, 2, S.SetChamberSwirlLocalZOffset, 0.05f, 0.05f);

        AddHeader("Expanded Chamber Swirl");
        // The expanded chamber repeats the six swirl sliders with the same bounds and steps but
        // its own cached values and setters. When a bound or step is meant to apply to both
        // chambers, the bound changes once in the registry, the step in both groups here.
        Float("Expanded Swirl Height", S.CachedExpandedChamberSwirlVolumeSize, S.MinChamberSwirlVolumeSize, S.MaxChamberSwirlVolumeSize, 2, S.SetExpandedChamberSwirlVolumeSize, 0.05f, 0.05f);
        Float("Expanded Swirl Width", S.CachedExpandedChamberSwirlVolumeWidth, S.MinChamberSwirlVolumeWidth, S.MaxChamberSwirlVolumeWidth, 2, S.SetExpandedChamberSwirlVolumeWidth, 0.05f, 0.05f);
        Float("Expanded Side Padding", S.CachedExpandedChamberSwirlSidePadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, S.SetExpandedChamberSwirlSidePadding, 0.01f, 0.05f);
        Float("Expanded Top Padding", S.CachedExpandedChamberSwirlTopPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, S.SetExpandedChamberSwirlTopPadding, 0.01f, 0.05f);
        Float("Expanded Bottom Padding", S.CachedExpandedChamberSwirlBottomPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, S.SetExpandedChamberSwirlBottomPadding, 0.01f, 0.05f);
        Float("Expanded Local Z Offset", S.CachedExpandedChamberSwirlLocalZOffset, S.MinChamberSwirlLocalZOffset, S.MaxChamberSwirlLocalZOffset, 2, S.SetExpandedChamberSwirlLocalZOffset, 0.05f, 0.05f);

        AddHeader("Debug");
        // Switches the overlay's "CHAMBER stored/capacity" label, which appears only while the
        // level has a live chamber gauge.
        AddToggle("Debug Label", S.CachedChamberLabelEnabled, S.SetChamberLabelEnabled);
    }
}

/// <summary>The capsules: flights into them, their fill animation and closing.</summary>
public sealed class DbgMenuCapsulesPage : DbgMenuTuningPage
{
    public DbgMenuCapsulesPage(string name, string id)
        : base(name, id)
    {
    }

    public DbgMenuCapsulesPage(string name)
        : base(name)
    {
    }

    protected override void Build()
    {
        Float("Pixel Flight Spread", S.CachedCapsuleFlightSpread, S.MinParticleTravelSpread, S.MaxParticleTravelSpread, 2, S.SetCapsuleFlightSpread, 0.05f, 0.05f);
        // Carries the same label as a slider on the hose page but reads and writes the capsule
        // value; only the bounds are common to both.
        Float("Pixel Travel Duration", S.CachedCapsuleTravelDuration, S.MinParticleTravelDuration, S.MaxParticleTravelDuration, 2, S.SetCapsuleTravelDuration, 0.05f, 0.05f);
        // One step up is worth two steps down: 1.00 rises to 1.10, then falls to 1.05 and back to
        // 1.00.
        Float("Fill Animation Speed", S.CachedCapsuleFillAnimationSpeed, S.MinCapsuleFillAnimationSpeed, S.MaxCapsuleFillAnimationSpeed, 2, S.SetCapsuleFillAnimationSpeed, 0.05f, 0.1f);
        // The minimum and maximum have separate bounds, and each slider passes on its own value
        // without looking at the other. Any ordering between the two has to come from the
        // registry's bounds or setters.
        Float("Fill Minimum", S.CachedCapsuleFillRangeMin, S.MinCapsuleFillRangeMin, S.MaxCapsuleFillRangeMin, 2, S.SetCapsuleFillRangeMin, 0.01f, 0.05f);
        Float("Fill Maximum", S.CachedCapsuleFillRangeMax, S.MinCapsuleFillRangeMax, S.MaxCapsuleFillRangeMax, 2, S.SetCapsuleFillRangeMax, 0.01f, 0.05f);
        Float("Close Delay", S.CachedCapsuleCloseDelay, S.MinCapsuleCloseDelay, S.MaxCapsuleCloseDelay, 2, S.SetCapsuleCloseDelay, 0.05f, 0.05f);
        // One switch covers the labels of all front capsules; the overlay makes a label for a
        // queue when it first has a capsule to show.
        AddToggle("Capacity Labels", S.CachedCapsuleLabelEnabled, S.SetCapsuleLabelEnabled);
    }
}

/// <summary>The board: size and suction presets, the speed-up, block poses and the trip to the hose.</summary>
public sealed class DbgMenuBoardPage : DbgMenuTuningPage
{
    public DbgMenuBoardPage(string name, string id)
        : base(name, id)
    {
    }

    public DbgMenuBoardPage(string name)
        : base(name)
    {
    }

    protected override void Build()
    {
        AddHeader("Board Size Presets");
        // The setter runs during the drag as on the other sliders, but the label tells the user to
        // expect the new scale at the next spawn.
        Float("Small Scale (Next Spawn)", S.CachedSmallBoardScaleFactor, S.MinBoardScaleFactor, S.MaxBoardScaleFactor, 2, S.SetSmallBoardScaleFactor, 0.05f, 0.05f);
        Float("Medium Scale (Next Spawn)", S.CachedMediumBoardScaleFactor, S.MinBoardScaleFactor, S.MaxBoardScaleFactor, 2, S.SetMediumBoardScaleFactor, 0.05f, 0.05f);
        Float("Big Scale (Next Spawn)", S.CachedBigBoardScaleFactor, S.MinBoardScaleFactor, S.MaxBoardScaleFactor, 2, S.SetBigBoardScaleFactor, 0.05f, 0.05f);

        AddHeader("Suck Rate Presets");
        // No decimals are shown, which fits the whole steps of 5: 40 goes to 45 or 35.
        Float("Small Suck Rate", S.CachedSmallSuckRate, S.MinSuckRate, S.MaxSuckRate, 0, S.SetSmallSuckRate, 5f, 5f);
        Float("Medium Suck Rate", S.CachedMediumSuckRate, S.MinSuckRate, S.MaxSuckRate, 0, S.SetMediumSuckRate, 5f, 5f);
        Float("Big Suck Rate", S.CachedBigSuckRate, S.MinSuckRate, S.MaxSuckRate, 0, S.SetBigSuckRate, 5f, 5f);

        AddHeader("Other Settings");
        Float("Board Clear Speedup", S.CachedBoardClearSpeedup, S.MinBoardClearSpeedup, S.MaxBoardClearSpeedup, 1, S.SetBoardClearSpeedup, 0.5f, 0.5f);
        // A position rather than a factor, hence the coarse steps of 10 and no decimals.
        Float("Celebration Text Y", S.CachedEncouragementTextY, S.MinEncouragementTextY, S.MaxEncouragementTextY, 0, S.SetEncouragementTextY, 10f, 10f);
        AddToggle("Tilt Pixels", S.CachedTiltPixelsEnabled, S.SetTiltPixelsEnabled);
        AddToggle("Random Pixel Offset", S.CachedRandomPixelOffsetEnabled, S.SetRandomPixelOffsetEnabled);

        AddHeader("Board-to-Hose Travel");
        Float("Travel Duration", S.CachedBoardSuckDuration, S.MinParticleTravelDuration, S.MaxParticleTravelDuration, 2, S.SetBoardSuckDuration, 0.05f, 0.05f);
        Float("Target Position Radius", S.CachedBoardSuckTargetRadius, S.MinBoardSuckTargetRadius, S.MaxBoardSuckTargetRadius, 2, S.SetBoardSuckTargetRadius, 0.05f, 0.05f);

        AddHeader("Board-to-Hose Rotation");
        AddToggle("Random Suck Rotation", S.CachedRotateDuringBoardSuck, S.SetRotateDuringBoardSuck);
        // The random rotation angle and the tumble angle below use the same bounds. Both sliders
        // stay on the page whether or not their toggles are on, since the toggles here do not
        // rebuild it.
        Float("Random Rotation Max Angle", S.CachedBoardSuckMaxAngle, S.MinBoardSuckMaxAngle, S.MaxBoardSuckMaxAngle, 0, S.SetBoardSuckMaxAngle, 5f, 5f);
        AddToggle("Tumble Towards Travel", S.CachedTumbleTowardsBoardSuckDirection, S.SetTumbleTowardsBoardSuckDirection);
        Float("Travel Tumble Angle", S.CachedBoardSuckDirectionTumbleAngle, S.MinBoardSuckMaxAngle, S.MaxBoardSuckMaxAngle, 0, S.SetBoardSuckDirectionTumbleAngle, 5f, 5f);
        AddToggle("Randomize Tumble Angle", S.CachedRandomizeBoardSuckDirectionTumbleAngle, S.SetRandomizeBoardSuckDirectionTumbleAngle);
        AddToggle("Reset Rotation At Hose", S.CachedResetBoardSuckRotation, S.SetResetBoardSuckRotation);
        // Switches the overlay's board label with the size letter, the scale and the remaining and
        // total pixel counts.
        AddToggle("Debug Label", S.CachedBoardLabelEnabled, S.SetBoardLabelEnabled);
    }
}

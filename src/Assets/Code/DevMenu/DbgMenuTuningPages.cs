using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;
using S = Glimwell.DevMenu.GlimwellDebugSettings;

namespace Glimwell.DevMenu;

// The four tuning pages: one control per tunable, grouped by the part of the game it affects. Every control
// starts at the registry's cached value and hands changes straight to its setter.

/// <summary>The hose: head follow speed, travel along the hose and the suction radius.</summary>
public sealed class DbgMenuHosePage : DeveloperMenuPage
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
        const SliderCallbackMode m = SliderCallbackMode.OnChange;
        AddFloatSlider("Follow Speed", S.CachedHoseFollowSpeed, S.MinHoseFollowSpeed, S.MaxHoseFollowSpeed, 1, m, S.SetHoseFollowSpeed, 1f, 1f);
        AddFloatSlider("Pixel Travel Spread", S.CachedHoseTravelSpread, S.MinParticleTravelSpread, S.MaxParticleTravelSpread, 2, m, S.SetHoseTravelSpread, 0.05f, 0.05f);
        AddFloatSlider("Pixel Travel Duration", S.CachedHoseTravelDuration, S.MinParticleTravelDuration, S.MaxParticleTravelDuration, 2, m, S.SetHoseTravelDuration, 0.05f, 0.05f);
        AddFloatSlider("Suck Radius", S.CachedSuckRadius, S.MinSuckRadius, S.MaxSuckRadius, 2, m, S.SetSuckRadius, 0.05f, 0.05f);
        AddToggle("Show Suck Radius", S.CachedInteractionRadiusEnabled, S.SetInteractionRadiusEnabled);
    }
}

/// <summary>The chamber: capacity presets, rails, liquid and both swirl volumes.</summary>
public sealed class DbgMenuChamberPage : DeveloperMenuPage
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
        const SliderCallbackMode m = SliderCallbackMode.OnChange;
        AddHeader("Capacity Presets");
        AddIntSlider("Small Chamber Capacity", S.CachedSmallChamberCapacity, S.MinChamberCapacity, S.MaxChamberCapacity, m, S.SetSmallChamberCapacity, 1, 1);
        AddIntSlider("Medium Chamber Capacity", S.CachedMediumChamberCapacity, S.MinChamberCapacity, S.MaxChamberCapacity, m, S.SetMediumChamberCapacity, 1, 1);
        AddIntSlider("Big Chamber Capacity", S.CachedBigChamberCapacity, S.MinChamberCapacity, S.MaxChamberCapacity, m, S.SetBigChamberCapacity, 1, 1);

        AddHeader("Other Settings");
        AddFloatSlider("Rail Travel Speed", S.CachedRailTravelSpeed, S.MinRailTravelSpeed, S.MaxRailTravelSpeed, 2, m, S.SetRailTravelSpeed, 0.05f, 0.05f);
        AddFloatSlider("Rail Pixel Spread", S.CachedRailTravelSpread, S.MinParticleTravelSpread, S.MaxParticleTravelSpread, 2, m, S.SetRailTravelSpread, 0.05f, 0.05f);
        AddFloatSlider("Liquid Graphics Fill Speed", S.CachedChamberLiquidFillSpeed, S.MinChamberLiquidFillSpeed, S.MaxChamberLiquidFillSpeed, 3, m, S.SetChamberLiquidFillSpeed, 0.001f, 0.003f);
        AddToggle("Pixel-Blended Liquid Color", S.CachedPixelBlendedChamberLiquidColorEnabled, S.SetPixelBlendedChamberLiquidColorEnabled);
        AddToggle("Alternative Particle Swirl", S.CachedAlternativeChamberSwirlEnabled, S.SetAlternativeChamberSwirlEnabled);
        AddToggle("Align Swirl With Rotation", S.CachedAlignChamberSwirlWithRotation, S.SetAlignChamberSwirlWithRotation);

        AddHeader("Normal Chamber Swirl");
        AddFloatSlider("Swirl Height Size", S.CachedChamberSwirlVolumeSize, S.MinChamberSwirlVolumeSize, S.MaxChamberSwirlVolumeSize, 2, m, S.SetChamberSwirlVolumeSize, 0.05f, 0.05f);
        AddFloatSlider("Swirl Width Size", S.CachedChamberSwirlVolumeWidth, S.MinChamberSwirlVolumeWidth, S.MaxChamberSwirlVolumeWidth, 2, m, S.SetChamberSwirlVolumeWidth, 0.05f, 0.05f);
        AddFloatSlider("Swirl Side Padding", S.CachedChamberSwirlSidePadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, m, S.SetChamberSwirlSidePadding, 0.01f, 0.05f);
        AddFloatSlider("Swirl Top Padding", S.CachedChamberSwirlTopPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, m, S.SetChamberSwirlTopPadding, 0.01f, 0.05f);
        AddFloatSlider("Swirl Bottom Padding", S.CachedChamberSwirlBottomPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, m, S.SetChamberSwirlBottomPadding, 0.01f, 0.05f);
        AddFloatSlider("Particle Local Z Offset", S.CachedChamberSwirlLocalZOffset, S.MinChamberSwirlLocalZOffset, S.MaxChamberSwirlLocalZOffset, 2, m, S.SetChamberSwirlLocalZOffset, 0.05f, 0.05f);

        AddHeader("Expanded Chamber Swirl");
        AddFloatSlider("Expanded Swirl Height", S.CachedExpandedChamberSwirlVolumeSize, S.MinChamberSwirlVolumeSize, S.MaxChamberSwirlVolumeSize, 2, m, S.SetExpandedChamberSwirlVolumeSize, 0.05f, 0.05f);
        AddFloatSlider("Expanded Swirl Width", S.CachedExpandedChamberSwirlVolumeWidth, S.MinChamberSwirlVolumeWidth, S.MaxChamberSwirlVolumeWidth, 2, m, S.SetExpandedChamberSwirlVolumeWidth, 0.05f, 0.05f);
        AddFloatSlider("Expanded Side Padding", S.CachedExpandedChamberSwirlSidePadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, m, S.SetExpandedChamberSwirlSidePadding, 0.01f, 0.05f);
        AddFloatSlider("Expanded Top Padding", S.CachedExpandedChamberSwirlTopPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, m, S.SetExpandedChamberSwirlTopPadding, 0.01f, 0.05f);
        AddFloatSlider("Expanded Bottom Padding", S.CachedExpandedChamberSwirlBottomPadding, S.MinChamberSwirlPadding, S.MaxChamberSwirlPadding, 2, m, S.SetExpandedChamberSwirlBottomPadding, 0.01f, 0.05f);
        AddFloatSlider("Expanded Local Z Offset", S.CachedExpandedChamberSwirlLocalZOffset, S.MinChamberSwirlLocalZOffset, S.MaxChamberSwirlLocalZOffset, 2, m, S.SetExpandedChamberSwirlLocalZOffset, 0.05f, 0.05f);

        AddHeader("Debug");
        AddToggle("Debug Label", S.CachedChamberLabelEnabled, S.SetChamberLabelEnabled);
    }
}

/// <summary>The capsules: flights into them, their fill animation and closing.</summary>
public sealed class DbgMenuCapsulesPage : DeveloperMenuPage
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
        const SliderCallbackMode m = SliderCallbackMode.OnChange;
        AddFloatSlider("Pixel Flight Spread", S.CachedCapsuleFlightSpread, S.MinParticleTravelSpread, S.MaxParticleTravelSpread, 2, m, S.SetCapsuleFlightSpread, 0.05f, 0.05f);
        AddFloatSlider("Pixel Travel Duration", S.CachedCapsuleTravelDuration, S.MinParticleTravelDuration, S.MaxParticleTravelDuration, 2, m, S.SetCapsuleTravelDuration, 0.05f, 0.05f);
        AddFloatSlider("Fill Animation Speed", S.CachedCapsuleFillAnimationSpeed, S.MinCapsuleFillAnimationSpeed, S.MaxCapsuleFillAnimationSpeed, 2, m, S.SetCapsuleFillAnimationSpeed, 0.05f, 0.1f);
        AddFloatSlider("Fill Minimum", S.CachedCapsuleFillRangeMin, S.MinCapsuleFillRangeMin, S.MaxCapsuleFillRangeMin, 2, m, S.SetCapsuleFillRangeMin, 0.01f, 0.05f);
        AddFloatSlider("Fill Maximum", S.CachedCapsuleFillRangeMax, S.MinCapsuleFillRangeMax, S.MaxCapsuleFillRangeMax, 2, m, S.SetCapsuleFillRangeMax, 0.01f, 0.05f);
        AddFloatSlider("Close Delay", S.CachedCapsuleCloseDelay, S.MinCapsuleCloseDelay, S.MaxCapsuleCloseDelay, 2, m, S.SetCapsuleCloseDelay, 0.05f, 0.05f);
        AddToggle("Capacity Labels", S.CachedCapsuleLabelEnabled, S.SetCapsuleLabelEnabled);
    }
}

/// <summary>The board: size and suction presets, the speed-up, block poses and the trip to the hose.</summary>
public sealed class DbgMenuBoardPage : DeveloperMenuPage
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
        const SliderCallbackMode m = SliderCallbackMode.OnChange;
        AddHeader("Board Size Presets");
        AddFloatSlider("Small Scale (Next Spawn)", S.CachedSmallBoardScaleFactor, S.MinBoardScaleFactor, S.MaxBoardScaleFactor, 2, m, S.SetSmallBoardScaleFactor, 0.05f, 0.05f);
        AddFloatSlider("Medium Scale (Next Spawn)", S.CachedMediumBoardScaleFactor, S.MinBoardScaleFactor, S.MaxBoardScaleFactor, 2, m, S.SetMediumBoardScaleFactor, 0.05f, 0.05f);
        AddFloatSlider("Big Scale (Next Spawn)", S.CachedBigBoardScaleFactor, S.MinBoardScaleFactor, S.MaxBoardScaleFactor, 2, m, S.SetBigBoardScaleFactor, 0.05f, 0.05f);

        AddHeader("Suck Rate Presets");
        AddFloatSlider("Small Suck Rate", S.CachedSmallSuckRate, S.MinSuckRate, S.MaxSuckRate, 0, m, S.SetSmallSuckRate, 5f, 5f);
        AddFloatSlider("Medium Suck Rate", S.CachedMediumSuckRate, S.MinSuckRate, S.MaxSuckRate, 0, m, S.SetMediumSuckRate, 5f, 5f);
        AddFloatSlider("Big Suck Rate", S.CachedBigSuckRate, S.MinSuckRate, S.MaxSuckRate, 0, m, S.SetBigSuckRate, 5f, 5f);

        AddHeader("Other Settings");
        AddFloatSlider("Board Clear Speedup", S.CachedBoardClearSpeedup, S.MinBoardClearSpeedup, S.MaxBoardClearSpeedup, 1, m, S.SetBoardClearSpeedup, 0.5f, 0.5f);
        AddFloatSlider("Celebration Text Y", S.CachedEncouragementTextY, S.MinEncouragementTextY, S.MaxEncouragementTextY, 0, m, S.SetEncouragementTextY, 10f, 10f);
        AddToggle("Tilt Pixels", S.CachedTiltPixelsEnabled, S.SetTiltPixelsEnabled);
        AddToggle("Random Pixel Offset", S.CachedRandomPixelOffsetEnabled, S.SetRandomPixelOffsetEnabled);

        AddHeader("Board-to-Hose Travel");
        AddFloatSlider("Travel Duration", S.CachedBoardSuckDuration, S.MinParticleTravelDuration, S.MaxParticleTravelDuration, 2, m, S.SetBoardSuckDuration, 0.05f, 0.05f);
        AddFloatSlider("Target Position Radius", S.CachedBoardSuckTargetRadius, S.MinBoardSuckTargetRadius, S.MaxBoardSuckTargetRadius, 2, m, S.SetBoardSuckTargetRadius, 0.05f, 0.05f);

        AddHeader("Board-to-Hose Rotation");
        AddToggle("Random Suck Rotation", S.CachedRotateDuringBoardSuck, S.SetRotateDuringBoardSuck);
        AddFloatSlider("Random Rotation Max Angle", S.CachedBoardSuckMaxAngle, S.MinBoardSuckMaxAngle, S.MaxBoardSuckMaxAngle, 0, m, S.SetBoardSuckMaxAngle, 5f, 5f);
        AddToggle("Tumble Towards Travel", S.CachedTumbleTowardsBoardSuckDirection, S.SetTumbleTowardsBoardSuckDirection);
        AddFloatSlider("Travel Tumble Angle", S.CachedBoardSuckDirectionTumbleAngle, S.MinBoardSuckMaxAngle, S.MaxBoardSuckMaxAngle, 0, m, S.SetBoardSuckDirectionTumbleAngle, 5f, 5f);
        AddToggle("Randomize Tumble Angle", S.CachedRandomizeBoardSuckDirectionTumbleAngle, S.SetRandomizeBoardSuckDirectionTumbleAngle);
        AddToggle("Reset Rotation At Hose", S.CachedResetBoardSuckRotation, S.SetResetBoardSuckRotation);
        AddToggle("Debug Label", S.CachedBoardLabelEnabled, S.SetBoardLabelEnabled);
    }
}

/*
 * Holds the table behind the debug tunables and the typed members through which other code sets
 * and reads them. Each tunable is one shared Row object, reachable by its own field and through
 * Rows, so a new Cached value shows up in both. A setter passes its argument as a float, with the
 * row, to Set; the matching Cached property turns the row's Cached back into a bool, int or float.
 * Read and Write link a row to the game static it drives, where it has one. Row fields must stay
 * above Rows in this text, because static initializers run in textual order.
 */
using Glimwell.Scenes;

namespace Glimwell.DevMenu;

// The 55 tunables as one table: each row knows its label, key, range, format and the static it drives.
public static partial class GlimwellDebugSettings
{
    /// <summary>
    /// This pair bounds three rows, the board-to-hose, hose and capsule travel durations, so a
    /// change here moves all three. The lower bound is above zero, which keeps a clamped duration
    /// from being zero.
    /// </summary>
    public const float MinParticleTravelDuration = 0.05f;
    public const float MaxParticleTravelDuration = 3f;
    public const float MinBoardSuckTargetRadius = 0f;
    public const float MaxBoardSuckTargetRadius = 2f;
    /// <summary>
    /// Also the range of the travel tumble angle, not just of the random rotation, so both angles
    /// share the limits 0 and 180.
    /// </summary>
    public const float MinBoardSuckMaxAngle = 0f;
    public const float MaxBoardSuckMaxAngle = 180f;
    /// <summary>
    /// One range for the small, medium and big board scales; a requested 1 clamps to 0.8 whichever
    /// the size.
    /// </summary>
    public const float MinBoardScaleFactor = 0.05f;
    public const float MaxBoardScaleFactor = 0.8f;
    /// <summary>
    /// Applies to the small, medium and big suck rates alike. The rates are Float rows, so a
    /// fractional rate inside the range is kept, though the change line prints it without decimals.
    /// </summary>
    public const float MinSuckRate = 1f;
    public const float MaxSuckRate = 200f;
    public const float MinSuckRadius = 0.1f;
    public const float MaxSuckRadius = 3f;
    /// <summary>
    /// Typed int, unlike the other ranges, because capacities are whole numbers. The Capacity
    /// factory applies the pair to all three chamber sizes, so 5 clamps to 10 and 5000 to 1000.
    /// </summary>
    public const int MinChamberCapacity = 10;
    public const int MaxChamberCapacity = 1000;
    public const float MinHoseFollowSpeed = 0f;
    public const float MaxHoseFollowSpeed = 120f;
    /// <summary>
    /// Bounds the hose spread, the rail spread and the capsule flight spread together.
    /// </summary>
    public const float MinParticleTravelSpread = 0f;
    public const float MaxParticleTravelSpread = 2f;
    /// <summary>
    /// Starts at zero, so clamping lets the multiplier this row drives be zero; only negative
    /// values are raised.
    /// </summary>
    public const float MinRailTravelSpeed = 0f;
    public const float MaxRailTravelSpeed = 2f;
    public const float MinCapsuleFillAnimationSpeed = 0.05f;
    public const float MaxCapsuleFillAnimationSpeed = 5f;
    /// <summary>
    /// The minimum's range ends at 0.5, where the maximum's begins, so clamped values cannot cross:
    /// a minimum of 0.7 becomes 0.5, and so does a maximum of 0.3. Widening either range past 0.5
    /// loses that guarantee.
    /// </summary>
    public const float MinCapsuleFillRangeMin = 0f;
    public const float MaxCapsuleFillRangeMin = 0.5f;
    public const float MinCapsuleFillRangeMax = 0.5f;
    public const float MaxCapsuleFillRangeMax = 1f;
    public const float MinCapsuleCloseDelay = 0f;
    public const float MaxCapsuleCloseDelay = 1f;
    /// <summary>
    /// The whole range is only 0.03 wide, which is why its row prints three decimals; with two,
    /// 0.012 and 0.014 would both read 0.01.
    /// </summary>
    public const float MinChamberLiquidFillSpeed = 0f;
    public const float MaxChamberLiquidFillSpeed = 0.03f;
    /// <summary>
    /// A clamped multiplier is never below 1, so 0.5 becomes 1.
    /// </summary>
    public const float MinBoardClearSpeedup = 1f;
    public const float MaxBoardClearSpeedup = 10f;
    public const float MinEncouragementTextY = -800f;
    public const float MaxEncouragementTextY = 800f;
    /// <summary>
    /// The normal and the expanded swirl rows share this range, as they do the width, padding and Z
    /// offset ranges below. Giving the two sets different limits takes new constants.
    /// </summary>
    public const float MinChamberSwirlVolumeSize = 0.25f;
    public const float MaxChamberSwirlVolumeSize = 2f;
    /// <summary>
    /// The width may reach 4 while the height size stops at 2. Both start at 0.25, so neither can
    /// be clamped to zero.
    /// </summary>
    public const float MinChamberSwirlVolumeWidth = 0.25f;
    public const float MaxChamberSwirlVolumeWidth = 4f;
    /// <summary>
    /// Used by six rows: side, top and bottom padding, each in a normal and an expanded version.
    /// </summary>
    public const float MinChamberSwirlPadding = 0f;
    public const float MaxChamberSwirlPadding = 0.5f;
    public const float MinChamberSwirlLocalZOffset = -1f;
    public const float MaxChamberSwirlLocalZOffset = 1f;

    /// <summary>
    /// The row switches among these constants have to stay false as long as their rows are of kind
    /// Flag. ChangeLine tests a Flag for being on and prints Off as its default without reading
    /// these constants. A switch that should start on belongs in a Bool row, whose default is held
    /// in Row.Default.
    /// </summary>
    public const bool DefaultTiltPixelsEnabled = false;
    public const bool DefaultRandomPixelOffsetEnabled = false;
    public const bool DefaultInteractionRadiusEnabled = false;
    public const bool DefaultChamberLabelEnabled = false;
    public const bool DefaultBoardLabelEnabled = false;
    public const bool DefaultCapsuleLabelEnabled = false;
    public const bool DefaultAlternateSpeedKeysEnabled = false;
    /// <summary>
    /// Belongs to no row, so this switch has no label and does not show up in the change list.
    /// </summary>
    public const bool DefaultUseCachedChanges = false;

    /// <summary>
    /// Prepended at compile time to each key below, giving for example "glimwell-dbg-tilt-pixels".
    /// Changing it renames all of them at once, so nothing recorded under the old text would be
    /// found by the new keys.
    /// </summary>
    private const string KeyPrefix = "glimwell-dbg-";
    /// <summary>
    /// No row carries this key or the next one, so a loop over Rows does not reach them.
    /// </summary>
    private const string UseCachedChangesKey = KeyPrefix + "use-cached-changes";
    private const string ChamberSwirlPaddingSplitMigratedKey = KeyPrefix + "chamber-swirl-padding-split-migrated";
    private const string TiltPixelsKey = KeyPrefix + "tilt-pixels";
    private const string RandomPixelOffsetKey = KeyPrefix + "random-pixel-offset";
    private const string BoardSuckDurationKey = KeyPrefix + "board-suck-duration";
    private const string BoardSuckTargetRadiusKey = KeyPrefix + "board-suck-target-radius";
    private const string RotateDuringBoardSuckKey = KeyPrefix + "rotate-during-board-suck";
    private const string BoardSuckMaxAngleKey = KeyPrefix + "board-suck-max-angle";
    private const string TumbleTowardsBoardSuckDirectionKey = KeyPrefix + "tumble-towards-board-suck-direction";
    private const string BoardSuckDirectionTumbleAngleKey = KeyPrefix + "board-suck-direction-tumble-angle";
    private const string RandomizeBoardSuckDirectionTumbleAngleKey = KeyPrefix + "randomize-board-suck-direction-tumble-angle";
    private const string ResetBoardSuckRotationKey = KeyPrefix + "reset-board-suck-rotation";
    private const string InteractionRadiusKey = KeyPrefix + "interaction-radius";
    private const string ChamberLabelKey = KeyPrefix + "chamber-label";
    private const string BoardLabelKey = KeyPrefix + "board-label";
    private const string CapsuleLabelKey = KeyPrefix + "capsule-label";
    private const string AlternateSpeedKeysKey = KeyPrefix + "alternate-speed-keys";
    private const string SmallBoardScaleFactorKey = KeyPrefix + "small-board-scale-factor";
    /// <summary>
    /// The text says "game-board" where the constant says medium. The text is the identity, so
    /// bringing it in line with the name would make it a different key.
    /// </summary>
    private const string MediumBoardScaleFactorKey = KeyPrefix + "game-board-scale-factor";
    private const string BigBoardScaleFactorKey = KeyPrefix + "big-board-scale-factor";
    private const string SmallSuckRateKey = KeyPrefix + "small-suck-rate";
    private const string MediumSuckRateKey = KeyPrefix + "medium-suck-rate";
    private const string BigSuckRateKey = KeyPrefix + "big-suck-rate";
    private const string SuckRadiusKey = KeyPrefix + "suck-radius";
    private const string SmallChamberCapacityKey = KeyPrefix + "small-chamber-capacity";
    /// <summary>
    /// Has no size word, unlike the small and big keys beside it. It is easily taken for a key
    /// common to all three sizes, but only the Medium Chamber Capacity row uses it.
    /// </summary>
    private const string MediumChamberCapacityKey = KeyPrefix + "chamber-capacity";
    private const string BigChamberCapacityKey = KeyPrefix + "big-chamber-capacity";
    private const string HoseFollowSpeedKey = KeyPrefix + "hose-follow-speed";
    private const string HoseTravelDurationKey = KeyPrefix + "hose-travel-duration";
    private const string HoseTravelSpreadKey = KeyPrefix + "hose-travel-spread";
    private const string RailTravelSpreadKey = KeyPrefix + "rail-travel-spread";
    private const string RailTravelSpeedKey = KeyPrefix + "rail-travel-speed";
    private const string CapsuleTravelDurationKey = KeyPrefix + "capsule-travel-duration";
    private const string CapsuleFlightSpreadKey = KeyPrefix + "capsule-flight-spread";
    private const string CapsuleFillAnimationSpeedKey = KeyPrefix + "capsule-fill-animation-speed";
    private const string CapsuleFillRangeMinKey = KeyPrefix + "capsule-fill-range-min";
    private const string CapsuleFillRangeMaxKey = KeyPrefix + "capsule-fill-range-max";
    private const string CapsuleCloseDelayKey = KeyPrefix + "capsule-close-delay";
    private const string ChamberLiquidFillSpeedKey = KeyPrefix + "chamber-liquid-fill-speed";
    private const string PixelBlendedChamberLiquidColorKey = KeyPrefix + "pixel-blended-chamber-liquid-color";
    private const string BoardClearSpeedupKey = KeyPrefix + "board-clear-speedup";
    private const string EncouragementTextYKey = KeyPrefix + "encouragement-text-y";
    private const string AlternativeChamberSwirlKey = KeyPrefix + "alternative-chamber-swirl";
    private const string AlignChamberSwirlWithRotationKey = KeyPrefix + "align-chamber-swirl-with-rotation";
    private const string ChamberSwirlVolumeSizeKey = KeyPrefix + "chamber-swirl-volume-size";
    private const string ChamberSwirlVolumeWidthKey = KeyPrefix + "chamber-swirl-volume-width";
    /// <summary>
    /// The side padding owns the plain "chamber-swirl-padding" text, while top and bottom have
    /// texts of their own. The expanded keys follow the same pattern.
    /// </summary>
    private const string ChamberSwirlSidePaddingKey = KeyPrefix + "chamber-swirl-padding";
    private const string ChamberSwirlTopPaddingKey = KeyPrefix + "chamber-swirl-top-padding";
    private const string ChamberSwirlBottomPaddingKey = KeyPrefix + "chamber-swirl-bottom-padding";
    private const string ChamberSwirlLocalZOffsetKey = KeyPrefix + "chamber-swirl-local-z-offset";
    private const string ExpandedChamberSwirlVolumeSizeKey = KeyPrefix + "expanded-chamber-swirl-volume-size";
    private const string ExpandedChamberSwirlVolumeWidthKey = KeyPrefix + "expanded-chamber-swirl-volume-width";
    private const string ExpandedChamberSwirlSidePaddingKey = KeyPrefix + "expanded-chamber-swirl-padding";
    private const string ExpandedChamberSwirlTopPaddingKey = KeyPrefix + "expanded-chamber-swirl-top-padding";
    private const string ExpandedChamberSwirlBottomPaddingKey = KeyPrefix + "expanded-chamber-swirl-bottom-padding";
    private const string ExpandedChamberSwirlLocalZOffsetKey = KeyPrefix + "expanded-chamber-swirl-local-z-offset";
    /// <summary>
    /// The text speaks of a magnet and the constant of a booster, so search for both words when
    /// tracing this tunable.
    /// </summary>
    private const string FillAllCapsulesWithBoosterKey = KeyPrefix + "magnet-fill-all-capsules";

    /// <summary>
    /// The kind decides how the float in a row is understood: Clamp picks the limits by it, and
    /// ChangeLine picks the comparison and the wording. Both treat a kind they do not name as a
    /// Float, so a new member compiles at once but needs a look at those two switches.
    /// </summary>
    private enum RowKind
    {
        /// <summary>A switch whose default is the constant false.</summary>
        Flag,
        /// <summary>
        /// A switch compared with Row.Default, so it may be on by default; its change line then
        /// reads "Off (default On)".
        /// </summary>
        Bool,
        /// <summary>
        /// Compared and printed after a cast to int, without the row's Format or Suffix.
        /// </summary>
        Int,
        /// <summary>
        /// Compared by tolerance and printed with the row's Format and Suffix.
        /// </summary>
        Float,
    }

    /// <summary>
    /// One tunable. Values are held as floats: bools as 0 or 1, ints exactly (every int range fits a float).
    /// </summary>
    private sealed class Row(string label, string key, RowKind kind, Func<float>? read = null, Action<float>? write = null)
    {
        /// <summary>
        /// Does three jobs: it opens the change line, it is cut from that line at the first colon
        /// to look up the key, and in camel case it becomes the name in the report. It must
        /// therefore be unique and free of colons, and renaming "Suck Radius" also changes
        /// "suckRadius" in the report.
        /// </summary>
        public readonly string Label = label;
        /// <summary>
        /// Identifies the row whatever its label says. The set of temporarily disabled changes is
        /// asked by key, so two rows with the same key would count as disabled together.
        /// </summary>
        public readonly string Key = key;
        public readonly RowKind Kind = kind;
        /// <summary>
        /// Null on a row that drives no game static. The lambdas run only when called, so building
        /// the table reads nothing from the game classes, and each call sees the static's value at
        /// that moment.
        /// </summary>
        public readonly Func<float>? Read = read;
        /// <summary>
        /// Also null on rows without a target, so a caller must test before invoking. It receives
        /// the row's float, and the lambda itself converts that to the static's type.
        /// </summary>
        public readonly Action<float>? Write = write;
        /// <summary>
        /// Min and Max stay 0 on switches, whose branch of Clamp ignores them. A number row left
        /// without a range would have every value clamped to 0, so Number and Capacity set both.
        /// </summary>
        public float Min;
        public float Max;

        /// <summary>The number format of the change line, and the letter that follows each number.</summary>
        public string Format = "0";
        /// <summary>
        /// Follows the cached and the default number alike. The rows use "s", "x" or nothing, and
        /// JsonValue trims just those two letters for the report.
        /// </summary>
        public string Suffix = string.Empty;

        /// <summary>The setter also applies the level size to a running level.</summary>
        public bool LevelSize;

        /// <summary>The target's start value as first read; only Medium Board Scale's default moves away from it.</summary>
        public float Shipped;
        /// <summary>
        /// What the change list compares Cached with, except on a Flag, which is measured against
        /// off.
        /// </summary>
        public float Default;
        /// <summary>
        /// The value that the Cached properties return and the change list prints. It is held apart
        /// from the game static, so the two can differ.
        /// </summary>
        public float Cached;

        public bool IsSwitch => Kind is RowKind.Flag or RowKind.Bool;

        /// <summary>
        /// Brings a value into the form the row's kind expects and returns it without storing it.
        /// Switches become exactly 0 or 1, so 0.3 gives 1, which suits the plain equality test in
        /// ChangeLine. Ints are cut toward zero before the limits apply: with 10 to 1000, 249.9
        /// gives 249 and 3 gives 10. Floats are limited but not rounded. Math.Clamp throws if Min
        /// is above Max, so a row's range must be in order.
        /// </summary>
        public float Clamp(float value) => Kind switch
        {
            RowKind.Flag or RowKind.Bool => value != 0f ? 1f : 0f,
            RowKind.Int => Math.Clamp((int)value, (int)Min, (int)Max),
            _ => Math.Clamp(value, Min, Max),
        };
    }

    /// <summary>
    /// Yields just the two values 0 and 1, so two stored switches can be compared with ==.
    /// </summary>
    private static float B(bool value) => value ? 1f : 0f;

    /// <summary>
    /// Undoes B, and counts any other nonzero float as on too.
    /// </summary>
    private static bool On(float value) => value != 0f;

    /// <summary>
    /// The delegates are optional because a flag can live in its row alone. Range, format and
    /// suffix keep their initial values, as nothing reads them for a switch.
    /// </summary>
    private static Row Flag(string label, string key, Func<float>? read = null, Action<float>? write = null) =>
        new(label, key, RowKind.Flag, read, write);

    /// <summary>
    /// Unlike Flag it demands both delegates, since a Bool row takes its default from the target's
    /// start value instead of a constant.
    /// </summary>
    private static Row Switch(string label, string key, Func<float> read, Action<float> write) =>
        new(label, key, RowKind.Bool, read, write);

    /// <summary>
    /// Format and suffix affect only how a value is shown; the row keeps the full float. With
    /// "0.00" and "s", 0.456 is shown as "0.46s". Only the suck rates pass levelSize; the other
    /// callers leave it false.
    /// </summary>
    private static Row Number(string label, string key, float min, float max, string format, string suffix, Func<float> read, Action<float> write, bool levelSize = false) =>
        new(label, key, RowKind.Float, read, write) { Min = min, Max = max, Format = format, Suffix = suffix, LevelSize = levelSize };

    /// <summary>
    /// Takes no range, since the three sizes share one, and sets LevelSize on each of them. The int
    /// limits convert to float without loss.
    /// </summary>
    private static Row Capacity(string label, string key, Func<float> read, Action<float> write) =>
        new(label, key, RowKind.Int, read, write) { Min = MinChamberCapacity, Max = MaxChamberCapacity, LevelSize = true };

    /// <summary>
    /// In each row with a target the first lambda reads the static and the second writes it. For a
    /// switch they go through B and On, so the static stays a bool while the row holds 0 or 1. A
    /// new tunable needs a row here, an entry in Rows, a setter and a Cached property; a row left
    /// out of Rows could still hold a value but would be missing from the change list.
    /// </summary>
    private static readonly Row TiltPixels = Flag("Tilt Pixels", TiltPixelsKey, () => B(PixelController.TiltPixelsEnabled), v => PixelController.TiltPixelsEnabled = On(v));
    private static readonly Row RandomPixelOffset = Flag("Random Offset", RandomPixelOffsetKey, () => B(PixelController.RandomPixelOffsetEnabled), v => PixelController.RandomPixelOffsetEnabled = On(v));
    /// <summary>
    /// Three names meet here: the row says board suck, the static is TimeBeingVacuumed, and the
    /// report, which follows the label, says boardToHoseDuration.
    /// </summary>
    private static readonly Row BoardSuckDuration = Number("Board-to-Hose Duration", BoardSuckDurationKey, MinParticleTravelDuration, MaxParticleTravelDuration, "0.00", "s", () => PixelController.TimeBeingVacuumed, v => PixelController.TimeBeingVacuumed = v);
    private static readonly Row BoardSuckTargetRadius = Number("Board-to-Hose Target Radius", BoardSuckTargetRadiusKey, MinBoardSuckTargetRadius, MaxBoardSuckTargetRadius, "0.00", string.Empty, () => PixelController.BoardSuckTargetRadius, v => PixelController.BoardSuckTargetRadius = v);
    /// <summary>
    /// The switch and the angle in the next row are separate tunables, so either can appear in the
    /// change list without the other.
    /// </summary>
    private static readonly Row RotateDuringBoardSuck = Switch("Random Suck Rotation", RotateDuringBoardSuckKey, () => B(PixelController.RotateDuringBoardSuck), v => PixelController.RotateDuringBoardSuck = On(v));
    private static readonly Row BoardSuckMaxAngle = Number("Random Rotation Max Angle", BoardSuckMaxAngleKey, MinBoardSuckMaxAngle, MaxBoardSuckMaxAngle, "0", string.Empty, () => PixelController.BoardSuckMaxAngle, v => PixelController.BoardSuckMaxAngle = v);
    private static readonly Row TumbleTowardsBoardSuckDirection = Switch("Tumble Towards Travel", TumbleTowardsBoardSuckDirectionKey, () => B(PixelController.TumbleTowardsBoardSuckDirection), v => PixelController.TumbleTowardsBoardSuckDirection = On(v));
    /// <summary>
    /// Borrows the limits of the random rotation angle. The "0" format hides decimals, so 45.4 is
    /// kept but shown as 45.
    /// </summary>
    private static readonly Row BoardSuckDirectionTumbleAngle = Number("Travel Tumble Angle", BoardSuckDirectionTumbleAngleKey, MinBoardSuckMaxAngle, MaxBoardSuckMaxAngle, "0", string.Empty, () => PixelController.BoardSuckDirectionTumbleAngle, v => PixelController.BoardSuckDirectionTumbleAngle = v);
    private static readonly Row RandomizeBoardSuckDirectionTumbleAngle = Switch("Randomize Tumble Angle", RandomizeBoardSuckDirectionTumbleAngleKey, () => B(PixelController.RandomizeBoardSuckDirectionTumbleAngle), v => PixelController.RandomizeBoardSuckDirectionTumbleAngle = On(v));
    private static readonly Row ResetBoardSuckRotation = Switch("Reset Rotation At Hose", ResetBoardSuckRotationKey, () => B(PixelController.ResetBoardSuckRotation), v => PixelController.ResetBoardSuckRotation = On(v));
    /// <summary>
    /// This row and the next three labels, as well as the alternate speed keys, have no delegates:
    /// no game static is tied to them, and Cached is where the value lives. The radius as a number
    /// is the Suck Radius row, not this one.
    /// </summary>
    private static readonly Row InteractionRadius = Flag("Show Suck Radius", InteractionRadiusKey);
    private static readonly Row ChamberLabel = Flag("Chamber Label", ChamberLabelKey);
    private static readonly Row BoardLabel = Flag("Board Label", BoardLabelKey);
    private static readonly Row CapsuleLabel = Flag("Capsule Capacity Labels", CapsuleLabelKey);
    private static readonly Row AlternateSpeedKeys = Flag("Alternate Speed Keys", AlternateSpeedKeysKey);
    /// <summary>
    /// The three board scales leave LevelSize false, in contrast to the suck rates and the
    /// capacities.
    /// </summary>
    private static readonly Row SmallBoardScaleFactor = Number("Small Board Scale", SmallBoardScaleFactorKey, MinBoardScaleFactor, MaxBoardScaleFactor, "0.00", string.Empty, () => PixelController.SmallBoardScaleFactor, v => PixelController.SmallBoardScaleFactor = v);
    /// <summary>
    /// Default can move away from Shipped on this row, so its change line may quote a default that
    /// is not the static's start value.
    /// </summary>
    private static readonly Row MediumBoardScaleFactor = Number("Medium Board Scale", MediumBoardScaleFactorKey, MinBoardScaleFactor, MaxBoardScaleFactor, "0.00", string.Empty, () => PixelController.MediumBoardScaleFactor, v => PixelController.MediumBoardScaleFactor = v);
    private static readonly Row BigBoardScaleFactor = Number("Big Board Scale", BigBoardScaleFactorKey, MinBoardScaleFactor, MaxBoardScaleFactor, "0.00", string.Empty, () => PixelController.BigBoardScaleFactor, v => PixelController.BigBoardScaleFactor = v);
    /// <summary>
    /// The three suck rates carry LevelSize because they also matter to a level that is already
    /// running. Each size has its own static, so writing one leaves the other two as they are.
    /// </summary>
    private static readonly Row SmallSuckRate = Number("Small Suck Rate", SmallSuckRateKey, MinSuckRate, MaxSuckRate, "0", string.Empty, () => PixelController.SmallSuckRate, v => PixelController.SmallSuckRate = v, levelSize: true);
    private static readonly Row MediumSuckRate = Number("Medium Suck Rate", MediumSuckRateKey, MinSuckRate, MaxSuckRate, "0", string.Empty, () => PixelController.MediumSuckRate, v => PixelController.MediumSuckRate = v, levelSize: true);
    private static readonly Row BigSuckRate = Number("Big Suck Rate", BigSuckRateKey, MinSuckRate, MaxSuckRate, "0", string.Empty, () => PixelController.BigSuckRate, v => PixelController.BigSuckRate = v, levelSize: true);
    /// <summary>
    /// Drives VacuumInteractionRadius, one static for every size, where the rates above have one
    /// each.
    /// </summary>
    private static readonly Row SuckRadius = Number("Suck Radius", SuckRadiusKey, MinSuckRadius, MaxSuckRadius, "0.00", string.Empty, () => PixelController.VacuumInteractionRadius, v => PixelController.VacuumInteractionRadius = v);
    /// <summary>
    /// The static is an int, so the lambda casts; after Clamp the float is already whole and the
    /// cast drops nothing. Capacities live in GameScene, while the suck rates of the same sizes
    /// live in PixelController.
    /// </summary>
    private static readonly Row SmallChamberCapacity = Capacity("Small Chamber Capacity", SmallChamberCapacityKey, () => GameScene.SmallChamberCapacity, v => GameScene.SmallChamberCapacity = (int)v);
    private static readonly Row MediumChamberCapacity = Capacity("Medium Chamber Capacity", MediumChamberCapacityKey, () => GameScene.MediumChamberCapacity, v => GameScene.MediumChamberCapacity = (int)v);
    private static readonly Row BigChamberCapacity = Capacity("Big Chamber Capacity", BigChamberCapacityKey, () => GameScene.BigChamberCapacity, v => GameScene.BigChamberCapacity = (int)v);
    private static readonly Row HoseFollowSpeed = Number("Hose Follow Speed", HoseFollowSpeedKey, MinHoseFollowSpeed, MaxHoseFollowSpeed, "0.0", string.Empty, () => GameScene.HoseFollowSpeed, v => GameScene.HoseFollowSpeed = v);
    private static readonly Row HoseTravelDuration = Number("Hose Travel Duration", HoseTravelDurationKey, MinParticleTravelDuration, MaxParticleTravelDuration, "0.00", "s", () => PixelController.TimeInHose, v => PixelController.TimeInHose = v);
    private static readonly Row HoseTravelSpread = Number("Hose Pixel Travel Spread", HoseTravelSpreadKey, MinParticleTravelSpread, MaxParticleTravelSpread, "0.00", string.Empty, () => PixelController.HoseTravelSpread, v => PixelController.HoseTravelSpread = v);
    private static readonly Row RailTravelSpread = Number("Rail Pixel Spread", RailTravelSpreadKey, MinParticleTravelSpread, MaxParticleTravelSpread, "0.00", string.Empty, () => PixelController.RailTravelSpread, v => PixelController.RailTravelSpread = v);
    /// <summary>
    /// Rail in the label and the key, conveyor in the static: the row drives
    /// ConveyorSpeedMultiplier.
    /// </summary>
    private static readonly Row RailTravelSpeed = Number("Rail Travel Speed", RailTravelSpeedKey, MinRailTravelSpeed, MaxRailTravelSpeed, "0.00", string.Empty, () => PixelController.ConveyorSpeedMultiplier, v => PixelController.ConveyorSpeedMultiplier = v);
    private static readonly Row CapsuleTravelDuration = Number("Capsule Travel Duration", CapsuleTravelDurationKey, MinParticleTravelDuration, MaxParticleTravelDuration, "0.00", "s", () => PixelController.TimeFlyingToCapsule, v => PixelController.TimeFlyingToCapsule = v);
    private static readonly Row CapsuleFlightSpread = Number("Capsule Flight Spread", CapsuleFlightSpreadKey, MinParticleTravelSpread, MaxParticleTravelSpread, "0.00", string.Empty, () => PixelController.CapsuleFlightSpread, v => PixelController.CapsuleFlightSpread = v);
    /// <summary>
    /// This row and the next two drive statics of CapsuleComponent, while the capsule travel and
    /// close timings sit in PixelController and GameScene.
    /// </summary>
    private static readonly Row CapsuleFillAnimationSpeed = Number("Capsule Fill Animation Speed", CapsuleFillAnimationSpeedKey, MinCapsuleFillAnimationSpeed, MaxCapsuleFillAnimationSpeed, "0.00", string.Empty, () => CapsuleComponent.FillAnimationSpeed, v => CapsuleComponent.FillAnimationSpeed = v);
    private static readonly Row CapsuleFillRangeMin = Number("Capsule Fill Minimum", CapsuleFillRangeMinKey, MinCapsuleFillRangeMin, MaxCapsuleFillRangeMin, "0.00", string.Empty, () => CapsuleComponent.FillRangeMin, v => CapsuleComponent.FillRangeMin = v);
    private static readonly Row CapsuleFillRangeMax = Number("Capsule Fill Maximum", CapsuleFillRangeMaxKey, MinCapsuleFillRangeMax, MaxCapsuleFillRangeMax, "0.00", string.Empty, () => CapsuleComponent.FillRangeMax, v => CapsuleComponent.FillRangeMax = v);
    /// <summary>
    /// Shown with "s" like the travel durations, but it may be zero, as it has its own range of 0
    /// to 1.
    /// </summary>
    private static readonly Row CapsuleCloseDelay = Number("Capsule Close Delay", CapsuleCloseDelayKey, MinCapsuleCloseDelay, MaxCapsuleCloseDelay, "0.00", "s", () => GameScene.CapsuleCloseDelay, v => GameScene.CapsuleCloseDelay = v);
    private static readonly Row ChamberLiquidFillSpeed = Number("Liquid Graphics Fill Speed", ChamberLiquidFillSpeedKey, MinChamberLiquidFillSpeed, MaxChamberLiquidFillSpeed, "0.000", string.Empty, () => GameScene.ChamberLiquidFillSpeed, v => GameScene.ChamberLiquidFillSpeed = v);
    private static readonly Row PixelBlendedChamberLiquidColor = Switch("Pixel-Blended Liquid Color", PixelBlendedChamberLiquidColorKey, () => B(GameScene.PixelBlendedChamberLiquidColorEnabled), v => GameScene.PixelBlendedChamberLiquidColorEnabled = On(v));
    /// <summary>
    /// The only row with the "x" suffix: 2.5 is listed as "2.5x" and goes into the report as 2.5.
    /// </summary>
    private static readonly Row BoardClearSpeedup = Number("Board Clear Speedup", BoardClearSpeedupKey, MinBoardClearSpeedup, MaxBoardClearSpeedup, "0.0", "x", () => PixelController.BoardClearSpeedupMultiplier, v => PixelController.BoardClearSpeedupMultiplier = v);
    /// <summary>
    /// The report calls this celebrationTextY after its label, though the setter, the key and the
    /// static all say encouragement. It is the only row that drives GameSceneUi.
    /// </summary>
    private static readonly Row EncouragementTextY = Number("Celebration Text Y", EncouragementTextYKey, MinEncouragementTextY, MaxEncouragementTextY, "0", string.Empty, () => GameSceneUi.EncouragementTextY, v => GameSceneUi.EncouragementTextY = v);
    private static readonly Row AlternativeChamberSwirl = Switch("Alternative Particle Swirl", AlternativeChamberSwirlKey, () => B(PixelController.AlternativeChamberSwirlEnabled), v => PixelController.AlternativeChamberSwirlEnabled = On(v));
    private static readonly Row AlignChamberSwirlWithRotation = Switch("Align Swirl With Rotation", AlignChamberSwirlWithRotationKey, () => B(PixelController.AlignChamberSwirlWithRotation), v => PixelController.AlignChamberSwirlWithRotation = On(v));
    /// <summary>
    /// Labelled as a height, while the key and the static say volume size; the width is a row of
    /// its own.
    /// </summary>
    private static readonly Row ChamberSwirlVolumeSize = Number("Swirl Height Size", ChamberSwirlVolumeSizeKey, MinChamberSwirlVolumeSize, MaxChamberSwirlVolumeSize, "0.00", string.Empty, () => PixelController.ChamberSwirlVolumeSize, v => PixelController.ChamberSwirlVolumeSize = v);
    private static readonly Row ChamberSwirlVolumeWidth = Number("Swirl Width Size", ChamberSwirlVolumeWidthKey, MinChamberSwirlVolumeWidth, MaxChamberSwirlVolumeWidth, "0.00", string.Empty, () => PixelController.ChamberSwirlVolumeWidth, v => PixelController.ChamberSwirlVolumeWidth = v);
    private static readonly Row ChamberSwirlSidePadding = Number("Swirl Side Padding", ChamberSwirlSidePaddingKey, MinChamberSwirlPadding, MaxChamberSwirlPadding, "0.00", string.Empty, () => PixelController.ChamberSwirlSidePadding, v => PixelController.ChamberSwirlSidePadding = v);
    private static readonly Row ChamberSwirlTopPadding = Number("Swirl Top Padding", ChamberSwirlTopPaddingKey, MinChamberSwirlPadding, MaxChamberSwirlPadding, "0.00", string.Empty, () => PixelController.ChamberSwirlTopPadding, v => PixelController.ChamberSwirlTopPadding = v);
    private static readonly Row ChamberSwirlBottomPadding = Number("Swirl Bottom Padding", ChamberSwirlBottomPaddingKey, MinChamberSwirlPadding, MaxChamberSwirlPadding, "0.00", string.Empty, () => PixelController.ChamberSwirlBottomPadding, v => PixelController.ChamberSwirlBottomPadding = v);
    /// <summary>
    /// May be negative, so the change line and the report can show a value such as -0.25.
    /// </summary>
    private static readonly Row ChamberSwirlLocalZOffset = Number("Particle Local Z Offset", ChamberSwirlLocalZOffsetKey, MinChamberSwirlLocalZOffset, MaxChamberSwirlLocalZOffset, "0.00", string.Empty, () => PixelController.ChamberSwirlLocalZOffset, v => PixelController.ChamberSwirlLocalZOffset = v);
    /// <summary>
    /// From here six rows mirror the six swirl rows above, with the same limits and formats but
    /// their own keys and statics. Nothing in the table links the pairs, so each is tuned on its
    /// own.
    /// </summary>
    private static readonly Row ExpandedChamberSwirlVolumeSize = Number("Expanded Swirl Height", ExpandedChamberSwirlVolumeSizeKey, MinChamberSwirlVolumeSize, MaxChamberSwirlVolumeSize, "0.00", string.Empty, () => PixelController.ExpandedChamberSwirlVolumeSize, v => PixelController.ExpandedChamberSwirlVolumeSize = v);
    private static readonly Row ExpandedChamberSwirlVolumeWidth = Number("Expanded Swirl Width", ExpandedChamberSwirlVolumeWidthKey, MinChamberSwirlVolumeWidth, MaxChamberSwirlVolumeWidth, "0.00", string.Empty, () => PixelController.ExpandedChamberSwirlVolumeWidth, v => PixelController.ExpandedChamberSwirlVolumeWidth = v);
    private static readonly Row ExpandedChamberSwirlSidePadding = Number("Expanded Side Padding", ExpandedChamberSwirlSidePaddingKey, MinChamberSwirlPadding, MaxChamberSwirlPadding, "0.00", string.Empty, () => PixelController.ExpandedChamberSwirlSidePadding, v => PixelController.ExpandedChamberSwirlSidePadding = v);
    private static readonly Row ExpandedChamberSwirlTopPadding = Number("Expanded Top Padding", ExpandedChamberSwirlTopPaddingKey, MinChamberSwirlPadding, MaxChamberSwirlPadding, "0.00", string.Empty, () => PixelController.ExpandedChamberSwirlTopPadding, v => PixelController.ExpandedChamberSwirlTopPadding = v);
    private static readonly Row ExpandedChamberSwirlBottomPadding = Number("Expanded Bottom Padding", ExpandedChamberSwirlBottomPaddingKey, MinChamberSwirlPadding, MaxChamberSwirlPadding, "0.00", string.Empty, () => PixelController.ExpandedChamberSwirlBottomPadding, v => PixelController.ExpandedChamberSwirlBottomPadding = v);
    private static readonly Row ExpandedChamberSwirlLocalZOffset = Number("Expanded Local Z Offset", ExpandedChamberSwirlLocalZOffsetKey, MinChamberSwirlLocalZOffset, MaxChamberSwirlLocalZOffset, "0.00", string.Empty, () => PixelController.ExpandedChamberSwirlLocalZOffset, v => PixelController.ExpandedChamberSwirlLocalZOffset = v);
    /// <summary>
    /// A Bool row and not a Flag, so its default is whatever the static starts with, on or off.
    /// </summary>
    private static readonly Row FillAllCapsulesWithBooster = Switch("Magnet Fills All Capsules", FillAllCapsulesWithBoosterKey, () => B(GameScene.FillAllCapsulesWithBooster), v => GameScene.FillAllCapsulesWithBooster = On(v));

    /// <summary>Every row in change-list order, which is also the report's order.</summary>
    private static readonly Row[] Rows =
    [
        TiltPixels, RandomPixelOffset, BoardSuckDuration, BoardSuckTargetRadius, RotateDuringBoardSuck, BoardSuckMaxAngle,
        TumbleTowardsBoardSuckDirection, BoardSuckDirectionTumbleAngle, RandomizeBoardSuckDirectionTumbleAngle, ResetBoardSuckRotation,
        InteractionRadius, ChamberLabel, BoardLabel, CapsuleLabel, AlternateSpeedKeys,
        SmallBoardScaleFactor, MediumBoardScaleFactor, BigBoardScaleFactor, SmallSuckRate, MediumSuckRate, BigSuckRate, SuckRadius,
        SmallChamberCapacity, MediumChamberCapacity, BigChamberCapacity, HoseFollowSpeed, HoseTravelDuration, HoseTravelSpread,
        RailTravelSpread, RailTravelSpeed, CapsuleTravelDuration, CapsuleFlightSpread, CapsuleFillAnimationSpeed, CapsuleFillRangeMin,
        CapsuleFillRangeMax, CapsuleCloseDelay, ChamberLiquidFillSpeed, PixelBlendedChamberLiquidColor, BoardClearSpeedup,
        EncouragementTextY, AlternativeChamberSwirl, AlignChamberSwirlWithRotation, ChamberSwirlVolumeSize, ChamberSwirlVolumeWidth,
        ChamberSwirlSidePadding, ChamberSwirlTopPadding, ChamberSwirlBottomPadding, ChamberSwirlLocalZOffset,
        ExpandedChamberSwirlVolumeSize, ExpandedChamberSwirlVolumeWidth, ExpandedChamberSwirlSidePadding, ExpandedChamberSwirlTopPadding,
        ExpandedChamberSwirlBottomPadding, ExpandedChamberSwirlLocalZOffset, FillAllCapsulesWithBooster,
    ];

    // ---- setters, one per row --------------------------------------------------------------------------

    public static void SetTiltPixelsEnabled(bool enabled) => Set(TiltPixels, B(enabled));
    /// <summary>
    /// The bool setters turn their argument into 0 or 1 with B, so that switches and numbers can go
    /// through the same Set.
    /// </summary>
    public static void SetRandomPixelOffsetEnabled(bool enabled) => Set(RandomPixelOffset, B(enabled));
    /// <summary>
    /// The limits sit in the row, 0.05 to 3 for this one, so the setter itself holds no numbers.
    /// </summary>
    public static void SetBoardSuckDuration(float duration) => Set(BoardSuckDuration, duration);
    public static void SetBoardSuckTargetRadius(float radius) => Set(BoardSuckTargetRadius, radius);
    public static void SetRotateDuringBoardSuck(bool enabled) => Set(RotateDuringBoardSuck, B(enabled));
    public static void SetBoardSuckMaxAngle(float angle) => Set(BoardSuckMaxAngle, angle);
    public static void SetTumbleTowardsBoardSuckDirection(bool enabled) => Set(TumbleTowardsBoardSuckDirection, B(enabled));
    public static void SetBoardSuckDirectionTumbleAngle(float angle) => Set(BoardSuckDirectionTumbleAngle, angle);
    public static void SetRandomizeBoardSuckDirectionTumbleAngle(bool enabled) => Set(RandomizeBoardSuckDirectionTumbleAngle, B(enabled));
    public static void SetResetBoardSuckRotation(bool enabled) => Set(ResetBoardSuckRotation, B(enabled));
    public static void SetInteractionRadiusEnabled(bool enabled) => Set(InteractionRadius, B(enabled));
    public static void SetChamberLabelEnabled(bool enabled) => Set(ChamberLabel, B(enabled));
    public static void SetBoardLabelEnabled(bool enabled) => Set(BoardLabel, B(enabled));
    public static void SetCapsuleLabelEnabled(bool enabled) => Set(CapsuleLabel, B(enabled));
    public static void SetAlternateSpeedKeysEnabled(bool enabled) => Set(AlternateSpeedKeys, B(enabled));
    public static void SetSmallBoardScaleFactor(float scaleFactor) => Set(SmallBoardScaleFactor, scaleFactor);
    public static void SetMediumBoardScaleFactor(float scaleFactor) => Set(MediumBoardScaleFactor, scaleFactor);
    public static void SetBigBoardScaleFactor(float scaleFactor) => Set(BigBoardScaleFactor, scaleFactor);
    /// <summary>
    /// The three suck rates and the three chamber capacities are the setters whose rows carry
    /// LevelSize, so they can affect a level in progress.
    /// </summary>
    public static void SetSmallSuckRate(float rate) => Set(SmallSuckRate, rate);
    public static void SetMediumSuckRate(float rate) => Set(MediumSuckRate, rate);
    public static void SetBigSuckRate(float rate) => Set(BigSuckRate, rate);
    public static void SetSuckRadius(float radius) => Set(SuckRadius, radius);
    /// <summary>
    /// The int converts to float without a cast. That is exact up to 16,777,216, far above the
    /// limit of 1000, so no capacity within the range is altered.
    /// </summary>
    public static void SetSmallChamberCapacity(int capacity) => Set(SmallChamberCapacity, capacity);
    public static void SetMediumChamberCapacity(int capacity) => Set(MediumChamberCapacity, capacity);
    public static void SetBigChamberCapacity(int capacity) => Set(BigChamberCapacity, capacity);
    public static void SetHoseFollowSpeed(float speed) => Set(HoseFollowSpeed, speed);
    public static void SetHoseTravelDuration(float duration) => Set(HoseTravelDuration, duration);
    public static void SetHoseTravelSpread(float spread) => Set(HoseTravelSpread, spread);
    public static void SetRailTravelSpread(float spread) => Set(RailTravelSpread, spread);
    public static void SetRailTravelSpeed(float speed) => Set(RailTravelSpeed, speed);
    public static void SetCapsuleTravelDuration(float duration) => Set(CapsuleTravelDuration, duration);
    public static void SetCapsuleFlightSpread(float spread) => Set(CapsuleFlightSpread, spread);
    public static void SetCapsuleFillAnimationSpeed(float speed) => Set(CapsuleFillAnimationSpeed, speed);
    /// <summary>
    /// The two ends can be set in either order, since their ranges only meet at 0.5. The tightest
    /// result is both at 0.5, a range of zero width.
    /// </summary>
    public static void SetCapsuleFillRangeMin(float fill) => Set(CapsuleFillRangeMin, fill);
    public static void SetCapsuleFillRangeMax(float fill) => Set(CapsuleFillRangeMax, fill);
    public static void SetCapsuleCloseDelay(float delay) => Set(CapsuleCloseDelay, delay);
    public static void SetChamberLiquidFillSpeed(float speed) => Set(ChamberLiquidFillSpeed, speed);
    public static void SetPixelBlendedChamberLiquidColorEnabled(bool enabled) => Set(PixelBlendedChamberLiquidColor, B(enabled));
    public static void SetBoardClearSpeedup(float multiplier) => Set(BoardClearSpeedup, multiplier);
    /// <summary>
    /// Negative positions are valid here, down to -800.
    /// </summary>
    public static void SetEncouragementTextY(float positionY) => Set(EncouragementTextY, positionY);
    public static void SetAlternativeChamberSwirlEnabled(bool enabled) => Set(AlternativeChamberSwirl, B(enabled));
    public static void SetAlignChamberSwirlWithRotation(bool enabled) => Set(AlignChamberSwirlWithRotation, B(enabled));
    public static void SetChamberSwirlVolumeSize(float size) => Set(ChamberSwirlVolumeSize, size);
    public static void SetChamberSwirlVolumeWidth(float width) => Set(ChamberSwirlVolumeWidth, width);
    public static void SetChamberSwirlSidePadding(float padding) => Set(ChamberSwirlSidePadding, padding);
    public static void SetChamberSwirlTopPadding(float padding) => Set(ChamberSwirlTopPadding, padding);
    public static void SetChamberSwirlBottomPadding(float padding) => Set(ChamberSwirlBottomPadding, padding);
    public static void SetChamberSwirlLocalZOffset(float offset) => Set(ChamberSwirlLocalZOffset, offset);
    /// <summary>
    /// Acts on the expanded row alone; the normal height has SetChamberSwirlVolumeSize.
    /// </summary>
    public static void SetExpandedChamberSwirlVolumeSize(float size) => Set(ExpandedChamberSwirlVolumeSize, size);
    public static void SetExpandedChamberSwirlVolumeWidth(float width) => Set(ExpandedChamberSwirlVolumeWidth, width);
    public static void SetExpandedChamberSwirlSidePadding(float padding) => Set(ExpandedChamberSwirlSidePadding, padding);
    public static void SetExpandedChamberSwirlTopPadding(float padding) => Set(ExpandedChamberSwirlTopPadding, padding);
    public static void SetExpandedChamberSwirlBottomPadding(float padding) => Set(ExpandedChamberSwirlBottomPadding, padding);
    public static void SetExpandedChamberSwirlLocalZOffset(float offset) => Set(ExpandedChamberSwirlLocalZOffset, offset);
    public static void SetFillAllCapsulesWithBooster(bool enabled) => Set(FillAllCapsulesWithBooster, B(enabled));

    // ---- cached values, one per row ------------------------------------------------------------------

    public static bool CachedTiltPixelsEnabled => On(TiltPixels.Cached);
    /// <summary>
    /// These properties return what the row holds; they neither call Initialize nor read the game
    /// static. Cached starts at 0 in a new Row, so the rows have to be filled first: until then a
    /// switch reads as off and a number as 0, even where 0 lies below the row's minimum.
    /// </summary>
    public static bool CachedRandomPixelOffsetEnabled => On(RandomPixelOffset.Cached);
    /// <summary>
    /// Returns the unrounded float, so 0.456 comes back as 0.456 although the change line shows
    /// "0.46s".
    /// </summary>
    public static float CachedBoardSuckDuration => BoardSuckDuration.Cached;
    public static float CachedBoardSuckTargetRadius => BoardSuckTargetRadius.Cached;
    public static bool CachedRotateDuringBoardSuck => On(RotateDuringBoardSuck.Cached);
    public static float CachedBoardSuckMaxAngle => BoardSuckMaxAngle.Cached;
    public static bool CachedTumbleTowardsBoardSuckDirection => On(TumbleTowardsBoardSuckDirection.Cached);
    public static float CachedBoardSuckDirectionTumbleAngle => BoardSuckDirectionTumbleAngle.Cached;
    public static bool CachedRandomizeBoardSuckDirectionTumbleAngle => On(RandomizeBoardSuckDirectionTumbleAngle.Cached);
    public static bool CachedResetBoardSuckRotation => On(ResetBoardSuckRotation.Cached);
    /// <summary>
    /// With no static behind this row or the next four, these properties are the typed way to read
    /// their values.
    /// </summary>
    public static bool CachedInteractionRadiusEnabled => On(InteractionRadius.Cached);
    public static bool CachedChamberLabelEnabled => On(ChamberLabel.Cached);
    public static bool CachedBoardLabelEnabled => On(BoardLabel.Cached);
    public static bool CachedCapsuleLabelEnabled => On(CapsuleLabel.Cached);
    public static bool CachedAlternateSpeedKeysEnabled => On(AlternateSpeedKeys.Cached);
    public static float CachedSmallBoardScaleFactor => SmallBoardScaleFactor.Cached;
    public static float CachedMediumBoardScaleFactor => MediumBoardScaleFactor.Cached;
    public static float CachedBigBoardScaleFactor => BigBoardScaleFactor.Cached;
    public static float CachedSmallSuckRate => SmallSuckRate.Cached;
    public static float CachedMediumSuckRate => MediumSuckRate.Cached;
    public static float CachedBigSuckRate => BigSuckRate.Cached;
    public static float CachedSuckRadius => SuckRadius.Cached;
    /// <summary>
    /// The row holds a float, so the capacity is cast back. The cast cuts toward zero, but a value
    /// that has been through Clamp is already whole.
    /// </summary>
    public static int CachedSmallChamberCapacity => (int)SmallChamberCapacity.Cached;
    public static int CachedMediumChamberCapacity => (int)MediumChamberCapacity.Cached;
    public static int CachedBigChamberCapacity => (int)BigChamberCapacity.Cached;
    public static float CachedHoseFollowSpeed => HoseFollowSpeed.Cached;
    public static float CachedHoseTravelDuration => HoseTravelDuration.Cached;
    public static float CachedHoseTravelSpread => HoseTravelSpread.Cached;
    public static float CachedRailTravelSpread => RailTravelSpread.Cached;
    public static float CachedRailTravelSpeed => RailTravelSpeed.Cached;
    public static float CachedCapsuleTravelDuration => CapsuleTravelDuration.Cached;
    public static float CachedCapsuleFlightSpread => CapsuleFlightSpread.Cached;
    public static float CachedCapsuleFillAnimationSpeed => CapsuleFillAnimationSpeed.Cached;
    public static float CachedCapsuleFillRangeMin => CapsuleFillRangeMin.Cached;
    public static float CachedCapsuleFillRangeMax => CapsuleFillRangeMax.Cached;
    public static float CachedCapsuleCloseDelay => CapsuleCloseDelay.Cached;
    public static float CachedChamberLiquidFillSpeed => ChamberLiquidFillSpeed.Cached;
    public static bool CachedPixelBlendedChamberLiquidColorEnabled => On(PixelBlendedChamberLiquidColor.Cached);
    public static float CachedBoardClearSpeedup => BoardClearSpeedup.Cached;
    public static float CachedEncouragementTextY => EncouragementTextY.Cached;
    public static bool CachedAlternativeChamberSwirlEnabled => On(AlternativeChamberSwirl.Cached);
    public static bool CachedAlignChamberSwirlWithRotation => On(AlignChamberSwirlWithRotation.Cached);
    public static float CachedChamberSwirlVolumeSize => ChamberSwirlVolumeSize.Cached;
    public static float CachedChamberSwirlVolumeWidth => ChamberSwirlVolumeWidth.Cached;
    public static float CachedChamberSwirlSidePadding => ChamberSwirlSidePadding.Cached;
    public static float CachedChamberSwirlTopPadding => ChamberSwirlTopPadding.Cached;
    public static float CachedChamberSwirlBottomPadding => ChamberSwirlBottomPadding.Cached;
    public static float CachedChamberSwirlLocalZOffset => ChamberSwirlLocalZOffset.Cached;
    /// <summary>
    /// Returns the expanded row's own value; there is no fallback to the normal swirl height.
    /// </summary>
    public static float CachedExpandedChamberSwirlVolumeSize => ExpandedChamberSwirlVolumeSize.Cached;
    public static float CachedExpandedChamberSwirlVolumeWidth => ExpandedChamberSwirlVolumeWidth.Cached;
    public static float CachedExpandedChamberSwirlSidePadding => ExpandedChamberSwirlSidePadding.Cached;
    public static float CachedExpandedChamberSwirlTopPadding => ExpandedChamberSwirlTopPadding.Cached;
    public static float CachedExpandedChamberSwirlBottomPadding => ExpandedChamberSwirlBottomPadding.Cached;
    public static float CachedExpandedChamberSwirlLocalZOffset => ExpandedChamberSwirlLocalZOffset.Cached;
    /// <summary>
    /// On turns the stored 0 or 1 back into a bool, so a switch loses nothing by being held as a
    /// float.
    /// </summary>
    public static bool CachedFillAllCapsulesWithBooster => On(FillAllCapsulesWithBooster.Cached);
}

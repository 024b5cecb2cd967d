using Mirel.Common.Audio;
using mirel_common.Code.Compliance;

namespace Mirel.Common;

/// <summary>
/// The managers of this library as the application's registry publishes them. The registry itself
/// (<c>ManagerSystem</c>) lives in the game, which this library cannot see, so it stores the library's
/// managers here and its own static accessors read them back: one source of truth for both sides.
/// </summary>
public static class CommonManagers
{
    public static CurrencyManager CurrencyManager { get; internal set; } = null!;

    public static SceneManager SceneManager { get; internal set; } = null!;

    public static CameraStackManager CameraStackManager { get; internal set; } = null!;

    public static AudioManager AudioManager { get; internal set; } = null!;

    public static ComplianceManager ComplianceManager { get; internal set; } = null!;
}

using Code.Common;
using Engine;
using Mirel.Common;

namespace Glimwell.DevMenu;

/// <summary>
/// The game's debug controller: the "Debug" root page, the keys (Tab shows or hides the menu; R replays the
/// level, O and P step back and on) and a scan every half second that attaches the overlay and applies the
/// visibility switches.
/// </summary>
public sealed class GlimwellDbgController : DebugMenuController
{
    public const float OverlayScanInterval = 0.5f;

    private float nextOverlayScan;

    protected override void OnDeveloperMenuInitialize()
    {
        GlimwellDebugSettings.DebugButtonCanvas = BtnDebugOpen?.GetComponentInParent<Engine.UI.Canvas>();
        GlimwellDebugSettings.FpsDisplay = World!.FindObjectOfType<FPSDisplay>(includeInactive: true);
        DeveloperMenu!.Initialize(new DbgMenuHomePage("Debug"));
        GlimwellDebugSettings.Initialize();
    }

    protected override void OnFrame()
    {
        var input = World!.Input;

        // Without a menu (Init never ran) there is nothing to show or hide.
        if (input.GetKeyDown(Key.Tab) && DeveloperMenu.Alive())
        {
            if (DeveloperMenu!.Visible)
            {
                DeveloperMenu.Close();
            }
            else
            {
                DeveloperMenu.OpenActiveOrRoot();
            }
        }

        if (input.GetKeyDown(Key.R))
        {
            DbgMenuLevelsPage.OpenCurrentLevel();
        }

        if (input.GetKeyDown(Key.O))
        {
            DbgMenuLevelsPage.OpenLevelAt(ManagerSystem.ProgressionManager.CurrentLevelIndex - 1);
        }

        if (input.GetKeyDown(Key.P))
        {
            DbgMenuLevelsPage.OpenLevelAt(ManagerSystem.ProgressionManager.CurrentLevelIndex + 1);
        }

        float now = (float)World.Clock.UnscaledTime;
        if (now >= nextOverlayScan)
        {
            nextOverlayScan = now + OverlayScanInterval;
            GlimwellDebugSettings.EnsureDebugOverlays();
            GlimwellDebugSettings.ApplyUiVisibility();
        }
    }
}

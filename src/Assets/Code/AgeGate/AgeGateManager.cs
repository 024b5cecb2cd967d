using System.Globalization;
using Engine;
using Engine.Services;
using mirel_common.Code.Compliance;

/// <summary>
/// Decides from the player's age whether they are a child, starts analytics with or without
/// advertising-id tracking accordingly, stores the age and the consent, and hands over to the start-up.
/// </summary>
public class AgeGateManager : Component
{
    public const int kConsentAgeThreshold = 13;
    public const string KEY_AGE_GATE_PASSED = "AgeGatePassed";
    public const string KEY_USER_AGE = "UserAge";
    public const string kPrivacyPolicyLink = SettingsLinks.PrivacyPolicy;

    private const string Tag = "[AgeGateManager] ";

    [Configured] internal bool initializeAttributionOnStart = true;
    [Configured] internal ComplianceManager complianceManager = null!;

    /// <summary>
    /// The scene that follows the gate. The gate is reached as the first scene and passing it reopens the
    /// first scene, so without this the player would land on the gate again; when set, the first scene is
    /// pointed here before the hand-over. Empty leaves the first scene as configured.
    /// </summary>
    [Configured] internal string sceneAfterGate = string.Empty;

    public void ProcessAge(int age)
    {
        bool isChild = age < kConsentAgeThreshold;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[AgeGateManager] Processing Age: {age}. Is Child: {isChild}"));

        Log.Info(Tag + "Initializing analytics SDK" + (isChild ? " without advertising-id tracking" : " with advertising-id tracking"));
        complianceManager.InitializeAnalytics(!isChild);

        if (initializeAttributionOnStart)
        {
            Log.Info(Tag + "Initializing attribution SDK");
            complianceManager.InitializeAttribution(!isChild, string.Empty);
        }

        complianceManager.SetAdTrackingPreference(!isChild);

        Prefs.SetInt(KEY_USER_AGE, age);
        Prefs.SetInt(KEY_AGE_GATE_PASSED, 1);
        Prefs.Save();

        if (!string.IsNullOrEmpty(sceneAfterGate))
        {
            ManagerSystem.SceneManager.FirstOpenScene = sceneAfterGate;
        }

        ManagerSystem.OnAgeGatePassed(isChild);
    }

    public bool IsAgeGateCompleted() => Prefs.GetInt(KEY_AGE_GATE_PASSED, 0) == 1;

    /// <summary>Replays the stored age when the gate was passed before; says whether it was.</summary>
    public bool InitializeFromSaved()
    {
        bool completed = IsAgeGateCompleted();
        if (completed)
        {
            ProcessAge(Prefs.GetInt(KEY_USER_AGE, 0));
        }

        return completed;
    }

    public int GetConsentAgeThreshold() => kConsentAgeThreshold;

    public string GetPrivacyPolicyLink() => kPrivacyPolicyLink;
}

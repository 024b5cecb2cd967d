using System.Globalization;
using Engine;
using Engine.Services;
using Mirel.Common;

/// <summary>The age-gate scene: hands the submitted age to the age-gate manager and reports it (a child's as 0).</summary>
public class AgeGateScene : SceneController
{
    private const string Tag = "[AgeGateScene] ";

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);
        if (GetUi() is { } ui)
        {
            ui.OnAgeSubmitted += HandleAgeSubmitted;
        }
    }

    public override void OnSceneExit(Action onTransitionDone)
    {
        if (GetUi() is { } ui)
        {
            ui.OnAgeSubmitted -= HandleAgeSubmitted;
        }

        base.OnSceneExit(onTransitionDone);
    }

    public void HandleAgeSubmitted(int age)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Tag}User submitted age: {age}"));

        // Changes the scene inside the call: this one is left and destroyed at the end of the frame.
        ManagerSystem.AgeGateManager!.ProcessAge(age);

        bool isChild = age < AgeGateManager.kConsentAgeThreshold;
        Analytics.Sdk.DesignEvent("AgeGate:AgeSubmitted:" + (isChild ? "Child" : "Adult"));
        Analytics.Sdk.DesignEvent("AgeGate:AgeReported:" + (isChild ? 0 : age).ToString(CultureInfo.InvariantCulture));
        Log.Info(Tag + "Transitioning to next screen...");
    }

    public AgeGateUi? GetUi() => UiController as AgeGateUi;
}

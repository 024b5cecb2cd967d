using System.Globalization;
using Engine;
using Engine.Services;
using Engine.UI;
using Mirel.Common;

/// <summary>
/// The age gate's interface: a whole-number age slider, a confirm button that only wakes once the
/// player has moved the slider, and a link to the privacy policy.
/// </summary>
public class AgeGateUi : SceneUiController
{
    // The slider starts just below the consent age.
    private const int StartAge = 12;

    [Configured] internal Slider _ageSlider = null!;
    [Configured] internal Button _confirmButton = null!;
    [Configured] internal Button _privacyButton = null!;
    [Configured] internal Text? _ageDisplayLabel;
    [Configured] internal int _minAge;
    [Configured] internal int _maxAge = 99;

    private bool _hasInteracted;

    public event Action<int>? OnAgeSubmitted;

    public override void OnSceneEnter(object? data) => InitializeUi();

    public override void OnSceneExit(Action onTransitionDone)
    {
        _ageSlider.OnValueChanged.RemoveListener(HandleSliderValueChanged);
        _confirmButton.OnClick.RemoveListener(HandleConfirmClicked);
        _privacyButton.OnClick.RemoveListener(HandlePrivacyClicked);
        base.OnSceneExit(onTransitionDone);
    }

    public void HandleSliderValueChanged(float val)
    {
        int age = ToAge(val);
        UpdateAgeLabel(age);
        if (!_hasInteracted && age > _minAge)
        {
            _hasInteracted = true;
            _confirmButton.Interactable = true;
        }
    }

    /// <summary>An age is submitted once: the button stays off afterwards.</summary>
    public void HandleConfirmClicked()
    {
        _confirmButton.Interactable = false;
        OnAgeSubmitted?.Invoke(ToAge(_ageSlider.Value));
    }

    public void HandlePrivacyClicked() => Browser.Open(SettingsLinks.Address(AgeGateManager.kPrivacyPolicyLink));

    public void UpdateAgeLabel(int age)
    {
        if (!_ageDisplayLabel.Alive())
        {
            return;
        }

        _ageDisplayLabel!.Content = age < _maxAge
            ? age.ToString(CultureInfo.InvariantCulture)
            : _maxAge.ToString(CultureInfo.InvariantCulture) + "+";
    }

    private void InitializeUi()
    {
        _ageSlider.MinValue = _minAge;
        _ageSlider.MaxValue = _maxAge;
        _ageSlider.WholeNumbers = true;
        _ageSlider.SetValueWithoutNotify(StartAge);
        _confirmButton.Interactable = false;
        UpdateAgeLabel(_minAge);
        _ageSlider.OnValueChanged.AddListener(HandleSliderValueChanged);
        _confirmButton.OnClick.AddListener(HandleConfirmClicked);
        _privacyButton.OnClick.AddListener(HandlePrivacyClicked);
        if (_ageDisplayLabel.Alive())
        {
            // A dot, not an age, until the slider moves.
            _ageDisplayLabel!.Content = ".";
        }
    }

    private static int ToAge(float value) => (int)Math.Round(value, MidpointRounding.ToEven);
}

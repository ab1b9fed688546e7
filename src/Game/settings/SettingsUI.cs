using System.Collections;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Services;
using WaypointRush.Engine.UI;

namespace Snippets.Settings;

/// <summary>
/// The settings window's switches. Each press flips a stored switch, shows its picture and updates the live flag
/// of the running scene at once, so haptics and sound follow the choice without waiting for a restart.
/// </summary>
public class SettingsUI : Component
{
    private Sprite? _hapticEnabledSprite = null;
    private Sprite? _hapticDisabledSprite = null;
    private Button _hapticButton = null!;

    // The sound switch: nothing in the race reads a live flag for it, the sounds read the stored key when they play.
    private Sprite? _soundEnabledSprite = null;
    private Sprite? _soundDisabledSprite = null;
    private Button? _soundButton = null;

    private SettingsData _data = null!;

    /// <summary>Raised after each haptic switch with the new state.</summary>
    public event Action<bool>? OnHapticStateChanged;

    /// <summary>Raised after each sound switch with the new state.</summary>
    public event Action<bool>? OnSoundStateChanged;

    public bool HapticState => _data.HapticState;
    public bool SoundState => _data.SoundState;

    protected override void OnStart()
    {
        _data = new SettingsData(World.Store);
        _hapticButton.OnClick.AddListener(SwitchHaptic);
        _soundButton?.OnClick.AddListener(SwitchSound);
        // Showing the window only draws the switches: the confirmation pulse belongs to a press.
        ShowHaptic();
        ShowSound();
    }

    private void SwitchHaptic()
    {
        _data.SwitchHaptic();
        OnHapticStateChanged?.Invoke(_data.HapticState);
        SetLiveVibrate(_data.HapticState);
        RefreshHapticView();
    }

    private void SwitchSound()
    {
        _data.SwitchSound();
        OnSoundStateChanged?.Invoke(_data.SoundState);
        ShowSound();
    }

    private void RefreshHapticView()
    {
        ShowHaptic();
        if (_data.HapticState) Pulse();
        StartRoutine(SyncVibrateLater());
    }

    // Closing the window stops this routine; the press has already set the flag, so nothing is lost.
    private IEnumerator SyncVibrateLater()
    {
        yield return new WaitForSecondsRealtime(1f);
        // The state of this moment, not of the press: after quick presses the last wait leaves the flag as switched.
        SetLiveVibrate(_data.HapticState);
    }

    private void ShowHaptic() => Show(_hapticButton, _data.HapticState ? _hapticEnabledSprite : _hapticDisabledSprite);

    private void ShowSound()
    {
        if (_soundButton is not null) Show(_soundButton, _data.SoundState ? _soundEnabledSprite : _soundDisabledSprite);
    }

    private static void Show(Button button, Sprite? sprite)
    {
        var image = button.TargetGraphic as Image ?? button.GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }

    private static void SetLiveVibrate(bool on)
    {
        if (Bootstrap.HasInstance && Bootstrap.Instance.GameData is { } game) game.IsVibrate = on;
    }

    // The same rule the haptic feedback obeys: a pulse only while the running scene allows haptics.
    private void Pulse()
    {
        if (Bootstrap.HasInstance && Bootstrap.Instance.GameData is { IsVibrate: true })
            PlatformServices.Haptics(World).PlaySoftPulse();
    }
}

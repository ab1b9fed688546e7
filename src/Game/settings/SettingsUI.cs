using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace Snippets.Settings;

/// <summary>
/// The settings window's switches. Each press flips a stored switch and shows its picture; the haptics the running
/// scene plays follow the switch one second later, so switching on plays no pulse while switching off and on
/// again within that second does.
/// </summary>
public class SettingsUI : Component
{
    /// <summary>Real milliseconds from a refresh of the haptic view to the live flag following the switch.</summary>
    public const int LiveFlagDelayMilliseconds = 1000;

    private Sprite? _hapticEnabledSprite = null;
    private Sprite? _hapticDisabledSprite = null;
    private Button _hapticButton = null!;

    // The sound switch: nothing in the race reads a live flag for it, the sounds read the stored key when they play.
    private Sprite? _soundEnabledSprite = null;
    private Sprite? _soundDisabledSprite = null;
    private Button? _soundButton = null;

    // The volumes, full screen and the controls page; each optional, so a window without them still works.
    private Slider? _musicSlider = null;
    private Slider? _effectsSlider = null;
    private Button? _fullScreenButton = null;
    private Button? _controlsButton = null;
    private SceneObject? _controlsWindow = null;

    private SettingsData _data = null!;

    /// <summary>Raised after each haptic switch with the new state.</summary>
    public event Action<bool>? OnHapticStateChanged;

    /// <summary>Raised after each sound switch with the new state.</summary>
    public event Action<bool>? OnSoundStateChanged;

    public bool HapticState => _data.HapticState;
    public bool SoundState => _data.SoundState;
    public float MusicVolume => _data.MusicVolume;
    public float EffectsVolume => _data.EffectsVolume;
    public bool FullScreen => _data.FullScreen;

    protected override void OnStart()
    {
        _data = new SettingsData(World.Store);
        _hapticButton.OnClick.AddListener(SwitchHaptic);
        _soundButton?.OnClick.AddListener(SwitchSound);
        _fullScreenButton?.OnClick.AddListener(SwitchFullScreen);
        _controlsButton?.OnClick.AddListener(() => _controlsWindow?.SetActive(true));
        if (_musicSlider is not null)
        {
            _musicSlider.SetValueWithoutNotify(_data.MusicVolume);
            _musicSlider.OnValueChanged += SetMusicVolume;
        }
        if (_effectsSlider is not null)
        {
            _effectsSlider.SetValueWithoutNotify(_data.EffectsVolume);
            _effectsSlider.OnValueChanged += SetEffectsVolume;
        }
        RefreshHapticView();
        ShowSound();
        ShowFullScreen();
    }

    // F11 switches full screen behind the window's back; the switch shows what the window is.
    protected override void OnEnabled()
    {
        if (_data is not null) ShowFullScreen();
    }

    private void SetMusicVolume(float volume)
    {
        _data.SetMusicVolume(volume);
        WaypointRush.Engine.Audio.AudioService.Of(World).MusicVolume = _data.MusicVolume;
    }

    private void SetEffectsVolume(float volume)
    {
        _data.SetEffectsVolume(volume);
        WaypointRush.Engine.Audio.AudioService.Of(World).EffectsVolume = _data.EffectsVolume;
    }

    private void SwitchFullScreen()
    {
        var window = World.Services.TryGet<IHostWindow>();
        bool now = window?.FullScreen ?? _data.FullScreen;
        _data.SetFullScreen(!now);
        if (window is not null) window.FullScreen = _data.FullScreen;
        ShowFullScreen();
    }

    private void ShowFullScreen()
    {
        if (_fullScreenButton is null) return;
        bool on = World.Services.TryGet<IHostWindow>()?.FullScreen ?? _data.FullScreen;
        Show(_fullScreenButton, on ? _soundEnabledSprite : _soundDisabledSprite);
    }

    private void SwitchHaptic()
    {
        _data.SwitchHaptic();
        OnHapticStateChanged?.Invoke(_data.HapticState);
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
        // Plays only while the running scene already allows haptics, so not right after switching on.
        if (_data.HapticState && VibrateSystem.Instance is { IsDestroyed: false } vibrate) vibrate.StartVibrate();
        // A press can come from outside a frame (the bot, a test): the wait must still resume in the main loop.
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.SynchronizationContext);
        try { _ = SetLiveVibrateLater(); }
        finally { SynchronizationContext.SetSynchronizationContext(caller); }
    }

    // An engine wait, not a routine: closing the menu (Play) within the second stops the routines of its objects,
    // and must not leave the race pulsing after haptics were switched off, or silent after they were switched on.
    private async Task SetLiveVibrateLater()
    {
        await EngineTasks.DelayRealtime(World, LiveFlagDelayMilliseconds);
        if (IsDestroyed) return;
        // The state of this moment, not of the press: after quick presses the last wait leaves the flag as switched.
        if (Bootstrap.HasInstance && Bootstrap.Instance.GameData is { } game) game.IsVibrate = _data.HapticState;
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
}

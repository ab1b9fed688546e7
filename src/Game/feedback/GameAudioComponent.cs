using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Audio;
using WaypointRush.Engine.UI;

/// <summary>
/// The scene's sound: loads the synthesized clips into the world's audio, binds its mute to the stored sound
/// switch (read at every play, so the settings window mutes at once), clicks for every button of the screens,
/// and the music of the current game state: the menu loop in the menu, the race loop in the race and result.
/// </summary>
public sealed class GameAudioComponent : Component
{
    private AudioService _audio = null!;
    private Action _click = null!;

    public AudioService Audio => _audio;

    protected override void OnStart()
    {
        _audio = AudioService.Of(World);
        SoundBank.AddTo(_audio);
        var world = World;
        _audio.IsMuted = () => !Feedback.SoundOn(world);
        _click = () => Feedback.Play(world, Feedback.Click);
        var buttons = new List<Button>();
        foreach (var root in World.Roots) root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) button.OnClick.AddListener(_click);
        if (Bootstrap.HasInstance) Bootstrap.Instance.StateEnterEvent += OnStateEnter;
    }

    protected override void OnDestroyed()
    {
        if (Bootstrap.HasInstance) Bootstrap.Instance.StateEnterEvent -= OnStateEnter;
    }

    private void OnStateEnter(GameStateID id) =>
        _audio.PlayMusic(id is GameStateID.Menu or GameStateID.Loading ? Feedback.MenuMusic : Feedback.RaceMusic, 0.55f);
}

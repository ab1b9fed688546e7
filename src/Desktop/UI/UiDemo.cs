using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using UIImage = WaypointRush.Engine.UI.Image;
using UIText = WaypointRush.Engine.UI.Text;

namespace WaypointRush.Desktop.UI;

/// <summary>
/// A race HUD built from the UI elements, for the window demo and its measurements: a top bar with the player
/// level, an experience bar and the current place; a speed read-out with a vertical bar; three ability slots
/// with radial cooldowns (one in the grey look); a settings button; the tutorial's pointing hand and hint; and
/// a floating joystick over the lower screen. Thirty elements in all, animated by <see cref="UiDemoAnimator"/>.
/// </summary>
public static class UiDemo
{
    public static readonly UIColor Panel = new(0.06f, 0.09f, 0.16f, 0.78f);
    public static readonly UIColor Track = new(1f, 1f, 1f, 0.16f);
    public static readonly UIColor Accent = UIColor.FromBytes(82, 170, 233);
    public static readonly UIColor Warm = UIColor.FromBytes(233, 79, 79);
    public static readonly UIColor Gold = UIColor.FromBytes(255, 196, 61);
    public static readonly UIColor Green = UIColor.FromBytes(88, 214, 141);
    public static readonly UIColor Shadow = new(0f, 0f, 0f, 0.45f);

    /// <summary>Builds the HUD as a detached canvas root; add it to a world to show it.</summary>
    public static SceneObject Build(string name = "UiDemo")
    {
        var root = UIBuild.Canvas(name, new Vector2(1080, 1920), 0.5f);
        var anim = root.AddComponent<UiDemoAnimator>();

        // Lowest first: the joystick takes presses that land on nothing else.
        var stickArea = root.Child("JoystickArea");
        stickArea.GetComponent<UIRect>()!.AnchorMin = new Vector2(0, 0.35f);
        anim.Joystick = stickArea.AddComponent<Joystick>(j =>
        {
            j.ShowWhenIdle = true;
            j.RestPosition = new Vector2(0.5f, 0.72f);
            j.Radius = 140;
        });

        // Top bar: level badge, experience bar, place.
        var top = root.Child("TopBar");
        var topRect = top.GetComponent<UIRect>()!;
        topRect.AnchorMin = Anchors.TopLeft;
        topRect.AnchorMax = Anchors.TopRight;
        topRect.Pivot = Anchors.Top;
        topRect.Size = new Vector2(-48, 150);
        topRect.Position = new Vector2(0, 24);
        top.AddImage(Panel, 40);

        var badge = top.Child("LevelBadge", Anchors.Left, new Vector2(20, 0), new Vector2(110, 110));
        badge.AddImage(Accent, 55);
        anim.Level = badge.Child("LevelText").AddText("3", 58, UIColor.White, bold: true);

        var xp = top.Child("ExperienceBar");
        var xpRect = xp.GetComponent<UIRect>()!;
        xpRect.AnchorMin = new Vector2(0, 0.5f);
        xpRect.AnchorMax = new Vector2(1, 0.5f);
        xpRect.Pivot = new Vector2(0, 0.5f);
        xpRect.Position = new Vector2(154, 22);
        xpRect.Size = new Vector2(-154 - 250, 32);
        xp.AddImage(Track, 16);
        anim.Experience = xp.Child("Fill").AddImage(Gold, 16);
        anim.Experience.FillMethod = FillMethod.Horizontal;
        anim.Experience.FillAmount = 0.62f;
        var xpLabel = xp.Child("Label", Anchors.TopLeft, new Vector2(2, -10), new Vector2(700, 40));
        xpLabel.GetComponent<UIRect>()!.Pivot = Anchors.BottomLeft;
        anim.ExperienceLabel = xpLabel.AddText("EXPERIENCE", 30, new UIColor(1, 1, 1, 0.85f), HorizontalAlignment.Left, bold: true);

        var place = top.Child("PlaceBadge", Anchors.Right, new Vector2(-20, 0), new Vector2(210, 110));
        place.AddImage(Warm, 30);
        place.Child("Label", Anchors.Left, new Vector2(18, 0), new Vector2(100, 40))
            .AddText("PLACE", 26, new UIColor(1, 1, 1, 0.9f), HorizontalAlignment.Left, bold: true);
        anim.Place = place.Child("Number", Anchors.Right, new Vector2(-16, 0), new Vector2(90, 100))
            .AddText("2", 80, UIColor.White, HorizontalAlignment.Right, bold: true);

        var title = root.Child("Title", Anchors.Top, new Vector2(0, 196), new Vector2(800, 60));
        var titleText = title.AddText("RACE 4  •  DESERT RUN", 38, UIColor.White, bold: true);
        titleText.ShadowColor = Shadow;

        // Settings, top left under the bar.
        var settings = root.Child("Settings", Anchors.TopLeft, new Vector2(24, 196), new Vector2(104, 104));
        settings.AddButton(Panel, "", 0, UIColor.White, 52);
        settings.Child("Icon").AddText("⚙", 64, UIColor.White);

        // Speed: a panel on the left with a vertical bar and the number.
        var speed = root.Child("Speed", Anchors.Left, new Vector2(24, 40), new Vector2(150, 440));
        speed.AddImage(Panel, 36);
        var speedTrack = speed.Child("Track", Anchors.Top, new Vector2(0, 28), new Vector2(44, 260));
        speedTrack.AddImage(Track, 22);
        anim.SpeedBar = speedTrack.Child("Fill").AddImage(Green, 22);
        anim.SpeedBar.FillMethod = FillMethod.Vertical;
        anim.SpeedBar.FillAmount = 0.55f;
        anim.Speed = speed.Child("Value", Anchors.Bottom, new Vector2(0, -62), new Vector2(140, 70))
            .AddText("34", 60, UIColor.White, bold: true);
        speed.Child("Unit", Anchors.Bottom, new Vector2(0, -22), new Vector2(140, 40))
            .AddText("SPEED", 26, new UIColor(1, 1, 1, 0.75f), bold: true);

        // Ability slots, bottom right; the last one cannot be used and shows the grey look.
        string[] icons = ["⚡", "★", "❤"];
        UIColor[] colors = [Accent, Gold, Warm];
        for (int i = 0; i < 3; i++)
        {
            var slot = root.Child("Slot" + i, Anchors.BottomRight, new Vector2(-28 - i * 196, -40), new Vector2(172, 172));
            var button = slot.AddButton(colors[i], "", 0, UIColor.White, 86);
            slot.Child("Icon").AddText(icons[i], 84, UIColor.White).ShadowColor = Shadow;
            var cooldown = slot.Child("Cooldown").AddImage(new UIColor(0.02f, 0.04f, 0.1f, 0.62f), 86);
            cooldown.FillMethod = FillMethod.Radial;
            cooldown.FillAmount = 0f;
            cooldown.RaycastTarget = false;
            anim.Cooldowns[i] = cooldown;
            int index = i;
            button.OnClick.AddListener(() => anim.StartCooldown(index));
            if (i == 2)
            {
                foreach (var g in slot.GetComponentsInChildren<UIGraphic>()) g.Material = UIMaterial.Grey;
                button.Interactable = false;
                button.DisabledTint = UIColor.White;
            }
        }

        // Tutorial: a pointing hand over the first slot and a hint.
        var hand = root.Child("Hand", Anchors.BottomRight, new Vector2(-50, -214), new Vector2(140, 160));
        anim.Hand = hand.GetComponent<UIRect>()!;
        var handText = hand.AddText("☟", 140, new UIColor(0.1f, 0.12f, 0.2f));
        handText.OutlineColor = UIColor.White;
        handText.OutlineWidth = 5f;
        handText.ShadowColor = new UIColor(0, 0, 0, 0.4f);
        handText.ShadowOffset = new Vector2(6, 8);

        var hint = root.Child("Hint", Anchors.Center, new Vector2(0, -140), new Vector2(540, 112));
        hint.AddImage(Panel, 58);
        anim.Hint = hint.Child("Text", 24, 0, 24, 0).AddText("TAP TO START", 54, UIColor.White, bold: true);
        anim.Hint.ShrinkToFit = true;

        return root;
    }
}

/// <summary>Moves the demo HUD's values every frame so the drawing has real work; allocates nothing per frame.</summary>
public sealed class UiDemoAnimator : Component
{
    private static readonly string[] Numbers = Enumerable.Range(0, 201).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private readonly float[] _cooldownLeft = new float[3];
    private float _time;
    private int _shownSpeed = -1;
    private int _shownPlace = -1;
    private Vector2 _handRest;
    private bool _handRestKnown;

    public Joystick? Joystick { get; set; }
    public UIText? Level { get; set; }
    public UIImage? Experience { get; set; }
    public UIText? ExperienceLabel { get; set; }
    public UIText? Place { get; set; }
    public UIImage? SpeedBar { get; set; }
    public UIText? Speed { get; set; }
    public UIImage?[] Cooldowns { get; } = new UIImage?[3];
    public UIRect? Hand { get; set; }
    public UIText? Hint { get; set; }

    /// <summary>Seconds a demo ability cools down.</summary>
    public float CooldownSeconds { get; set; } = 3f;

    public void StartCooldown(int slot)
    {
        if (slot < 0 || slot >= _cooldownLeft.Length) return;
        _cooldownLeft[slot] = CooldownSeconds;
    }

    protected internal override void OnStart()
    {
        // Start the second slot part-way through a cooldown so a still picture shows the radial fill.
        _cooldownLeft[1] = CooldownSeconds * 0.62f;
    }

    protected internal override void OnFrame()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        _time += dt;
        if (Experience is not null) Experience.FillAmount = 0.62f + 0.3f * MathF.Sin(_time * 0.4f);

        float speed = 34f + 20f * MathF.Sin(_time * 0.9f) + (Joystick?.Direction.Y ?? 0f) * 10f;
        if (SpeedBar is not null) SpeedBar.FillAmount = speed / 63f;
        int shown = Math.Clamp((int)speed, 0, Numbers.Length - 1);
        if (Speed is not null && shown != _shownSpeed)
        {
            Speed.Value = Numbers[shown];
            _shownSpeed = shown;
        }

        int place = 1 + (int)(_time / 4f) % 6;
        if (Place is not null && place != _shownPlace)
        {
            Place.Value = Numbers[place];
            _shownPlace = place;
        }

        for (int i = 0; i < _cooldownLeft.Length; i++)
        {
            if (Cooldowns[i] is not { } c) continue;
            _cooldownLeft[i] = MathF.Max(0f, _cooldownLeft[i] - dt);
            c.FillAmount = _cooldownLeft[i] / CooldownSeconds;
        }

        if (Hand is not null)
        {
            if (!_handRestKnown) { _handRest = Hand.Position; _handRestKnown = true; }
            Hand.Position = _handRest + new Vector2(0, 14f * MathF.Sin(_time * 5f));
        }
        if (Hint is not null) Hint.Color = UIColor.White.WithAlpha(0.86f + 0.14f * MathF.Sin(_time * 3f));
    }
}

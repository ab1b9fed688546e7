using Brevan;
using WaypointRush.Engine;

/// <summary>
/// At race start records every racer's abilities in the per-run record, unlocks them by the player's level and
/// binds the player's to the HUD slots: slot i serves the ability at index i of the player's list.
/// </summary>
public class AbilityCastSystem : GameSystemWithScreen<GameUI>
{
    /// <summary>Every slot under the screen, inactive ones included, in hierarchy order.</summary>
    public AbilityUIComponent[] abilitiesUI = [];

    // Runs in the pass that spawns the level, after it, so every ability's own start comes later.
    public override void OnInit()
    {
        game.AbilitysRacer = new Dictionary<RacerComponent, List<Ability>>();
        abilitiesUI = screen.GetComponentsInChildren<AbilityUIComponent>(includeInactive: true).ToArray();
        FindAbilitys();
        InitAbility();
    }

    private void FindAbilitys()
    {
        foreach (var racer in game.Racers)
        {
            var abilities = racer.GetComponentsInChildren<Ability>();
            if (abilities.Count > 0) game.AbilitysRacer.Add(racer, abilities);
        }
    }

    private void InitAbility()
    {
        foreach (var slot in abilitiesUI) slot.SceneObject.SetActive(false);
        foreach (var (racer, abilities) in game.AbilitysRacer)
        {
            for (int i = 0; i < abilities.Count; i++)
            {
                var ability = abilities[i];
                CheckOpenAbility(ability);
                if (!ability.IsOpenAbility || !ability.IsUseUIThisAbility) continue;
                // More abilities than slots: the extra ones stay usable by nothing rather than stopping the race.
                if (i >= abilitiesUI.Length)
                {
                    Log.Error($"The racer '{racer.Name}' carries {abilities.Count} abilities with HUD slots but the screen has {abilitiesUI.Length} slots; '{ability.NameAbility}' gets none.");
                    continue;
                }
                ability.UIAbility = abilitiesUI[i];
                SetUI(i, ability);
            }
        }
    }

    private void CheckOpenAbility(Ability ability) => ability.IsOpenAbility = player.LevelPlayer >= ability.AbilityOpenLevelPlayer;

    private void SetUI(int i, Ability ability)
    {
        var slot = abilitiesUI[i];
        slot.SceneObject.SetActive(true);
        slot.Icon.Sprite = ability.Logo;
        slot.ActionAbility.OnClick.AddListener(ability.Cast);
    }
}

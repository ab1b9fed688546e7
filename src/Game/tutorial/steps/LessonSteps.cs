/*
 * Builds a tutorial step from one JSON object: the "type" string picks the class, then the
 * remaining properties are checked and applied to the new instance. Anything unexpected throws a
 * FormatException, so the caller gets a finished step or none. With no timer field the step keeps
 * its class's own value.
 */
using System.Text.Json;

namespace Snippets.Tutorial;

/// <summary>
/// Reads a lesson's step from designer data: <c>{ "type": "AbilityActivateStep", "_timerActivateStep": 1 }</c>.
/// Only the game's step classes may be named (an allow-list, as for components), each with its own fields.
/// </summary>
public static class LessonSteps
{
    private const string Timer = "_timerActivateStep";

    public static TutorialStep Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a step is an object with a \"type\"");
        if (!e.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new FormatException("a step needs a \"type\": HandTutorStep, AbilityActivateStep or AbilityKickBatStep");
        string type = typeElement.GetString()!;
        TutorialStep step = type switch
        {
            nameof(HandTutorStep) => new HandTutorStep(),
            nameof(AbilityActivateStep) => new AbilityActivateStep(),
            nameof(AbilityKickBatStep) => new AbilityKickBatStep(),
            _ => throw new FormatException($"unknown step type '{type}' (HandTutorStep, AbilityActivateStep or AbilityKickBatStep)"),
        };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // HandTutorStep takes no timer, so for it even the known field is refused. Past this
            // check the step is one of the two ability steps, which the cast below relies on.
            if (p.Name != Timer || step is HandTutorStep) throw new FormatException($"{type} has no field '{p.Name}'");
            float seconds = ReadSeconds(p.Value, type);
            if (step is AbilityActivateStep activate) activate.TimerActivateStep = seconds;
            else ((AbilityKickBatStep)step).TimerActivateStep = seconds;
        }
        return step;
    }

    private static float ReadSeconds(JsonElement value, string type)
    {
        // The kind is tested first because TryGetDouble throws on a value that is not a number.
        // Both ends are accepted: 0 and 3600 pass, -1 and 3600.5 do not.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0 || d > 3600)
            throw new FormatException($"{type}.{Timer} must be a number of seconds from 0 to 3600");
        return (float)d;
    }
}

using System.Globalization;
using Brevan.Extensions;

namespace Brevan;

/// <summary>
/// A state machine over registered keys. Every change, also to the key that is already current, raises the exit
/// notification for the old key (when there is one), then the enter notification for the new key.
/// </summary>
public class FSMProcessor<TKey, TState> where TKey : notnull where TState : class
{
    public TKey CurrentStateKey { get; private set; } = default!;
    public TState? CurrentState { get; private set; }

    public event Action<TKey>? OnStateEnter;
    public event Action<TKey>? OnStateExit;

    public readonly Dictionary<TKey, TState> states = new();
    private bool _hasCurrent;

    public void ChangeState(TKey key)
    {
        if (_hasCurrent) OnStateExit?.Invoke(CurrentStateKey);
        LogExtensions.Log(string.Format(CultureInfo.InvariantCulture, "State changed to <color=orange>{0}</color>", key));
        if (!states.TryGetValue(key, out var next))
            throw new KeyNotFoundException($"No state is registered under {key}.");
        CurrentState = next;
        CurrentStateKey = key;
        _hasCurrent = true;
        OnStateEnter?.Invoke(key);
    }

    /// <summary>Registers a state; a second state for a registered key is ignored.</summary>
    public void AddState(TKey key, TState state) => states.TryAdd(key, state);

    public TState GetState(TKey key) =>
        states.TryGetValue(key, out var state) ? state : throw new KeyNotFoundException($"No state is registered under {key}.");

    public TState[] GetAllStates() => states.Values.ToArray();
}

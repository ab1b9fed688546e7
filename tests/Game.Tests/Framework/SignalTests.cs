/*
 * Checks the signals handed out by Signals: the order of listeners, payloads, changes made during
 * a dispatch, and clearing. That registry is static, so the constructor and Dispose both clear it
 * and no listener carries over from one test to the next. Listeners append to _heard, and the
 * tests compare that list with the expected sequence.
 */
using Brevan;

namespace WaypointRush.Game.Tests.Framework;

public sealed class SignalTests : IDisposable
{
    private readonly List<string> _heard = new();

    public SignalTests() => Signals.Clear();
    public void Dispose() => Signals.Clear();

    private sealed class Bell : Signal<int>;
    private sealed class Pair : Signal<string, int>;
    private sealed class Plain : Signal;

    [Theory]
    [InlineData("a:0 b:0 c:0", "c b a")]
    [InlineData("a:5 b:-1 c:0", "b c a")]
    [InlineData("a:0 b:10 c:0 d:10 e:-3", "e c a d b")]
    [InlineData("a:1", "a")]
    public void ListenersRunInAscendingOrderAndTheLastAddedFirstAmongEqualOrders(string listeners, string expected)
    {
        var bell = Signals.Get<Bell>();
        foreach (var entry in listeners.Split(' '))
        {
            var (name, order) = (entry.Split(':')[0], int.Parse(entry.Split(':')[1]));
            // Lower orders run first: "a:5 b:-1 c:0" is heard as b, c, a. Equal orders run in
            // reverse of adding, so in the third row d comes before b.
            bell.AddListener(_ => _heard.Add(name), order);
        }

        bell.Dispatch(1);

        Assert.Equal(expected.Split(' '), _heard);
    }

    [Fact]
    public void OneSignalPerTypeCarriesItsPayload()
    {
        Signals.Get<Pair>().AddListener((s, n) => _heard.Add($"{s}{n}"));
        Signals.Get<Plain>().AddListener(() => _heard.Add("plain"));

        Signals.Get<Pair>().Dispatch("x", 3);
        Signals.Get<Plain>().Dispatch();

        Assert.Same(Signals.Get<Pair>(), Signals.Get<Pair>());
        Assert.Equal(new[] { "x3", "plain" }, _heard);
    }

    [Fact]
    public void ChangesDuringADispatchTakeEffectAtOnceForRemovalsAndFromTheNextDispatchForAdditions()
    {
        var bell = Signals.Get<Bell>();
        void Late(int n) => _heard.Add($"late{n}");
        void Added(int n) => _heard.Add($"added{n}");
        bell.AddListener(Late, 5);
        bell.AddListener(n =>
        {
            _heard.Add($"first{n}");
            bell.RemoveListener(Late);
            // The second dispatch removes Late when it is already gone and adds Added once more,
            // yet "added2" is heard once, because that second addition has to wait for a third
            // dispatch.
            bell.AddListener(Added, 10);
        }, 0);

        bell.Dispatch(1);
        bell.Dispatch(2);

        Assert.Equal(new[] { "first1", "first2", "added2" }, _heard);
    }

    [Fact]
    public void ClearingDropsEverySignalAndItsListeners()
    {
        var old = Signals.Get<Bell>();
        old.AddListener(n => _heard.Add($"old{n}"));

        Signals.Clear();
        // Dispatching on the reference kept from before shows that Clear empties the signal itself
        // and does not merely forget it.
        old.Dispatch(1);
        Signals.Get<Bell>().Dispatch(2);

        Assert.Empty(_heard);
        Assert.NotSame(old, Signals.Get<Bell>());
    }
}

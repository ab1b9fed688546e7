namespace BalanceLab;

/// <summary>
/// What one race looked like, sampled every physics step: each racer's progress along the track's centre line
/// and when each crossed the finish. Racer 0 is the player.
/// </summary>
public sealed class RaceLog
{
    public RaceLog(int racers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(racers, 1);
        Racers = racers;
        FinishTimes = Enumerable.Repeat(float.NaN, racers).ToArray();
    }

    public int Racers { get; }

    /// <summary>Race seconds of each sample, rising.</summary>
    public List<float> Times { get; } = new();

    /// <summary>Per sample, each racer's distance along the centre line from the start.</summary>
    public List<float[]> Progress { get; } = new();

    /// <summary>Race seconds at which each racer crossed the finish; NaN if it did not.</summary>
    public float[] FinishTimes { get; }

    public void Add(float time, float[] progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (progress.Length != Racers) throw new ArgumentException($"{progress.Length} progress values for {Racers} racers", nameof(progress));
        Times.Add(time);
        Progress.Add(progress);
    }
}

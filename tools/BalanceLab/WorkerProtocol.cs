using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BalanceLab;

/// <summary>
/// How the lab talks to a long-lived worker process (<c>--serve</c>): one JSON line on its standard input per
/// request, one JSON line on its standard output per reply, in the same order; the worker ends when its input
/// ends. Each race is played in a fresh world, so a worker's rows are those of a fresh process. A new kind of
/// request is a new optional field of <see cref="WorkerRequest"/> and a reply with more rows.
/// </summary>
public static class WorkerProtocol
{
    public const string ServeOption = "--serve";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// The worker's side: answers every request line of <paramref name="requests"/> on <paramref name="replies"/>
    /// until the input ends. A race that throws is answered with its error and the next one is played.
    /// </summary>
    public static void Serve(TextReader requests, TextWriter replies)
    {
        ArgumentNullException.ThrowIfNull(requests);
        ArgumentNullException.ThrowIfNull(replies);
        while (requests.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            WorkerReply reply;
            try
            {
                reply = Answer(JsonSerializer.Deserialize<WorkerRequest>(line, Json) ?? throw new JsonException("an empty request"));
            }
            catch (Exception e)
            {
                // The race's world is gone with its state; the next request starts afresh in this process.
                string text = e.ToString();
                reply = new WorkerReply { Error = text.Length > 2000 ? text[..2000] : text };
            }
            replies.WriteLine(JsonSerializer.Serialize(reply, Json));
            replies.Flush();
        }
    }

    private static WorkerReply Answer(WorkerRequest request)
    {
        var job = request.ToJob();
        var watch = Stopwatch.StartNew();
        var row = LabWorker.Play(job.Track, job.Model, job.Seed, job.Trace, out double gameSeconds, playerLevel: job.PlayerLevel);
        return new WorkerReply { Rows = [row], GameSeconds = gameSeconds, PlaySeconds = watch.Elapsed.TotalSeconds };
    }
}

/// <summary>One race for a worker to play.</summary>
public sealed record WorkerRequest
{
    /// <summary>The track's index (0-based).</summary>
    public int Track { get; init; }
    public string Model { get; init; } = PlayerProfile.Bot.Name;
    public int Seed { get; init; } = 1;
    public int PlayerLevel { get; init; } = 1;
    /// <summary>Whether the row carries every racer's place over the race.</summary>
    public bool Trace { get; init; }

    public static WorkerRequest For(LabJob job) => new() { Track = job.Track, Model = job.Model.Name, Seed = job.Seed, PlayerLevel = job.PlayerLevel, Trace = job.Trace };

    /// <exception cref="ArgumentException">The model is not one of the lab's.</exception>
    public LabJob ToJob() => new(Track, PlayerProfile.Find(Model, out string unknown) ?? throw new ArgumentException(unknown), Seed, Trace, PlayerLevel);
}

/// <summary>A worker's answer to one request: the rows it played, or what went wrong.</summary>
public sealed record WorkerReply
{
    public RaceRow[] Rows { get; init; } = [];
    public string? Error { get; init; }
    /// <summary>The game time the world simulated for the request (menu, race and result screen).</summary>
    public double GameSeconds { get; init; }
    /// <summary>The wall time the worker took to play it, world built and torn down included.</summary>
    public double PlaySeconds { get; init; }
}

/// <summary>The lab's side of one long-lived worker process: requests go in, replies come out, one at a time.</summary>
public sealed class WorkerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;

    private WorkerProcess(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
    }

    public static WorkerProcess Start()
    {
        var start = LabRunner.WorkerStart();
        start.ArgumentList.Add(WorkerProtocol.ServeOption);
        start.RedirectStandardInput = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the worker process did not start");
        return new WorkerProcess(process);
    }

    /// <summary>Plays <paramref name="request"/>; null when the worker died before it answered (see <see cref="Failure"/>).</summary>
    public async Task<WorkerReply?> PlayAsync(WorkerRequest request)
    {
        try
        {
            await _process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(request, WorkerProtocol.Json)).ConfigureAwait(false);
            await _process.StandardInput.FlushAsync().ConfigureAwait(false);
            var line = await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false);
            return line is null ? null : JsonSerializer.Deserialize<WorkerReply>(line, WorkerProtocol.Json);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Why the worker stopped answering: its exit code and the end of what it wrote on its error stream.</summary>
    public async Task<string> Failure()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
        string tail = (await _errors.ConfigureAwait(false)).Trim();
        if (tail.Length > 400) tail = tail[^400..];
        return $"the worker failed (exit code {_process.ExitCode}){(tail.Length > 0 ? ": " + tail : "")}";
    }

    public void Dispose()
    {
        try
        {
            // Its input ends: the worker finishes and exits.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

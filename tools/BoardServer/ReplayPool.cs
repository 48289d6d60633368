using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Vonteka.Platform.Automation;

namespace Vonteka.BoardServer;

/// <summary>What a worker's replay of a record showed, or why it could not show it.</summary>
public readonly record struct ReplayAnswer(ReplayOutcome? Outcome, string? Refusal);

/// <summary>
/// A bounded pool of replay worker processes. The game keeps process-wide data, so each worker
/// replays one record at a time; a request waits (asynchronously, never holding its thread) for a
/// free worker. A worker that overruns the replay time is killed and replaced, so a record that
/// never ends costs one worker for that long and nothing else. Protocol: one line of record JSON
/// in, one line out ("ok SCORE LEVEL LINES" or "refused REASON").
/// </summary>
public sealed class ReplayPool : IAsyncDisposable
{
    readonly Channel<Worker?> free;
    readonly TimeSpan replayTime;
    readonly int size;

    public ReplayPool(int workers, TimeSpan replayTime)
    {
        size = workers;
        this.replayTime = replayTime;
        free = Channel.CreateBounded<Worker?>(workers);
        // Workers start when first needed; a slot without one is null.
        for (int i = 0; i < workers; i++) free.Writer.TryWrite(null);
    }

    /// <summary>Replays processed since the pool started.</summary>
    public long Replays => Interlocked.Read(ref replays);
    long replays;

    public async Task<ReplayAnswer> ReplayAsync(GameRecord record, CancellationToken cancel)
    {
        var worker = await free.Reader.ReadAsync(cancel);
        try
        {
            if (worker == null || worker.HasExited)
            {
                worker?.Kill();
                worker = Worker.Start(replayTime);
            }
            var answer = await worker.ReplayAsync(record.ToJson(), replayTime + TimeSpan.FromSeconds(2));
            Interlocked.Increment(ref replays);
            if (answer == null)
            {
                worker.Kill();
                worker = null;
                return new ReplayAnswer(null, $"the replay took longer than {replayTime.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
            }
            return answer.Value;
        }
        finally
        {
            free.Writer.TryWrite(worker);
        }
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = 0; i < size; i++)
        {
            var worker = await free.Reader.ReadAsync();
            worker?.Kill();
        }
    }

    /// <summary>One worker process: this program started with --worker.</summary>
    sealed class Worker
    {
        readonly Process process;

        Worker(Process process) => this.process = process;

        public bool HasExited => process.HasExited;

        public static Worker Start(TimeSpan replayTime)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
                StandardInputEncoding = new System.Text.UTF8Encoding(false),
                StandardOutputEncoding = new System.Text.UTF8Encoding(false),
            };
            start.ArgumentList.Add(typeof(ReplayPool).Assembly.Location);
            start.ArgumentList.Add("--worker");
            start.ArgumentList.Add("--replay-seconds");
            start.ArgumentList.Add(replayTime.TotalSeconds.ToString("R", CultureInfo.InvariantCulture));
            return new Worker(Process.Start(start) ?? throw new InvalidOperationException("a replay worker did not start"));
        }

        /// <summary>The dotnet host this server runs on, for the workers it starts.</summary>
        static string DotnetHost()
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host)) return host;
            string? self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }

        /// <summary>The worker's answer, or null when none came in time (or the worker died).</summary>
        public async Task<ReplayAnswer?> ReplayAsync(string json, TimeSpan limit)
        {
            using var timeout = new CancellationTokenSource(limit);
            try
            {
                await process.StandardInput.WriteLineAsync(json.AsMemory(), timeout.Token);
                await process.StandardInput.FlushAsync(timeout.Token);
                string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                return line == null ? new ReplayAnswer(null, "the replay worker stopped") : ReplayWorker.ParseAnswer(line);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                return null;
            }
        }

        public void Kill()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}

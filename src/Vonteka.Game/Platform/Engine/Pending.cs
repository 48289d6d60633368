namespace Vonteka.Platform;

/// <summary>
/// Work running on another thread (a request, a file read and decode) whose outcome the main
/// thread picks up: a timed sequence yields <see cref="Wait.NextFrame"/> until <see cref="IsDone"/>,
/// so no frame ever waits on it. The outcome is read only once it is done; failures carry their
/// reason as text, so that the log line is written on the main thread. Disposing releases the work:
/// unfinished work is cancelled.
/// </summary>
public sealed class Pending<T> : IDisposable where T : class
{
    readonly Task<T>? task;
    readonly CancellationTokenSource? cancel;
    readonly string? failure;
    readonly TimeSpan limit;

    Pending(Task<T>? task, CancellationTokenSource? cancel, string? failure, TimeSpan limit = default)
    {
        this.task = task;
        this.cancel = cancel;
        this.failure = failure;
        this.limit = limit;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool; it is cancelled after <paramref name="limit"/>.</summary>
    public static Pending<T> Run(Func<CancellationToken, Task<T>> work, TimeSpan limit)
    {
        var cancel = new CancellationTokenSource(limit);
        var token = cancel.Token;
        return new Pending<T>(Task.Run(() => work(token), token), cancel, null, limit);
    }

    /// <summary>Work that failed before it started: done at once.</summary>
    public static Pending<T> Failed(string reason) => new(null, null, reason);

    public bool IsDone => task == null || task.IsCompleted;

    public bool Succeeded => task is { IsCompletedSuccessfully: true };

    /// <summary>The outcome; only when <see cref="Succeeded"/>.</summary>
    public T Value => Succeeded ? task!.Result : throw new InvalidOperationException("the work has not succeeded");

    /// <summary>Why the work failed, for the log; empty while it runs or when it succeeded.</summary>
    public string Error
    {
        get
        {
            if (failure != null) return failure;
            if (task == null || !task.IsCompleted || task.IsCompletedSuccessfully) return "";
            string timedOut = $"no answer within {limit.TotalSeconds:0.#} s";
            if (task.IsCanceled) return timedOut;
            var e = task.Exception!.GetBaseException();
            return e is OperationCanceledException ? timedOut : e.Message;
        }
    }

    public void Dispose()
    {
        if (cancel == null) return;
        if (!IsDone) cancel.Cancel();
        // The token may still be observed by the work after a cancel; the source is freed with it.
        if (IsDone) cancel.Dispose();
        else task!.ContinueWith(_ => cancel.Dispose(), TaskScheduler.Default);
    }
}

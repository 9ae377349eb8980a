namespace Tovrik.Engine;

/// <summary>
/// Work run on the thread pool (a check of a large file, say) as an engine operation: it ends on
/// the loop thread, so a routine waiting on it resumes there. The work returns null when it went
/// well, else the reason it did not; an exception it throws is its reason too.
/// </summary>
public sealed class ThreadPoolOperation : EngineOperation
{
    private ThreadPoolOperation()
    {
    }

    public static ThreadPoolOperation Run(Func<string?> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var op = new ThreadPoolOperation();
        SynchronizationContext? context = EngineLoop.Current?.SynchronizationContext ?? SynchronizationContext.Current;
        _ = Task.Run(() =>
        {
            string? error;
            try
            {
                error = work();
            }
            catch (Exception e)
            {
                error = e.GetType().Name + ": " + e.Message;
            }

            if (context is null)
            {
                op.Complete(error);
            }
            else
            {
                context.Post(static s =>
                {
                    var (op, error) = ((ThreadPoolOperation, string?))s!;
                    op.Complete(error);
                }, (op, error));
            }
        });
        return op;
    }
}

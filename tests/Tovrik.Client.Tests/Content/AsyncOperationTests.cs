/*
 * Drives CDVAsyncOperation and CDVAsyncBatch without an engine loop, using an operation with a
 * fixed outcome and a worker with fixed values. Step returns true as long as it wants to be called
 * again; afterwards isDone or an error code tells how the work ended. The tests pin how a batch
 * moves through its operations, when it stops, and how progress is worked out in each mode.
 */
using Dovanth5;

namespace Tovrik.Client.Tests.Content;

public class AsyncOperationTests
{
    /// <summary>An operation that reports a fixed progress and ends done or with an error.</summary>
    private sealed class FixedOperation : CDVAsyncOperation
    {
        private readonly int m_iFailWith;
        public int Steps;

        /// <summary>
        /// Progress is fixed at construction, out of 100, so a test can read it without the
        /// operation having been stepped.
        /// </summary>
        public FixedOperation(int iProgress, int iFailWith = 0)
        {
            m_iProgressMax = 100;
            m_iProgress = iProgress;
            m_iFailWith = iFailWith;
        }

        /// <summary>
        /// One step ends the operation, either with the error or done, never both. Steps counts the
        /// calls, which shows whether a batch reached it.
        /// </summary>
        public override bool Step()
        {
            Steps++;
            if (m_iFailWith != 0)
                m_iError = m_iFailWith;
            else
                m_bIsDone = true;
            return false;
        }
    }

    [Fact]
    public void Empty_batch_finishes_done_at_its_first_step()
    {
        var batch = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        // A null operation is not counted as work, so the batch is empty. It then reports a
        // maximum of 1, so dividing by progressMax is still defined.
        batch.AddWork(null);

        Assert.False(batch.Step());
        Assert.True(batch.isDone);
        Assert.Equal(1f, batch.progress);
        Assert.Equal(1, batch.progressMax);
    }

    [Fact]
    public void Failure_stops_the_batch_and_passes_the_code_on()
    {
        var ops = new[] { new FixedOperation(100), new FixedOperation(40, DVERR.DownloadAbort), new FixedOperation(100) };
        var batch = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        foreach (var op in ops)
            batch.AddWork(op);

        Routines.RunToEnd(batch);

        Assert.False(batch.isDone);
        Assert.Equal(DVERR.DownloadAbort, batch.error);
        Assert.True(batch.isError);
        // The operation after the failed one is never started.
        Assert.Equal(0, ops[2].Steps);
        // One operation is complete and the failed one stands at 40 of 100, so progress is (1 +
        // 0.4) / 3, about 0.467. The detail value counts only the complete one, 1 of 3.
        Assert.Equal((1 + 0.4f) / 3, batch.progress, 5);
        Assert.Equal(1f / 3, batch.progressDetail / (float)batch.progressMax, 5);
    }

    [Fact]
    public void Progress_modes_differ_while_an_operation_runs()
    {
        var running = new FixedOperation(50);
        var addCurrent = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        var indexOnly = new CDVAsyncBatch(EDVAsyncProgressMode.IndexOnly);
        foreach (var batch in new[] { addCurrent, indexOnly })
        {
            batch.AddWork(new FixedOperation(100));
            batch.AddWork(running);
            Assert.True(batch.Step()); // first op current
            Assert.True(batch.Step()); // second op current
        }

        // With one of two operations complete and the current one at half, AddCurrent gives (1 +
        // 0.5) / 2 = 0.75, while IndexOnly ignores the current one and gives 1 / 2.
        Assert.Equal(1.5f / 2, addCurrent.progress, 5);
        Assert.Equal(0.5f, indexOnly.progress, 5);
        Assert.Equal(50, addCurrent.currentProgressDetail);
    }

    [Fact]
    public void An_operation_ending_neither_done_nor_failed_lets_the_batch_move_on()
    {
        var batch = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        var neither = new CDVAsyncOperation(); // no worker: finishes at its first step
        var last = new FixedOperation(100);
        batch.AddWork(neither);
        batch.AddWork(last);

        Routines.RunToEnd(batch);

        Assert.True(batch.isDone);
        Assert.Equal(1, last.Steps);
    }

    private sealed class Worker : IDVAsyncWorker
    {
        public int Progress, Error;
        /// <summary>
        /// DoWork returns true when the work is finished. With an error it stays false, so the
        /// operation has to look at isError to know that it must stop.
        /// </summary>
        public bool DoWork() => Progress >= 10 && Error == 0;
        public int progressMax => 10;
        public int progressDetail => Progress;
        public int error => Error;
        public bool isError => Error != 0;
    }

    /// <summary>
    /// The three cases are a worker still running at 4 of 10, one that is finished, and one that
    /// failed. The failed one ends the stepping without being done and keeps its progress of 0.4.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true, false, 0.4f)]
    [InlineData(10, 0, false, true, 1f)]
    [InlineData(4, DVERR.FileWriteException, false, false, 0.4f)]
    public void Worker_driven_step_mirrors_the_worker(int iProgress, int iError, bool bRunsAgain, bool bDone, float fProgress)
    {
        var worker = new Worker { Progress = iProgress, Error = iError };
        var op = new CDVAsyncOperation(worker);

        Assert.Equal(bRunsAgain, op.Step());
        Assert.Equal(bDone, op.isDone);
        Assert.Equal(iError, op.error);
        Assert.Equal(fProgress, op.progress, 5);
        Assert.Null(op.Current);
    }
}

using System.Runtime.InteropServices;
using Tovrik.Engine;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// The shutdown path of a signal without a window: a loop whose input is the bot's scripted input
/// (no backend polls for a close) ends on it, from the runtime's signal thread, and a signal that
/// came before the loop existed ends it before its first frame. An engine loop is one per process.
/// </summary>
[Collection(NativeEnvironment.Name)]
public sealed class QuitOnSignalsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-quit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Sends the signal from another thread on the given frame; stops the loop itself after a real ceiling.</summary>
    private sealed class Signaller : Component
    {
        public QuitOnSignals? Signals;
        public PosixSignalContext? Context;
        public int AtFrame;
        public int Frames;
        public bool CeilingReached;
        private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

        protected override void Update()
        {
            Frames++;
            if (Frames == AtFrame)
                Task.Run(() => Signals!.Handle(Context!));
            if (_watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                CeilingReached = true;
                EngineLoop.Current!.Quit();
            }
        }
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 3)]
    [InlineData(PosixSignal.SIGINT, 3)]
    [InlineData(PosixSignal.SIGTERM, 0)] // before the loop
    public void A_signal_ends_a_loop_that_runs_on_the_bot_s_input(PosixSignal signal, int atFrame)
    {
        using var signals = new QuitOnSignals();
        var context = new PosixSignalContext(signal);
        if (atFrame == 0)
            signals.Handle(context);
        using var loop = new EngineLoop(new EngineLoopOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(_folder, "data"),
            TargetFrameRate = 0,
            InputSource = new ScriptedInput(),
        });
        var signaller = new SceneObject("Signaller").AddComponent<Signaller>();
        signaller.Signals = signals;
        signaller.Context = context;
        signaller.AtFrame = atFrame;

        signals.Attach(loop);
        loop.Run();

        Assert.False(signaller.CeilingReached, "the loop ran on for 10 s after the signal");
        Assert.True(context.Cancel, "the process would have been killed at once");
        Assert.True(signals.Requested);
        if (atFrame == 0)
            Assert.Equal(0, signaller.Frames);
    }
}

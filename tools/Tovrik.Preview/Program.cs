using System.Globalization;
using Tovrik.Engine;
using Tovrik.Engine.Raylib;
using Tovrik.Preview;

// Renders one of the client's shared panels in a given state to PNG, so that it can be looked at
// on a machine without a display (run it under Xvfb):
//   dotnet run --project tools/Tovrik.Preview -- SCENE OUT.png [WxH]
// SCENE is one of PanelPreviews.Names.
if (args.Length < 2 || !PanelPreviews.Names.Contains(args[0]))
{
    Console.Error.WriteLine("usage: Tovrik.Preview SCENE OUT.png [WxH]; scenes: " + string.Join(", ", PanelPreviews.Names));
    return 2;
}
int width = 1280, height = 720;
if (args.Length > 2)
{
    var parts = args[2].Split('x');
    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
}

using var window = RaylibWindow.Open(new WindowOptions { Width = width, Height = height, Title = "Tovrik preview" });
using var backend = new RaylibBackend(window);
using var loop = new EngineLoop(new EngineLoopOptions
{
    Clock = new ManualClock(16),
    DataPath = Directory.CreateTempSubdirectory("tovrik-preview-").FullName,
    ScreenWidth = window.Width,
    ScreenHeight = window.Height,
    TargetFrameRate = 0,
});
int exceptions = 0;
loop.ExceptionReported += (_, _) => exceptions++;
backend.Attach(loop);

int frames = PanelPreviews.Show(args[0], loop);
bool saved = false;
for (int i = 0; i < frames; i++)
{
    if (i == frames - 1)
        backend.FrameDrawn = () =>
        {
            RaylibWindow.SaveFrame(args[1]);
            saved = true;
        };
    loop.Step();
}
Console.WriteLine(saved ? args[1] : "no frame was saved");
return saved && exceptions == 0 ? 0 : 1;

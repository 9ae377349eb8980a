/*
 * Starts the server in this process, points the client's gateway setting at it and steps the
 * engine loop by hand until the client is in StageGamePK and has finished loading. The async fact
 * only starts the server; Run does the rest synchronously on one thread. It then checks which site
 * was used, that the stage's files were listed and downloaded, and that language strings are
 * available.
 */
using System.Diagnostics;
using Dovanth5;
using HVX;
using NUV_GamePK;
using Tovrik.Engine;
using Tovrik.Server;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// The client's boot, headless, against the reference server serving the site the content builder
/// made (the copy beside this test), in this process: the real configuration files, bundles and
/// game stage.
/// </summary>
[Collection(NativeEnvironment.Name)]
public sealed class RealSiteBootTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-site-boot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_built_site_boots_the_client_into_the_game_stage()
    {
        await using TovrikServerHost server = await TovrikServer.StartAsync(new TovrikServerOptions { DataFolder = Path.Combine(_folder, "server") });
        Run(server);
    }

    // Synchronous: the loop's context is current here, so an await would wait for a frame that never comes.
    private void Run(TovrikServerHost server)
    {
        CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = server.LocalSiteUrl });
        SynchronizationContext? previous = SynchronizationContext.Current;
        string data = Path.Combine(_folder, "data");
        var loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = data, TargetFrameRate = 0 });
        try
        {
            // Installed before the scene is built, so that awaits begun during the build capture
            // the loop's context.
            SynchronizationContext.SetSynchronizationContext(loop.SynchronizationContext);
            HVXMain main = FirstScene.Build(new FirstScene.Options { GameStage = typeof(StageGamePK) });

            // The loop runs on a ManualClock, so the one-minute limit needs a Stopwatch for real
            // time. Thread.Yield gives the server's threads a chance to run between frames.
            var watch = Stopwatch.StartNew();
            while (!(main.stageNow is StageGamePK && !DOVANTH.isStageLoading))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "the game stage was not entered; status: " + StatusLine());
                loop.StepFor(16);
                Thread.Yield();
            }

            Assert.Equal([server.LocalSiteUrl], main.downloader.sites.Select(s => s.siteUrl));
            string[] listed = [.. main.downloader.localFiles.Select(f => f.strFile!)];
            foreach (CDVLoadFile need in DOVANTH.GetStageFiles(nameof(StageGamePK))!)
            {
                // Each file the stage needs must be both in the downloader's list and on disk
                // under the data folder.
                Assert.Contains(need.strFile, listed);
                Assert.True(File.Exists(Path.Combine(data, CONFIG.PATH_DOWNLOAD, need.strFile!)), need.strFile);
            }
            Assert.Equal("zh-CN", GLOBAL.CurrLanguage);
            Assert.NotEqual("", LANGUAGE.GetString(StringList.Login_LoginGame_Wait));
        }
        finally
        {
            // Put back before the loop is disposed, so the thread is not left with the context of
            // a dead loop.
            SynchronizationContext.SetSynchronizationContext(previous);
            loop.Dispose();
        }
    }

    private static string StatusLine() =>
        SceneObject.FindActive("/GlobalCanvas")?.Find("Panel_Loading/Text_Help")?.GetComponent<Text>()?.Content ?? "(none)";
}

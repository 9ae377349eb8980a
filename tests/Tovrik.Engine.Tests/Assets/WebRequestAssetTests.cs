/*
 * Fetches files over HTTP from a local server and checks what a finished request makes of its
 * body. The constructor starts a server with three fixed routes for each test, and Fetch runs the
 * engine's loop until the request is done, so the tests only ever read completed requests.
 * Decoding problems are expected as a null asset plus a ContentError, not as an exception.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tovrik.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class WebRequestAssetTests : IDisposable
{
    private readonly byte[] _png = TestMedia.GradientPng(3, 2, out _);
    private readonly TestHttpServer _server;

    public WebRequestAssetTests()
    {
        var ogg = TestMedia.Fixture("tone.ogg");
        _server = TestHttpServer.Start(app =>
        {
            app.MapGet("/tvk_img_word/AP/apple.png", () => Results.Bytes(_png, "image/png"));
            app.MapGet("/OGG/A/apple.ogg", () => Results.Bytes(ogg, "audio/ogg"));
            app.MapGet("/missing.png", () => Results.NotFound());
        });
    }

    public void Dispose() => _server.Dispose();

    private WebRequest Fetch(TestEngine engine, string path)
    {
        var request = WebRequest.Get(_server.BaseUrl + path);
        LoopPump.Until(engine.Loop, () => request.IsDone);
        return request;
    }

    [Fact]
    public void The_body_becomes_a_texture_or_a_clip_named_after_the_file_once()
    {
        using var engine = new TestEngine();
        using var picture = Fetch(engine, "/tvk_img_word/AP/apple.png");
        using var sound = Fetch(engine, "/OGG/A/apple.ogg");

        var texture = picture.GetTexture();
        var clip = sound.GetAudioClip();

        // The name is the last part of the URL without its extension; the sound is served from
        // tone.ogg yet must be called apple.
        Assert.Equal(("apple", 3, 2), (texture!.Name, texture.Width, texture.Height));
        Assert.Same(texture, picture.GetTexture());
        Assert.Equal(("apple", 22050, 5512), (clip!.Name, clip.Frequency, clip.FrameCount));
        Assert.Null(picture.ContentError);
    }

    [Fact]
    public void A_body_of_the_wrong_kind_or_a_failed_request_gives_no_asset_and_says_why()
    {
        using var engine = new TestEngine();
        using var sound = Fetch(engine, "/OGG/A/apple.ogg");
        using var missing = Fetch(engine, "/missing.png");

        // The request itself succeeded here, so the error must come from trying to read Ogg bytes
        // as a PNG.
        Assert.Null(sound.GetTexture());
        Assert.Contains("PNG", sound.ContentError, StringComparison.Ordinal);
        Assert.Null(missing.GetTexture());
        Assert.Contains("HTTP 404", missing.ContentError, StringComparison.Ordinal);
        Assert.Null(missing.GetAudioClip());
    }
}

using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// One <see cref="WebRequest"/> GET from a local Kestrel site, start to done, without a loop (the
/// completion runs inline): a small body shows what starting a request costs, a 200 KiB one (the
/// downloader's file) what the body costs; with and without a Content-Length.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class WebRequestBench
{
    private WebApplication m_site = null!;
    private string m_url = "";

    [Params(1 << 10, 200 << 10)]
    public int Size { get; set; }

    [Params(true, false)]
    public bool KnownLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[Size];
        new Random(3).NextBytes(body);
        bool known = KnownLength;
        m_site = LoopbackSites.Start(site => site.Run(async ctx =>
        {
            ctx.Response.ContentType = "application/octet-stream";
            if (known)
                ctx.Response.ContentLength = body.Length;
            // Without a length Kestrel sends the body chunked; two writes make two chunks.
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
        }), out int iPort);
        m_url = "http://127.0.0.1:" + iPort + "/file.bin";
    }

    [Benchmark]
    public async Task<int> Get()
    {
        using WebRequest request = WebRequest.Get(m_url);
        await request;
        if (request.Error is not null || request.Bytes!.Length != Size)
            throw new InvalidOperationException("request failed: " + request.Error);
        return request.Bytes.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => m_site.StopAsync().GetAwaiter().GetResult();
}

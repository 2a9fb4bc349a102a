/*
 * Runs web, file and audio requests against a loopback server that answers by path and records
 * what it received. The test framework creates the class anew for each test, so each has its own
 * server and an empty record. Plain tests send a request and poll it with WaitDone, without any
 * engine; the routine tests put a Fetcher into a headless host and step frames until its coroutine
 * has moved on. Failures are read from the request's error and responseCode, as they do not
 * surface as exceptions.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Net;
using Vantor.Engine.Tests.Audio;
using Reply = Vantor.Engine.Tests.Net.LoopbackHttpServer.Reply;

namespace Vantor.Engine.Tests.Net;

public sealed class NetRequestTests : IDisposable
{
    /// <summary>
    /// The arms are evaluated per request, so large bodies are allocated when asked for.
    /// "/endless.txt" and "/declared.txt" both exceed the text limit by one byte, but the first
    /// announces no length, so its size shows only while reading. "/exact.txt" sits right on the
    /// limit.
    /// </summary>
    readonly LoopbackHttpServer _server = new(request => request.Path switch
    {
        "/version_information.txt" => Reply.Text(200, "1.1\r\n"),
        "/bom.txt" => new Reply(200, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("公告")]),
        "/api" => Reply.Text(201, "noted"),
        "/Audio/beep.wav" => new Reply(200, AudioTestData.Wav(AudioTestData.Sine(4410, 1, 44100), 1, 44100, 16), "audio/wav"),
        "/noise.wav" => new Reply(200, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], "audio/wav"),
        "/hang" => Reply.Hanging,
        "/drop" => new Reply(200, new byte[64 * 1024]) { Drop = true },
        "/bomb.txt" => new Reply(200, Bomb.Value) { ContentEncoding = "gzip" },
        "/endless.txt" => new Reply(200, new byte[NetRequest.TextLimit + 1]) { NoLength = true },
        "/declared.txt" => new Reply(200, new byte[NetRequest.TextLimit + 1]),
        "/exact.txt" => new Reply(200, new byte[NetRequest.TextLimit]),
        _ => Reply.Text(404, "no such file"),
    });

    public void Dispose() => _server.Dispose();

    /// <summary>Under 100 KB of gzip that unpacks to 64 MB.</summary>
    static readonly Lazy<byte[]> Bomb = new(() =>
    {
        var packed = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so it must happen before
        // ToArray. The flag leaveOpen keeps packed from being closed along with it.
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // 64 writes of 1 MiB give 67,108,864 zero bytes, which deflate shrinks to roughly a
            // thousandth.
            for (var i = 0; i < 64; i++) gz.Write(zeros);
        }
        return packed.ToArray();
    });

    [Theory]
    [InlineData("/bomb.txt")]
    [InlineData("/endless.txt")]
    [InlineData("/declared.txt")]
    public void Answers_over_the_limit_fail_counted_after_decompression(string path)
    {
        // The packed body is far below the limit, so its failure can come only from counting the
        // unpacked bytes.
        Assert.True(Bomb.Value.Length < 100_000);
        var request = NetRequest.Get(_server.Url(path));
        WaitDone(request.Send());
        Assert.False(request.isSuccess);
        Assert.Equal("Response too large: more than 4 MB, the most this request takes", request.error);
        // What had arrived before the limit was hit is not handed out.
        Assert.Empty(request.data);

        // The limit is inclusive: exactly TextLimit bytes pass, one more fails.
        var exact = NetRequest.Get(_server.Url("/exact.txt"));
        WaitDone(exact.Send());
        Assert.True(exact.isSuccess);
        Assert.Equal(NetRequest.TextLimit, exact.data.Length);
    }

    [Fact]
    public void Limits_come_by_kind_and_can_be_set_on_the_request()
    {
        // These requests are never sent; they are built to read the default limit.
        Assert.Equal(NetRequest.TextLimit, NetRequest.Get("http://x/").maxBytes);
        Assert.Equal(NetRequest.DataLimit, NetRequest.GetAudioClip("http://x/a.ogg").maxBytes);
        // The first bound works out as eight times TextLimit, so with 4 MB for text it asks for at
        // least 32 MB for data.
        Assert.True(NetRequest.DataLimit >= 32 * NetRequest.TextLimit / 4 && NetRequest.TextLimit >= 1 << 20);

        // 64L << 20 is exactly the unpacked size, so the raised limit is reached but not exceeded.
        var bigger = NetRequest.Get(_server.Url("/bomb.txt"), 64L << 20);
        WaitDone(bigger.Send());
        Assert.True(bigger.isSuccess);
        Assert.Equal(64 << 20, bigger.data.Length);

        var file = Path.Combine(Path.GetTempPath(), "vantor-limit-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllBytes(file, new byte[2000]);
        try
        {
            // The limit also holds for files on disk: 2000 bytes against 1000. The message names
            // bytes here, where the default limit is given in MB.
            var small = NetRequest.Get(file, 1000);
            WaitDone(small.Send());
            Assert.Equal("Response too large: more than 1000 bytes, the most this request takes", small.error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Polls without stepping an engine, so the request has to finish by itself. The time limit
    /// turns a stuck request into a failed test instead of an endless wait.
    /// </summary>
    internal static void WaitDone(IAsyncOperation op, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!op.isDone)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("operation did not finish");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Get_returns_the_body_exactly_as_served()
    {
        var request = NetRequest.Get(_server.Url("/version_information.txt"));
        // Get merely builds the request; nothing runs before Send.
        Assert.False(request.isDone);
        WaitDone(request.Send());

        Assert.True(request.isSuccess);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        // The line ending is part of the body, so text must not trim it.
        Assert.Equal("1.1\r\n", request.text);
        Assert.Equal("1.1\r\n"u8.ToArray(), request.data);
        Assert.Equal(1f, request.progress);

        var bom = NetRequest.Get(_server.Url("/bom.txt")).Send();
        WaitDone(bom);
        // The server puts the bytes EF BB BF in front; text must drop this mark.
        Assert.Equal("公告", bom.text);
    }

    /// <summary>
    /// Columns are the address, the expected response code and a part of the error. The code stays
    /// 0 when no complete answer arrived, even for "/drop", whose reply carries status 200.
    /// </summary>
    public static TheoryData<string, long, string> Failures => new()
    {
        { "/missing.txt", 404, "404" },
        { "refused", 0, "refused" },
        { "/hang", 0, "Request timeout" },
        { "/drop", 0, "closed before the response was complete" },
        { "gopher://127.0.0.1/x", 0, "Unsupported address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_the_request_with_an_error_and_never_throw(string path, long code, string error)
    {
        // "refused" stands for an address whose port is known only at run time. Full addresses
        // pass unchanged, and the rest are paths on the test server.
        var url = path switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x",
            _ when path.Contains("://") => path,
            _ => _server.Url(path),
        };
        var request = NetRequest.Get(url);
        // Only the hanging server should meet the timeout; on a busy machine the others must still fail for their own reason.
        request.timeout = path == "/hang" ? 0.5 : 4;
        var clock = Stopwatch.StartNew();
        WaitDone(request.Send());

        Assert.False(request.isSuccess);
        Assert.Equal(code, request.responseCode);
        Assert.Contains(error, request.error, StringComparison.OrdinalIgnoreCase);
        // The bound lies just above the longest timeout of 4 seconds, so a request that outlives
        // its timeout is caught.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        // A failed request still exposes the body the server sent with the error status.
        if (code == 404) Assert.Equal("no such file", request.text);
    }

    [Fact]
    public void Post_sends_the_raw_body_and_headers()
    {
        // Quotes and characters outside ASCII would reveal any re-encoding, as the received body
        // is compared byte by byte.
        var body = Encoding.UTF8.GetBytes("""{"file_content":"Sablet_HARD(〃'▽'〃)名"}""");
        var request = NetRequest.Post(_server.Url("/api"), body,
            [new("Content-Type", "application/json;charset=utf-8"), new("X-Client", "vantor")]);
        WaitDone(request.Send());

        Assert.Equal(201, request.responseCode);
        Assert.Equal("noted", request.text);
        // A single entry also shows that the request was not sent twice.
        var seen = Assert.Single(_server.Received);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/json;charset=utf-8", seen.Headers["Content-Type"]);
        Assert.Equal("vantor", seen.Headers["X-Client"]);
    }

    [Fact]
    public void Abort_finishes_the_request_at_once()
    {
        var request = NetRequest.Get(_server.Url("/hang")).Send();
        // Waits until the server has seen the request, so the abort hits one that is under way and
        // not one still to start.
        var clock = Stopwatch.StartNew();
        while (_server.Received.IsEmpty && !request.isDone && clock.Elapsed.TotalSeconds < 15) Thread.Sleep(5);
        Assert.False(request.isDone, request.error);

        request.Abort();

        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        // Leaves the cancelled work time to wind down; its late ending must not replace the error.
        Thread.Sleep(50);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void Local_files_are_read_by_path_and_by_file_address()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-web-").FullName;
        try
        {
            var path = Path.Combine(dir, "Song.xml");
            File.WriteAllText(path, "<Node>曲</Node>");

            // The same file is asked for as a plain path and as a file: address, and both must
            // give the same result.
            foreach (var url in new[] { path, new Uri(path).AbsoluteUri })
            {
                var request = NetRequest.Get(url).Send();
                WaitDone(request);
                Assert.True(request.isSuccess, request.error);
                // Local reads use HTTP codes too, 200 for a file that was read and 404 for a
                // missing one, so callers can check both kinds alike.
                Assert.Equal(200, request.responseCode);
                Assert.Equal("<Node>曲</Node>", request.text);
            }

            var missing = NetRequest.Get(Path.Combine(dir, "none.xml")).Send();
            WaitDone(missing);
            Assert.Equal(404, missing.responseCode);
            Assert.NotNull(missing.error);
            Assert.Empty(missing.data);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Audio_requests_decode_the_body_into_a_clip()
    {
        var wav = NetRequest.GetAudioClip(_server.Url("/Audio/beep.wav"), AudioFormat.Wav).Send();
        // No format is passed here, unlike in the other three. All four are sent before the first
        // wait, so they may overlap.
        var mp3 = NetRequest.GetAudioClip(AudioFixture("tone.mp3")).Send();
        var noise = NetRequest.GetAudioClip(_server.Url("/noise.wav"), AudioFormat.Wav).Send();
        var missing = NetRequest.GetAudioClip(_server.Url("/Audio/none.mp3"), AudioFormat.Mp3).Send();
        foreach (var r in new[] { wav, mp3, noise, missing }) WaitDone(r);

        Assert.True(wav.isSuccess, wav.error);
        // The clip is named after the last part of the address without its extension; 4410 samples
        // at 44100 Hz are 0.1 seconds.
        Assert.Equal(("beep", 1, 44100, 4410), (wav.audioClip!.name, wav.audioClip.channels, wav.audioClip.frequency, wav.audioClip.samples));
        Assert.True(mp3.isSuccess, mp3.error);
        Assert.Equal(("tone", 2, 44100), (mp3.audioClip!.name, mp3.audioClip.channels, mp3.audioClip.frequency));

        // The ten bytes arrive with status 200 and an audio type, so it is the decoding that
        // fails, and this too ends as an error on the request.
        Assert.StartsWith("Cannot decode the response", noise.error);
        Assert.Null(noise.audioClip);
        Assert.Equal(404, missing.responseCode);
        Assert.Null(missing.audioClip);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are found in the source tree
    /// and not in the build output. Callers must leave the second argument out.
    /// </summary>
    static string AudioFixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Audio", "Fixtures", name);

    /// <summary>
    /// Start runs on a later frame, not inside AddComponent, so url has to be set before the host
    /// is stepped.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public string url = "";
        public NetRequest? request;
        public string? seen;

        protected override void Start() => StartCoroutine(Fetch());

        IEnumerator Fetch()
        {
            request = NetRequest.Get(url);
            // Passing the behaviour makes it the owner: destroying it aborts the request.
            yield return request.Send(this);
            seen = request.isSuccess ? request.text : request.error;
        }
    }

    static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("condition not met");
            host.Step();
            // The request runs in real time, so a short sleep between frames lets the network work
            // proceed.
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_routine_waits_for_its_request_and_reads_the_result_in_the_game_loop()
    {
        using var host = new HeadlessHost();
        var fetcher = new GameObject(host.Engine, "updater").AddComponent<Fetcher>();
        fetcher.url = _server.Url("/version_information.txt");

        StepUntil(host, () => fetcher.seen is not null);

        Assert.Equal("1.1\r\n", fetcher.seen);
    }

    [Fact]
    public void Destroying_the_owner_aborts_its_request()
    {
        using var host = new HeadlessHost();
        var fetcher = new GameObject(host.Engine, "panel").AddComponent<Fetcher>();
        fetcher.url = _server.Url("/hang");
        // Once the server has the request it is surely in flight, and the hanging path keeps it so
        // until the owner is destroyed.
        StepUntil(host, () => !_server.Received.IsEmpty);

        host.Engine.Destroy(fetcher.gameObject);
        host.Step(2);

        Assert.True(fetcher.request!.isDone);
        Assert.Equal("Request aborted", fetcher.request.error);
        // The coroutine ended with its object, so the line after its yield did not run, although
        // the request finished.
        Assert.Null(fetcher.seen);
    }

    static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. After Stop nothing listens there, so a
        // connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

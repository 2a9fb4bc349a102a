/*
 * Runs real FTP transfers against a server on the loopback interface and checks the bytes, the
 * error texts and the files left on both sides. A transfer is a routine that moves on only when
 * stepped: Drive does so in a loop, some tests step by hand to stop part way, and one leaves it to
 * the engine. Success and error are read from the operation afterwards, since failures are
 * reported there and not thrown. The failure tests put a known file in place first and then check
 * that it is unchanged and has no leftovers beside it.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Net;
using Vantor.Game.Recorder.Sharing;

namespace Vantor.Game.Tests.Recorder.Sharing;

public sealed class FtpTransferTests : IDisposable
{
    readonly LoopbackFtpServer _server = new();
    readonly string _local = Directory.CreateTempSubdirectory("vantor-ftp-local-").FullName;

    /// <summary>
    /// The server is stopped before the local folder goes. Both are made anew for each test, so
    /// directory listings can be compared exactly.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_local, recursive: true);
    }

    /// <summary>
    /// Builds new settings on each call, so a test can change its own without touching another's.
    /// Without a port it points at this test's server; plain FTP is the default and the TLS test
    /// turns encryption on.
    /// </summary>
    FtpSettings Account(int? port = null, string password = LoopbackFtpServer.Password) => new()
    {
        Host = "127.0.0.1",
        Port = port ?? _server.Port,
        User = LoopbackFtpServer.User,
        Password = password,
        ExplicitTls = false,
        ConnectTimeout = 5,
        Timeout = 8,
    };

    /// <summary>Runs a routine one step per frame; returns the bytes moved after each frame.</summary>
    static List<long> Drive(IEnumerator routine, FtpOperation op, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        var frames = new List<long>();
        while (routine.MoveNext())
        {
            // Read after each step, so the list has one running total per frame, with repeats for
            // frames in which nothing moved.
            frames.Add(op.bytesTransferred);
            // Turns a transfer that never ends into a failed test instead of a hung run.
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("transfer did not finish");
            // Gives the server's side time to work between steps.
            Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>
    /// The fixed seed gives the same bytes each time. The leading carriage return and line feed
    /// would show a transfer made in text mode, where line endings may be changed.
    /// </summary>
    static byte[] Payload(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        bytes[0] = (byte)'\r';
        bytes[1] = (byte)'\n';
        return bytes;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Upload_goes_one_chunk_per_frame_and_download_brings_the_same_bytes_back(bool passive)
    {
        var payload = Payload(5000);
        // The brackets, quote marks and Chinese characters check that names outside ASCII survive
        // the trip to the server and back.
        var name = "Sablet_HARD(〃'▽'〃)一名路过的指挥官.xml";
        var localFile = Path.Combine(_local, name);
        File.WriteAllBytes(localFile, payload);
        var settings = Account();
        settings.Passive = passive;
        var ftp = new FtpTransfers(settings);

        var upload = ftp.Upload(localFile, "/" + name, chunkSize: 2048);
        var frames = Drive(upload.Run(), upload);

        Assert.True(upload.isSuccess, upload.error);
        Assert.Equal(1f, upload.progress);
        Assert.Equal(payload, File.ReadAllBytes(Path.Combine(_server.Root, name)));
        // Exactly one file, under its final name: no temporary file may stay behind on the server.
        Assert.Equal([name], Directory.GetFiles(_server.Root).Select(Path.GetFileName));
        // Turns running totals into the amount moved per frame and drops idle frames. Totals of 0,
        // 2048, 2048, 4096, 5000 give 2048, 2048 and 904.
        var steps = frames.Prepend(0).Zip(frames, (a, b) => b - a).Where(d => d > 0);
        Assert.Equal([2048, 2048, 904], steps);

        var target = Path.Combine(_local, "copy", "chart.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // An existing file at the target must be replaced by the download.
        File.WriteAllText(target, "old contents");
        var download = ftp.Download("/" + name, target);
        Drive(download.Run(), download);

        Assert.True(download.isSuccess, download.error);
        Assert.Equal(payload, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// The password must go in its plain and its percent-encoded form, as the third case shows with
    /// a slash written as %2F. The empty password needs a case of its own, because string.Replace
    /// throws on an empty search text.
    /// </summary>
    [Theory]
    [InlineData("530 Login incorrect for pw q", "q", "530 Login incorrect for pw ***")]
    [InlineData("PASS ab refused", "ab", "PASS *** refused")]
    [InlineData("user x%2Fy: denied x/y", "x/y", "user ***: denied ***")]
    [InlineData("nothing secret", "", "nothing secret")]
    public void Error_texts_never_hold_the_password_however_short(string text, string password, string scrubbed) =>
        Assert.Equal(scrubbed, FtpOperation.Scrub(text, password));

    [Fact]
    public void A_download_over_its_limit_fails_and_keeps_the_local_file()
    {
        File.WriteAllBytes(Path.Combine(_server.Root, "list.txt"), Payload(300_000));
        var target = Path.Combine(_local, "list.txt");
        File.WriteAllText(target, "previous list");
        var download = new FtpTransfers(Account()).Download("/list.txt", target);
        // Set before Run is stepped. The 300,000 bytes on the server are three times this limit,
        // so the transfer has to stop part way.
        download.maxBytes = 100_000;
        Drive(download.Run(), download);

        Assert.False(download.isSuccess);
        Assert.Equal("Download too large: more than 100000 bytes, the most this transfer takes", download.error);
        Assert.Equal("previous list", File.ReadAllText(target));
        // The part already received must not stay in the folder beside the kept file.
        Assert.Equal([target], Directory.GetFiles(_local));
        // Without a limit set by the caller, a download takes the general one for text requests.
        Assert.Equal(NetRequest.TextLimit, new FtpTransfers(Account()).Download("/x", target).maxBytes);
    }

    /// <summary>
    /// Pairs a situation with a piece of the error it must give. The first strings are matched
    /// again in the test below, so both places must change together.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "wrong password", "Login refused" },
        { "closed port", "connection refused" },
        { "silent server", "timeout" },
        { "missing file", "550" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_connections_report_an_error_and_leave_files_alone(string failure, string expected)
    {
        // Listens but never accepts or answers: the system completes the connection, and the
        // client then waits for a greeting that does not come.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var settings = failure switch
        {
            "wrong password" => Account(password: "not-the-password"),
            "closed port" => Account(port: ClosedPort()),
            "silent server" => Account(port: ((IPEndPoint)silent.LocalEndpoint).Port),
            _ => Account(),
        };
        // Only the silent server should run into the timeout; the others must fail for their own reason even on a busy machine.
        var timeout = failure == "silent server" ? 0.5 : 10;
        settings.ConnectTimeout = timeout;
        settings.Timeout = timeout;
        var ftp = new FtpTransfers(settings);
        File.WriteAllText(Path.Combine(_server.Root, "list.txt"), "server list");
        var target = Path.Combine(_local, "list.txt");
        File.WriteAllText(target, "previous list");
        var source = Path.Combine(_local, "up.xml");
        File.WriteAllBytes(source, Payload(3000));

        // Both directions are tried in each situation, with the download first; neither may change
        // the files put in place above.
        var download = ftp.Download(failure == "missing file" ? "/absent.txt" : "/list.txt", target);
        Drive(download.Run(), download);
        var upload = ftp.Upload(source, failure == "missing file" ? "/no/such/folder/up.xml" : "/up.xml");
        Drive(upload.Run(), upload);

        foreach (var op in new FtpOperation[] { download, upload })
        {
            Assert.True(op.isDone);
            Assert.False(op.isSuccess);
            // For a missing folder the upload must fail, but its wording is left open; only the
            // download has to name code 550.
            if (failure != "missing file" || op == download)
                Assert.Contains(expected, op.error, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(LoopbackFtpServer.Password, op.error);
            Assert.DoesNotContain("not-the-password", op.error);
        }
        Assert.Equal("previous list", File.ReadAllText(target));
        Assert.True(File.Exists(source));
        // The listing is sorted because the order of GetFiles is not guaranteed. Just the two
        // prepared files may be there.
        Assert.Equal(["list.txt", "up.xml"], Directory.GetFiles(_local).Select(Path.GetFileName).Order());
        Assert.Equal(["list.txt"], Directory.GetFiles(_server.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Explicit_tls_accepts_only_the_pinned_certificate_or_on_this_machine_the_servers_own()
    {
        using var cert = LoopbackFtpServer.SelfSignedCertificate();
        using var tlsServer = new LoopbackFtpServer(cert);
        var source = Path.Combine(_local, "chart.xml");
        File.WriteAllBytes(source, Payload(5000));
        // These settings are changed between the three uploads, and each step builds a new
        // FtpTransfers after the change.
        var settings = Account(tlsServer.Port);
        settings.ExplicitTls = true;

        // With no fingerprint set, the self-signed certificate is accepted because the server is
        // on this machine.
        var unpinned = new FtpTransfers(settings).Upload(source, "/unpinned.xml");
        Drive(unpinned.Run(), unpinned);
        Assert.True(unpinned.isSuccess, unpinned.error);

        // As long as a real SHA-256 in hex, 64 digits, but not that of the server. A pin that does
        // not match must refuse even on this machine.
        settings.CertificateSha256 = new string('a', 64);
        var refused = new FtpTransfers(settings).Upload(source, "/refused.xml");
        Drive(refused.Run(), refused);
        Assert.StartsWith("Secure connection failed", refused.error);
        // The refusal has to come before any file is created on the server.
        Assert.False(File.Exists(Path.Combine(tlsServer.Root, "refused.xml")));

        // The pin is the SHA-256 of the whole encoded certificate, written in hex.
        settings.CertificateSha256 = Convert.ToHexString(SHA256.HashData(cert.RawData));
        var pinned = new FtpTransfers(settings).Upload(source, "/chart.xml");
        Drive(pinned.Run(), pinned);
        Assert.True(pinned.isSuccess, pinned.error);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(tlsServer.Root, "chart.xml")));
    }

    [Fact]
    public void A_connection_dropped_during_upload_fails_the_upload_and_keeps_the_local_file()
    {
        using var proxy = new CuttableProxy(_server.Port);
        var source = Path.Combine(_local, "chart.xml");
        File.WriteAllBytes(source, Payload(20000));
        var upload = new FtpTransfers(Account(proxy.Port)).Upload(source, "/chart.xml", 2048);

        var routine = upload.Run();
        var clock = Stopwatch.StartNew();
        // Steps by hand until two chunks of 2048 have gone, so the cut falls in the middle of the
        // 20,000 bytes. The time limit keeps a stalled transfer from looping forever.
        while (upload.bytesTransferred < 4096 && clock.Elapsed.TotalSeconds < 10)
        {
            Assert.True(routine.MoveNext());
            Thread.Sleep(1);
        }
        proxy.Cut();
        // Goes on with the same routine, which must notice the broken connection and end by
        // itself.
        Drive(routine, upload);

        // What the server keeps of a cut upload is the server's business (the sharing server keeps nothing).
        Assert.False(upload.isSuccess);
        Assert.NotNull(upload.error);
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void A_connection_dropped_during_download_keeps_the_previous_file()
    {
        using var proxy = new CuttableProxy(_server.Port);
        // Set before the transfer starts, so that the connection breaks at the command that asks
        // for the file, after login has worked.
        proxy.CutOn("RETR");
        File.WriteAllBytes(Path.Combine(_server.Root, "big.xml"), Payload(200_000));
        var target = Path.Combine(_local, "big.xml");
        File.WriteAllText(target, "previous chart");

        var download = new FtpTransfers(Account(proxy.Port)).Download("/big.xml", target);
        Drive(download.Run(), download);

        Assert.False(download.isSuccess);
        Assert.NotNull(download.error);
        // The old chart must survive a download that fails once it has begun.
        Assert.Equal("previous chart", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_local));
    }

    [Fact]
    public void Abort_ends_a_transfer_at_once()
    {
        var source = Path.Combine(_local, "chart.xml");
        File.WriteAllBytes(source, Payload(100_000));
        var upload = new FtpTransfers(Account()).Upload(source, "/chart.xml", 1024);
        var routine = upload.Run();
        var clock = Stopwatch.StartNew();
        // Waits for the first bytes, so the abort meets a running transfer. 1024-byte chunks of
        // 100,000 bytes take about 98 steps, which leaves plenty still to send.
        while (upload.bytesTransferred == 0 && !upload.isDone && clock.Elapsed.TotalSeconds < 15) { routine.MoveNext(); Thread.Sleep(1); }
        Assert.False(upload.isDone, upload.error);

        upload.Abort();

        // Checked before the routine is stepped again: Abort itself must mark the operation done,
        // and the next MoveNext then has nothing left to do.
        Assert.True(upload.isDone);
        Assert.Equal("Transfer aborted", upload.error);
        Assert.False(routine.MoveNext());
        AssertNotCompleted(Path.Combine(_server.Root, "chart.xml"), 100_000);
    }

    /// <summary>
    /// A small behaviour that owns an upload. OwnedBy ties the transfer to it before the coroutine
    /// starts, so that destroying the behaviour ends the transfer and not just its stepping.
    /// </summary>
    sealed class Uploader : Behaviour
    {
        public FtpUpload? upload;

        public void Begin(FtpUpload transfer)
        {
            upload = transfer.OwnedBy(this);
            StartCoroutine(upload.Run());
        }
    }

    [Fact]
    public void An_upload_run_by_the_engine_stops_when_its_behaviour_is_destroyed()
    {
        using var host = new HeadlessHost();
        var source = Path.Combine(_local, "chart.xml");
        File.WriteAllBytes(source, Payload(100_000));
        var uploader = new GameObject(host.Engine, "self_build_control").AddComponent<Uploader>();
        uploader.Begin(new FtpTransfers(Account()).Upload(source, "/chart.xml", 1024));
        var clock = Stopwatch.StartNew();
        while (uploader.upload!.bytesTransferred < 3 * 1024 && clock.Elapsed.TotalSeconds < 10)
        {
            // Each step of the host runs a frame, in which the engine moves the coroutine on; the
            // test never calls MoveNext itself.
            host.Step();
            Thread.Sleep(1);
        }
        Assert.False(uploader.upload.isDone);

        host.Engine.Destroy(uploader.gameObject);
        // Frames have to run after Destroy before the result is read, so that the engine can carry
        // out the removal.
        host.Step(2);

        Assert.Equal("Transfer aborted", uploader.upload.error);
        AssertNotCompleted(Path.Combine(_server.Root, "chart.xml"), 100_000);
    }

    [Fact]
    public void Ftp_addresses_split_into_host_port_and_folder()
    {
        var account = new FtpSettings { User = "u", Password = "p4ssword" };
        // User and password come from the account passed in, while host, port and folder come from
        // the address.
        Assert.True(FtpSettings.TryParseAddress("ftp://127.0.0.1:2121/charts/", account, out var s, out var path));
        Assert.Equal(("127.0.0.1", 2121, "u", "p4ssword", "/charts/"), (s.Host, s.Port, s.User, s.Password, path));
        Assert.True(FtpSettings.TryParseAddress("ftp://example.test/a%20b/", account, out s, out path));
        // An address without a port gets 21, the standard FTP port, and %20 in the folder is
        // decoded to a space.
        Assert.Equal((21, "/a b/"), (s.Port, path));
        Assert.False(FtpSettings.TryParseAddress("http://example.test/", account, out _, out _));
        // The text form of the settings may end up in a message, so it must leave the password
        // out.
        Assert.DoesNotContain("p4ssword", s.ToString());
    }

    /// <summary>The server got less than the whole file (the sharing server itself keeps nothing of a cut upload).</summary>
    static void AssertNotCompleted(string remote, long length) =>
        Assert.True(!File.Exists(remote) || new FileInfo(remote).Length < length, "the upload went on after it was stopped");

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener has stopped, nothing listens
    /// there and a connection is refused at once instead of timing out.
    /// </summary>
    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

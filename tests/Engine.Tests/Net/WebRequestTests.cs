/*
 * These tests send WebRequests for local files and to a small loopback TCP server, and check the
 * result, error text and downloaded content. BundleTestEnv supplies the files on disk and the host
 * whose frames carry a request to its end. Most tests go through Run, which sends the request and
 * steps frames until the operation is done; the abort test does this by hand so that it can step
 * in halfway.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Net;
using DiceHost.Engine.Tests.Assets;
using WebRequest = DiceHost.Engine.Net.WebRequest;

namespace DiceHost.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The request must not be done right after sending, even for a local file, as completion comes
    /// with later frames. The same request is returned, and the caller disposes it.
    /// </summary>
    private WebRequest Run(WebRequest req)
    {
        var op = req.SendWebRequest();
        Assert.False(op.isDone);
        Assert.True(_env.Host.RunUntil(() => op.isDone));
        return req;
    }

    [Fact]
    public void File_urls_and_plain_packaged_paths_read_the_same_file()
    {
        string path = _env.WriteFile("packaged/a.txt", Encoding.UTF8.GetBytes("hello"));
        // The same file is asked for as a file URI and as a bare path.
        foreach (string url in new[] { new Uri(path).AbsoluteUri, path })
        {
            using WebRequest req = Run(WebRequest.Get(url));
            Assert.Equal(WebRequestResult.Success, req.result);
            Assert.Null(req.error);
            Assert.Equal("hello", req.downloadHandler!.text);
            Assert.Equal(1f, req.downloadProgress);
        }
    }

    [Fact]
    public void A_downloaded_text_and_a_data_asset_drop_a_leading_byte_order_mark_but_keep_the_bytes()
    {
        // The first three bytes are the UTF-8 byte order mark. The text leaves them out, while the
        // raw data still equals the whole array.
        byte[] marked = [0xEF, 0xBB, 0xBF, .. "{\"name\":\"dice\"}"u8];
        string path = _env.WriteFile("packaged/marked.json", marked);
        using WebRequest req = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal("{\"name\":\"dice\"}", req.downloadHandler!.text);
        Assert.Equal(marked, req.downloadHandler.data);

        var asset = new DataAsset(marked, "marked");
        Assert.Equal("{\"name\":\"dice\"}", asset.text);
        // Parsing as JSON also works with the mark in front.
        Assert.Equal("dice", asset.As<Dictionary<string, string>>()["name"]);
        Assert.Equal("{\"name\":\"dice\"}", new TextAsset(marked).text);
        // Only a leading mark is the file's; one inside the text is content.
        Assert.Equal("a\uFEFFb", new TextAsset([(byte)'a', 0xEF, 0xBB, 0xBF, (byte)'b']).text);
    }

    [Fact]
    public void A_missing_file_ends_with_an_error_text()
    {
        using WebRequest req = Run(WebRequest.Get(new Uri(Path.Combine(_env.Root, "nope.txt")).AbsoluteUri));
        // A file that cannot be found is reported like a failed connection, and the error names
        // the file.
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Contains("nope.txt", req.error);
    }

    [Fact]
    public void File_handler_writes_the_body_and_texture_handler_rejects_non_images()
    {
        // A real 3 by 2 PNG is used, so that the width read back below shows the image was
        // decoded.
        string src = _env.WriteFile("packaged/img.png", new Texture2D(3, 2).EncodeToPNG());
        string target = Path.Combine(_env.Root, "out", "copy.png");
        using (WebRequest req = Run(new WebRequest(src, "GET", new DownloadHandlerFile(target))))
            Assert.Equal(File.ReadAllBytes(src), File.ReadAllBytes(target));

        using (WebRequest tex = Run(WebRequest.GetTexture(src)))
            Assert.Equal(3, ((DownloadHandlerTexture)tex.downloadHandler!).texture!.width);

        // Three bytes are no image. The file itself can be read, so the failure is one of data
        // processing and not of connection, and no texture is set.
        string junk = _env.WriteFile("packaged/junk.png", [1, 2, 3]);
        using WebRequest bad = Run(WebRequest.GetTexture(junk));
        Assert.Equal(WebRequestResult.DataProcessingError, bad.result);
        Assert.Null(((DownloadHandlerTexture)bad.downloadHandler!).texture);
    }

    [Fact]
    public void A_plain_bundle_load_opens_the_local_file()
    {
        // The bundle holds one text asset named "a" whose only byte is 65, the ASCII code of "A".
        string path = _env.WriteFile("packaged/b", AssetBundleFile.Write("b", [("a", "TextAsset", "b/a", [65])]));
        using WebRequest req = Run(WebRequest.GetAssetBundle(new Uri(path).AbsoluteUri));
        AssetBundle bundle = DownloadHandlerAssetBundle.GetContent(req)!;
        Assert.Equal("A", bundle.LoadAsset<TextAsset>("a")!.text);
    }

    [Fact]
    public void Http_status_and_body_come_back_from_a_loopback_server()
    {
        // Port 0 lets the system pick a free port, which can be read only once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            // One pass for each of the two requests below. Every answer closes its connection, so
            // the second request has to open a new one.
            for (int i = 0; i < 2; i++)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync();
                using NetworkStream s = client.GetStream();
                var buf = new byte[4096];
                int n = await s.ReadAsync(buf);
                // Only the start of the request line is looked at, to choose between the two
                // answers.
                string head = Encoding.ASCII.GetString(buf, 0, n);
                bool missing = head.StartsWith("GET /missing", StringComparison.Ordinal);
                string body = missing ? "gone" : "payload";
                string status = missing ? "404 Not Found" : "200 OK";
                // Both bodies are plain ASCII, so the character count is also the byte count: 7
                // for "payload" and 4 for "gone".
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n{body}"));
            }
        });
        try
        {
            using (WebRequest ok = Run(WebRequest.Get($"http://127.0.0.1:{port}/file")))
            {
                Assert.Equal(WebRequestResult.Success, ok.result);
                Assert.Equal(200, ok.responseCode);
                Assert.Equal("payload", ok.downloadHandler!.text);
                // The header was sent as X-Test, so the lookup ignores case.
                Assert.Equal("yes", ok.GetResponseHeader("x-test"));
            }
            using WebRequest missing = Run(WebRequest.Get($"http://127.0.0.1:{port}/missing"));
            // The server did answer, so a 404 is a protocol error and not a connection error, and
            // the status code can still be read.
            Assert.Equal(WebRequestResult.ProtocolError, missing.result);
            Assert.Equal(404, missing.responseCode);
            Assert.NotNull(missing.error);
        }
        finally
        {
            listener.Stop();
        }
        // The server task ends only after both requests have been served.
        Assert.True(_env.Host.RunUntil(() => server.IsCompleted, 5));
    }

    [Fact]
    public void An_aborted_request_ends_as_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            // The server accepts and never answers.
            using WebRequest req = WebRequest.Get($"http://127.0.0.1:{port}/slow");
            var op = req.SendWebRequest();
            // Two frames let the request get under way, and it must still be waiting. With no
            // answer coming, only Abort can end it.
            _env.Host.RunFrames(2);
            Assert.False(op.isDone);
            req.Abort();
            // The abort also takes effect through frames, so they are run until the operation
            // reports done.
            Assert.True(_env.Host.RunUntil(() => op.isDone));
            Assert.Equal(WebRequestResult.ConnectionError, req.result);
            Assert.Equal("Request aborted", req.error);
        }
        finally
        {
            // Runs even when an assertion fails, so the port is given back.
            listener.Stop();
        }
    }
}

/*
 * Builds a packaged content version and a newer server version signed with a fresh P-256 key, then
 * checks which manifests the patch manager adopts. InitializeAsync lays out the folders under one
 * temp root, puts the public key in the packaged settings, starts the content server and runs
 * PatchManager.Initialize to its end. Refusal tests spoil files in the server folder before a
 * manifest is requested. An update goes InitializeParams, LoadPatchManifest, UpdatePatch, and the
 * helpers turn the host loop until the callback answers. Two tests leave the patch manager aside
 * and check the Bundler's signature files and ManifestSignature directly.
 */
using System.Security.Cryptography;
using System.Text;
using DiceHost.Bundler;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.script;
using DiceHost.Patch;
using DiceHost.Servers.Content;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.Patch;

/// <summary>
/// A server version signed by the Bundler, a package whose settings hold the public key, and the
/// patch manager refusing every server manifest that is not signed with it.
/// </summary>
public sealed class ManifestSignatureTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-sign-" + Guid.NewGuid().ToString("N"));
    private LogCapture _logs = null!;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private HeadlessHost _host = null!;
    private ContentServer _server = null!;
    private BuildResult _v2 = null!;
    private PatchManager _patch = null!;

    private string ServerFolder => Path.Combine(_root, "server", "AssetBundles", "Android");
    /// <summary>
    /// The file name carries the build's sign, so this can be read only after InitializeAsync has
    /// set _v2.
    /// </summary>
    private string MainManifest => AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, _v2.ConfigSign);
    private string RemoteManifest => AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleRemoteFiles, _v2.RemoteConfigSign);

    public async Task InitializeAsync()
    {
        // The overlay replaces one ordinary file and one under Remote, so v2 has changed content
        // behind both its main and its remote manifest.
        string content = Path.Combine(_root, "content"), overlay = Path.Combine(_root, "overlay");
        Write(Path.Combine(content, "lua/Common/Main.lua"), "function Main() end");
        Write(Path.Combine(content, "Remote/Skin/99999/info.txt"), "skin");
        Write(Path.Combine(overlay, "lua/Common/Main.lua"), "function Main() print('v2') end");
        Write(Path.Combine(overlay, "Remote/Skin/99999/info.txt"), "skin v2");
        string keyFile = Path.Combine(_root, "signing.pem");
        File.WriteAllText(keyFile, _key.ExportPkcs8PrivateKeyPem());
        string packaged = Path.Combine(_root, "packaged");
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = packaged });
        // The packaged version gets no signing key and no server folder, v2 gets both. The
        // timestamp is the same in the two builds, which leaves the overlay as the difference in
        // content.
        new ContentBuilder().Build(new BuildOptions { ContentDir = content, OutputDir = packaged, Timestamp = "t1" });
        _v2 = new ContentBuilder().Build(new BuildOptions
        {
            ContentDir = content, OutputDir = Path.Combine(_root, "v2"), ServerDir = Path.Combine(_root, "server"), Timestamp = "t1",
            OverlayDirs = [overlay], SigningKeyFile = keyFile,
        });
        // The key is stored as base64 of its SubjectPublicKeyInfo bytes, one of the forms Verify
        // accepts. The file is written before Unload and before PatchManager.Initialize, so
        // settings read from then on can hold this key.
        Write(Path.Combine(packaged, "Resources", "GameSettings.json"),
            "{\"_enviromentName\":\"Test\",\"CONTENT_PUBLIC_KEY\":\"" + Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()) + "\"}");
        GameSettings.Unload();
        _logs = new LogCapture();
        _server = await ContentServer.StartAsync(Path.Combine(_root, "server"));
        _patch = new GameObject("Boot").AddComponent<PatchManager>();
        bool done = false;
        // Initialize is yielded from a small wrapper coroutine that raises the flag after it has
        // ended, while RunUntil turns the loop.
        _patch.StartCoroutine(Run());
        Assert.True(_host.RunUntil(() => done));
        IEnumerator<object?> Run()
        {
            yield return _patch.Initialize();
            done = true;
        }
    }

    public async Task DisposeAsync()
    {
        // Entering the loop comes first here and in each test, since xUnit may continue on another
        // thread after the await in InitializeAsync. The folder goes last, after the server and
        // the host are disposed, and an IOException on delete does not fail the test.
        _host.Loop.Enter();
        _logs.Dispose();
        // GameSettings is static, so this test's key is dropped before another test can read it.
        GameSettings.Unload();
        await _server.DisposeAsync();
        _host.Dispose();
        _key.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private bool Logged(string part) => _logs.Has(part);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    private bool InitializeParams() => _patch.InitializeParams(_server.BaseUri.ToString(), _v2.ConfigSign, _v2.RemoteConfigSign, false, false);

    /// <summary>
    /// Turns the callback into a return value. The flag stays null until the callback runs, so
    /// false means an answered failure, while no answer at all fails the Assert.
    /// </summary>
    private bool LoadPatchManifest()
    {
        bool? ok = null;
        _patch.LoadPatchManifest((o, _) => ok = o);
        Assert.True(_host.RunUntil(() => ok is not null));
        return ok!.Value;
    }

    private bool UpdatePatch()
    {
        bool? ok = null;
        _patch.UpdatePatch(o => ok = o, null);
        Assert.True(_host.RunUntil(() => ok is not null));
        return ok!.Value;
    }

    private bool LoadRemoteManifest()
    {
        bool? ok = null;
        _patch.LoadRemoteManifest(o => ok = o);
        Assert.True(_host.RunUntil(() => ok is not null));
        return ok!.Value;
    }

    /// <summary>
    /// The contrast to the refusal tests: without it they would also pass if the patch manager
    /// never adopted anything.
    /// </summary>
    [Fact]
    public void Manifests_signed_with_the_settings_key_are_adopted()
    {
        _host.Loop.Enter();
        Assert.True(InitializeParams());
        Assert.True(LoadPatchManifest());
        Assert.True(UpdatePatch());
        Assert.Equal(_v2.ConfigSign, PlayerPrefs.GetString(PatchManager.KeyConfigSign));
        // Adoption alone would also happen if signatures were ignored; the request for the
        // signature file shows that it was fetched.
        Assert.Contains(_server.Served, s => s.Path.EndsWith(MainManifest + ManifestSignature.Suffix, StringComparison.Ordinal));
        Assert.True(LoadRemoteManifest());
        Assert.Equal(_v2.RemoteConfigSign, _patch.remoteConfigSign);
    }

    public static TheoryData<string> BadSignatures => new() { "missing", "tampered", "other key", "not base64", "empty" };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void A_manifest_without_a_valid_signature_fails_the_update_and_nothing_is_adopted(string kind)
    {
        _host.Loop.Enter();
        // The files are changed before LoadPatchManifest, so the server already holds the spoilt
        // state when the first request comes.
        string sig = Path.Combine(ServerFolder, MainManifest + ManifestSignature.Suffix);
        byte[] manifest = File.ReadAllBytes(Path.Combine(ServerFolder, MainManifest));
        switch (kind)
        {
            case "missing": File.Delete(sig); break;
            // One newline is appended while the manifest's name and its signature file stay as
            // they were, so the signature no longer covers the bytes.
            case "tampered": File.WriteAllBytes(Path.Combine(ServerFolder, MainManifest), [.. manifest, (byte)'\n']); break;
            case "other key":
                // A well-formed signature over the right bytes, made with a key that the settings
                // do not hold.
                using (ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) File.WriteAllText(sig, ManifestSignature.Sign(manifest, other.ExportPkcs8PrivateKeyPem()));
                break;
            case "not base64": File.WriteAllText(sig, "this is no signature"); break;
            case "empty": File.WriteAllText(sig, ""); break;
        }
        Assert.True(InitializeParams());
        Assert.False(LoadPatchManifest());
        // The reason after the colon depends on the kind, so the comparison stops there.
        Assert.True(Logged("[PatchManager]Refused the server's manifest " + MainManifest + ":"));
        Assert.False(UpdatePatch());
        // The data folder is new for each test, so a stored sign could only come from an adoption
        // in this run.
        Assert.False(PlayerPrefs.HasKey(PatchManager.KeyConfigSign));
        Assert.Empty(Directory.GetFiles(_patch.downloadPath));
        // lua_common changed in v2 and an update would have to fetch it, so its absence shows that
        // the refused manifest started no bundle transfer.
        Assert.DoesNotContain(_server.Served, s => s.Path.Contains("lua_common", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_manifest_without_its_signature_is_not_adopted()
    {
        _host.Loop.Enter();
        // Only the remote signature goes; the main manifest keeps its own, which shows that the
        // two are checked separately.
        File.Delete(Path.Combine(ServerFolder, RemoteManifest + ManifestSignature.Suffix));
        InitializeParams();
        string before = _patch.remoteConfigSign;
        Assert.False(LoadRemoteManifest());
        Assert.Equal(before, _patch.remoteConfigSign);
        Assert.False(File.Exists(Path.Combine(_patch.persistentDataPath, RemoteManifest)));
        Assert.True(Logged("[PatchManager]Refused the server's manifest " + RemoteManifest + ": no signature"));
    }

    [Fact]
    public void The_bundler_signs_every_server_manifest_and_a_rebuild_keeps_the_signatures()
    {
        _host.Loop.Enter();
        string publicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        var sigs = new Dictionary<string, byte[]>();
        foreach (string platform in new[] { "Android", "iOS" })
        foreach (string name in new[] { MainManifest, RemoteManifest })
        {
            string folder = Path.Combine(_root, "server", "AssetBundles", platform);
            byte[] sig = File.ReadAllBytes(Path.Combine(folder, name + ManifestSignature.Suffix));
            Assert.True(ManifestSignature.Verify(File.ReadAllBytes(Path.Combine(folder, name)), Encoding.ASCII.GetString(sig), publicKey, out string why), why);
            // Keyed by platform and name, because both platforms use the same manifest names and
            // would otherwise overwrite each other.
            sigs[Path.Combine(platform, name)] = sig;
        }
        // The inputs repeat those of the first signed build, so the manifests come out under the
        // same names. ECDSA signatures here contain a random part, so signing the same bytes again
        // would give other bytes; equal files therefore mean that the existing signatures were
        // kept.
        new ContentBuilder().Build(new BuildOptions
        {
            ContentDir = Path.Combine(_root, "content"), OutputDir = Path.Combine(_root, "v2"), ServerDir = Path.Combine(_root, "server"),
            Timestamp = "t1", OverlayDirs = [Path.Combine(_root, "overlay")], SigningKeyFile = Path.Combine(_root, "signing.pem"),
        });
        foreach (var (rel, sig) in sigs)
            Assert.Equal(sig, File.ReadAllBytes(Path.Combine(_root, "server", "AssetBundles", rel + ManifestSignature.Suffix)));
    }

    [Fact]
    public void Verify_checks_the_bytes_the_key_and_the_forms_of_a_public_key()
    {
        _host.Loop.Enter();
        byte[] data = Encoding.UTF8.GetBytes("a|b|c");
        string privatePem = _key.ExportPkcs8PrivateKeyPem();
        string signature = ManifestSignature.Sign(data, privatePem);
        string spki = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        Assert.True(ManifestSignature.Verify(data, signature, spki, out _));
        // A line break at the end of the signature file and a PEM public key are both accepted.
        Assert.True(ManifestSignature.Verify(data, signature + "\n", _key.ExportSubjectPublicKeyInfoPem(), out _));
        Assert.Equal(spki, ManifestSignature.PublicKeyOf(privatePem));

        Assert.False(ManifestSignature.Verify([.. data, 0], signature, spki, out string why));
        Assert.Equal("the signature does not match the manifest", why);
        using ECDsa p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // A valid key on the wrong curve is refused with the same reason as text that is no key.
        // Verify reports this through its result, whereas Sign throws for a P-384 private key.
        Assert.False(ManifestSignature.Verify(data, signature, Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), out why));
        Assert.Contains("not a P-256 public key", why);
        Assert.False(ManifestSignature.Verify(data, signature, "not a key", out why));
        Assert.Contains("not a P-256 public key", why);
        Assert.False(ManifestSignature.IsPublicKey(""));
        Assert.Throws<CryptographicException>(() => ManifestSignature.Sign(data, p384.ExportPkcs8PrivateKeyPem()));
    }
}

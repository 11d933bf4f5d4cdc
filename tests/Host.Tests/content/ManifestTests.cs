/*
 * Checks the text formats that describe asset bundles and the packaged folder that serves them. A
 * manifest line is name|hash|size, and a sign taken from the hash goes into the bundle's file
 * name; the build info is timestamp|sign|remote sign, and its two signs lead to the two manifest
 * files. The first tests parse strings in memory. The later ones write real folders and open them
 * with PackagedBundleFileSource, covering byte order marks and signs or names that contain paths.
 */
using DiceHost.Content;

namespace DiceHost.Host.Tests.content;

public sealed class ManifestTests
{
    [Fact]
    public void A_manifest_line_gives_sign_signed_name_size_and_no_variant()
    {
        // The sign is the middle sixteen of the hash's 32 characters: dropping eight at either end
        // leaves 0123456789abcdef. ToString must give back the full line, hash included.
        var info = new AssetBundleFileInfo("remote_city_0|000000000123456789abcdef00000000|2048");
        Assert.Equal(("remote_city_0", "0123456789abcdef", 2048UL, ""), (info.fileName, info.sign, info.size, info.variant));
        Assert.Equal("remote_city_0-0123456789abcdef", info.signedFileName);
        Assert.Equal(info.signedFileName, info.signedFileNameWithoutVariant);
        Assert.Equal("remote_city_0|000000000123456789abcdef00000000|2048", info.ToString());
    }

    [Fact]
    public void A_variant_line_puts_the_sign_before_the_variant_and_is_indexed_without_it()
    {
        // The name splits at its dot, and the sign goes in front of it. The entry is held in two
        // dictionaries, under the plain name with variant and under the signed name without it,
        // and both must give the same object.
        var m = new AssetBundleFileManifest("variants_localizationfonts.english|000000000123456789abcdef00000000|10");
        AssetBundleFileInfo info = m.fileInfoDict["variants_localizationfonts.english"];
        Assert.Equal("english", info.variant);
        Assert.Equal("variants_localizationfonts-0123456789abcdef.english", info.signedFileName);
        Assert.Same(info, m.variantFileInfoDict["variants_localizationfonts-0123456789abcdef"]);
    }

    [Theory]
    [InlineData("AssetBundleFiles.txt", "0123456789abcdef", "AssetBundleFiles-0123456789abcdef.txt")]
    [InlineData("remote_city_0", "0123456789abcdef", "remote_city_0-0123456789abcdef")]
    [InlineData("variants_localizationfonts.english", "0123456789abcdef", "variants_localizationfonts-0123456789abcdef.english")]
    [InlineData("some/folder/AssetBundleFiles.txt", "0123456789abcdef", "AssetBundleFiles-0123456789abcdef.txt")]
    public void Signed_names_and_back(string plain, string sign, string signed)
    {
        Assert.Equal(signed, AssetBundleFileInfo.GetSignedFileName(plain, sign));
        // Signing drops the folder, so the way back yields the last path segment alone. Without a
        // slash LastIndexOf gives -1, and the slice from 0 keeps the whole name.
        Assert.Equal(plain[(plain.LastIndexOf('/') + 1)..], AssetBundleFileInfo.GetUnsignedFileName(signed));
    }

    [Fact]
    public void A_sixteen_character_hash_passes_through_as_the_sign()
    {
        // Spaces around the hash are trimmed. Eight zeros are added at either end to reach 32
        // characters, so the usual middle slice returns the same sign.
        var info = new AssetBundleFileInfo("AssetBundleFiles.txt", " 0123456789abcdef ", 5);
        Assert.Equal("00000000" + "0123456789abcdef" + "00000000", info.hash128);
        Assert.Equal("0123456789abcdef", info.sign);
        Assert.Equal("AssetBundleFiles-0123456789abcdef.txt", info.signedFileName);
    }

    [Fact]
    public void Untidy_text_parses_like_clean_text_and_the_later_duplicate_wins()
    {
        const string h1 = "00000000aaaaaaaaaaaaaaaa00000000", h2 = "00000000bbbbbbbbbbbbbbbb00000000";
        var clean = new AssetBundleFileManifest($"a|{h1}|1\nb|{h1}|2\na|{h2}|3");
        // Differs from the clean text in spaces, a tab, CRLF endings, blank lines and a fourth
        // field, none of which may reach the result.
        var messy = new AssetBundleFileManifest($"  a|{h1}|1  \r\n\r\n\tb|{h1}|2\r\n  \na|{h2}|3|extra\r\n");
        Assert.Equal(clean.ToString(), messy.ToString());
        // The name a comes first with h1 and size 1, then again with h2 and size 3; hash and size
        // must both come from the later line.
        Assert.Equal((h2, 3UL), (messy.fileInfoDict["a"].hash128, messy.fileInfoDict["a"].size));
        Assert.Equal(["a", "b"], messy.fileInfoDict.Keys);
    }

    [Fact]
    public void Lines_that_do_not_parse_are_skipped()
    {
        const string h = "00000000aaaaaaaaaaaaaaaa00000000";
        // The bad lines, in order: no size, a size with letters, a negative size, a hash of three
        // characters, names with a path or dots, and a hash holding a path. Good lines stand first
        // and last, so one bad line must not stop the parsing.
        var m = new AssetBundleFileManifest($"ok|{h}|1\nshort|{h}\nbadsize|{h}|12kb\nneg|{h}|-1\nnohash|abc|1\n../../etc/x|{h}|1\nsub/dir|{h}|1\n..|{h}|1\nsly|00000000../../../x/y00000000|1\nok2|{h}|2");
        Assert.Equal(["ok", "ok2"], m.fileInfoDict.Keys);
    }

    [Fact]
    public void Name_lists_follow_the_given_order_and_skip_unknown_names()
    {
        const string h = "00000000aaaaaaaaaaaaaaaa00000000";
        var m = new AssetBundleFileManifest($"lua_a|{h}|1\nui|{h}|1\nlua_b|{h}|1");
        // The result follows the request, lua_b before ui, although the manifest lists them the
        // other way round.
        Assert.Equal(["lua_b-aaaaaaaaaaaaaaaa", "ui-aaaaaaaaaaaaaaaa"], m.GetSignedFileNameList(["lua_b", "missing", "ui"]));
        Assert.Equal(["lua_a", "lua_b"], m.GetFileNameList(n => n.StartsWith("lua_", StringComparison.Ordinal)));
        Assert.Equal(3, m.GetAllSignedFileNameList().Count);
        // Initialize adds to the entries already held: three plus one makes four.
        m.Initialize($"more|{h}|1");
        Assert.Equal(4, m.fileInfoDict.Count);
    }

    /// <summary>
    /// Fields after the third are dropped. With fewer than three nothing is taken, not even the
    /// timestamp, and ToString then gives two bare separators.
    /// </summary>
    [Theory]
    [InlineData("t|c|r", "t", "c", "r")]
    [InlineData("t|c|r|x", "t", "c", "r")]
    [InlineData("t|c", "", "", "")]
    [InlineData("", "", "", "")]
    public void Build_info_fields(string text, string timestamp, string config, string remote)
    {
        var b = new AssetBundleBuildInfo(text);
        Assert.Equal((timestamp, config, remote), (b.timestamp, b.configSign, b.remoteConfigSign));
        Assert.Equal($"{timestamp}|{config}|{remote}", b.ToString());
    }

    [Fact]
    public void The_packaged_remote_list_has_its_fifty_three_names()
    {
        Assert.Equal(53, AssetBundleConst.LocalRemoteBundle.Count);
        Assert.Equal("remote_city_0", AssetBundleConst.LocalRemoteBundle[0]);
        Assert.Equal("variants_localizationfonts.arabic", AssetBundleConst.LocalRemoteBundle[^1]);
        // Ties the list to IsRemoteFile: a name added to one without the other's rule matching
        // fails here.
        Assert.All(AssetBundleConst.LocalRemoteBundle, n => Assert.True(AssetBundleConst.IsRemoteFile(n)));
    }

    private const string BomHash = "000000000123456789abcdef00000000";

    [Fact]
    public void A_byte_order_mark_before_a_manifest_or_build_info_is_not_part_of_the_first_name()
    {
        // As a decoder that keeps the mark (a script's byte string, say) hands the text over.
        var manifest = new AssetBundleFileManifest("\uFEFFlua_common|" + BomHash + "|7\nui_common|" + BomHash + "|8");
        Assert.Equal(["lua_common", "ui_common"], manifest.fileInfoDict.Keys);
        var info = new AssetBundleBuildInfo("\uFEFFstamp|aaaaaaaaaaaaaaaa|bbbbbbbbbbbbbbbb");
        Assert.Equal(("stamp", "aaaaaaaaaaaaaaaa"), (info.timestamp, info.configSign));
    }

    [Fact]
    public void A_downloaded_and_a_packaged_manifest_with_a_byte_order_mark_find_their_first_bundle()
    {
        using var t = new DiceHost.Host.Tests.Boot.BootTestHost();
        // The UTF-8 bytes of the mark, put in front of all three files below.
        byte[] mark = [0xEF, 0xBB, 0xBF];
        string folder = Path.Combine(t.Root, "bundles");
        Directory.CreateDirectory(folder);
        const string sign = "0123456789abcdef", remoteSign = "fedcba9876543210";
        // The signs written here must match those in the manifest file names below, because the
        // source finds each manifest through the build info.
        File.WriteAllBytes(Path.Combine(folder, AssetBundleConst.AssetBundleBuildInfo), [.. mark, .. "stamp|"u8, .. System.Text.Encoding.UTF8.GetBytes(sign + "|" + remoteSign)]);
        string manifestPath = Path.Combine(folder, AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, sign));
        File.WriteAllBytes(manifestPath, [.. mark, .. System.Text.Encoding.UTF8.GetBytes("lua_common|" + BomHash + "|7\n")]);
        File.WriteAllBytes(Path.Combine(folder, AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleRemoteFiles, remoteSign)),
            [.. mark, .. System.Text.Encoding.UTF8.GetBytes("remote_city_0|" + BomHash + "|9\n")]);

        var packaged = new PackagedBundleFileSource(folder);
        Assert.Equal("stamp", packaged.BuildInfo.timestamp);
        Assert.Equal(["lua_common"], packaged.Manifest.fileInfoDict.Keys);
        Assert.Equal(["remote_city_0"], packaged.RemoteManifest.fileInfoDict.Keys);

        // Reads the same manifest again through a web request on a file address, the path a
        // downloaded one takes. Frames have to run for the request to finish.
        using var request = DiceHost.Engine.Net.WebRequest.Get(new Uri(manifestPath).AbsoluteUri);
        var op = request.SendWebRequest();
        Assert.True(t.Host.RunUntil(() => op.isDone));
        string text = request.downloadHandler!.text!;
        // The first character is already the l of lua_common, so the mark was dropped when the
        // bytes were decoded, before the manifest parser saw the text.
        Assert.Equal('l', text[0]);
        Assert.True(new AssetBundleFileManifest(text).TryGetFileInfo("lua_common", out _));
    }

    /// <summary>
    /// Covers both kinds of slash, a rooted path, a null character and bare dots. The value a..b
    /// has no separator and is still refused.
    /// </summary>
    [Theory]
    [InlineData("a/../../b")]
    [InlineData("../b")]
    [InlineData("x/../../../b")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("..")]
    [InlineData("a..b")]
    [InlineData("/tmp/b")]
    [InlineData("a\0b")]
    public void A_build_info_sign_that_is_a_path_is_refused_and_nothing_outside_the_folder_is_read(string sign)
    {
        using var t = new DiceHost.Host.Tests.Boot.BootTestHost();
        // Two levels deep, so that signs climbing one or two folders still land inside the test
        // root.
        string folder = Path.Combine(t.Root, "deep", "bundles");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, AssetBundleConst.AssetBundleBuildInfo), "stamp|" + sign + "|" + sign);
        // What the sign would reach if it were followed: manifests one and two folders up.
        const string line = "lua_evil|000000000123456789abcdef00000000|7\n";
        // A sign joined to a file name by a dash can climb: a/../../b cancels its own first
        // segment, then leaves bundles and reaches b in deep. The decoys hold a valid line, so a
        // followed sign would show up as lua_evil.
        File.WriteAllText(Path.Combine(t.Root, "deep", "b.txt"), line);
        File.WriteAllText(Path.Combine(t.Root, "b.txt"), line);
        File.WriteAllText(Path.Combine(t.Root, "b"), line);

        var packaged = new PackagedBundleFileSource(folder);
        Assert.Empty(packaged.Manifest.fileInfoDict);
        Assert.Empty(packaged.RemoteManifest.fileInfoDict);
        // Empty manifests alone could also mean that no file was found; the log line proves the
        // sign was refused.
        Assert.Contains(t.LogTexts, l => l.Contains("[PackagedBundleFileSource]Refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last path segment is kept and everything before it dropped, whether the name climbs or
    /// is rooted; a name without separators passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("../outside", "outside")]
    [InlineData("a/../../b", "b")]
    [InlineData("/etc/passwd", "passwd")]
    [InlineData("plain-0123456789abcdef", "plain-0123456789abcdef")]
    public void A_packaged_url_stays_inside_the_folder(string name, string file)
    {
        using var t = new DiceHost.Host.Tests.Boot.BootTestHost();
        string folder = Path.Combine(t.Root, "bundles");
        Directory.CreateDirectory(folder);
        var packaged = new PackagedBundleFileSource(folder);
        // Android: the URL is the plain path.
        Assert.Equal(Path.Combine(packaged.Folder, file), packaged.PackagedURL(name));
    }
}

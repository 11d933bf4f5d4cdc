/*
 * Checks from inside Lua that exported engine and host classes can be reached and used. Each test
 * builds a ScriptFixture, runs a Lua snippet through its state and compares the returned values in
 * C#. The snippets cover name lookup, building a small UI screen, AES helpers, and copying a
 * component's entries into a Lua table.
 */
using DiceHost.Script;

namespace DiceHost.Host.Tests.script;

public class ScriptExportsTests
{
    [Fact]
    public void Every_exported_class_is_reachable_under_its_name()
    {
        using var f = new ScriptFixture();
        foreach (var (type, name) in ScriptExports.Engine.Concat(ScriptExports.Host))
        {
            // An export without a name of its own is published under its type name.
            string global = name ?? type.Name;
            Assert.True(f.State.Eval($"return {global} ~= nil")[0] is true, global + " is not exported");
        }
    }

    [Fact]
    public void A_script_builds_a_small_screen_from_exported_ui_classes()
    {
        using var f = new ScriptFixture();
        // The results come back as an array in the order of the return statement, so the asserts
        // below depend on that order.
        object?[] r = f.State.Eval("""
            local root = GameObject("Screen")
            local canvas = root:AddComponent(typeof(Canvas))
            local panel = GameObject("Panel")
            local rect = panel:AddComponent(typeof(RectTransform))
            panel.transform:SetParent(root.transform, false)
            rect.sizeDelta = Vector2(200, 100)
            local image = panel:AddComponent(typeof(Image))
            image.color = Color(1, 0, 0, 1)
            local group = panel:AddComponent(typeof(CanvasGroup))
            group.alpha = 0.5
            return rect.sizeDelta.x, image.color.r, group.alpha, GameSettings.LogEnabled ~= nil,
                   GameUtils.GetPlatformFolder(Application.platform), IsNull(canvas)
            """);
        // Convert accepts whichever numeric type the script value arrives as.
        Assert.Equal(200.0, Convert.ToDouble(r[0]));
        Assert.Equal(1.0, Convert.ToDouble(r[1]));
        Assert.Equal(0.5, Convert.ToDouble(r[2]), 3);
        Assert.Equal(true, r[3]);
        Assert.Equal("Android", r[4]);
        Assert.Equal(false, r[5]);
    }

    [Fact]
    public void Scripts_reach_both_aes_modes_with_a_text_key()
    {
        using var f = new ScriptFixture();
        object?[] r = f.State.Eval("""
            local key = "0123456789abcdef0123456789abcdef"
            local ecb = GameUtils.AesEcbEncrypt("roll the dice", key)
            local cbc = GameUtils.AesEncrypt("roll the dice", key)
            return GameUtils.EncodeBase64(ecb), GameUtils.AesEcbDecrypt(ecb, key), GameUtils.AesDecrypt(cbc, key)
            """);
        // ECB uses no initialisation vector, so the same text and key give the same bytes and the
        // script result can be compared with a direct C# call. The CBC result is checked by
        // decrypting it again.
        Assert.Equal(Convert.ToBase64String(DiceHost.Media.GameUtils.AesEcbEncrypt("roll the dice"u8.ToArray(), "0123456789abcdef0123456789abcdef")), r[0]);
        // Decrypted data may reach C# as bytes or as a string; both forms are accepted.
        Assert.Equal("roll the dice", r[1] is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : r[1]);
        Assert.Equal("roll the dice", r[2] is byte[] c ? System.Text.Encoding.UTF8.GetString(c) : r[2]);
    }
}

public class ScriptTableTests
{
    [Fact]
    public void Holders_copy_their_entries_into_a_script_table()
    {
        using var f = new ScriptFixture();
        var go = new DiceHost.Engine.Core.GameObject("Options");
        var options = go.AddComponent<DiceHost.Assets.PrefabOptions>();
        // Names and values are parallel arrays, matched by index: sound is true and music is
        // false.
        options.SetOptions(["sound", "music"], [true, false]);
        f.State.DoString("t = {}");
        // The table lives in the global t, so the script can read what the copy wrote.
        options.CopyToLuaTable((DiceHost.Lua.LuaTable)f.Global("t")!);
        Assert.Equal(new object?[] { true, false }, f.State.Eval("return t.sound, t.music"));
    }
}

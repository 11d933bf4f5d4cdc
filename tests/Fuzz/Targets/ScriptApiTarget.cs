using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Random Lua snippets built from a small grammar of calls on the exported classes (objects,
/// components, UI, text, prefs, the script manager) run in the host's Lua state with frames in
/// between; whatever a snippet does, it may fail only with a Lua error, and the process lives.
/// </summary>
public sealed class ScriptApiTarget : EngineTarget
{
    private LuaManager _manager = null!;
    private LuaState _lua = null!;
    private string _scripts = "";
    private long _runs;
    private HashSet<GameObject> _baseline = [];

    public override string Name => "scriptapi";
    public override int MaxInputLength => 8192;
    public override Type[] Documented => [typeof(LuaException)];

    private static readonly string[] s_components =
    [
        "RectTransform", "Image", "RawImage", "Text", "Button", "Toggle", "Slider", "Scrollbar", "ScrollRect", "InputField",
        "Canvas", "CanvasScaler", "CanvasGroup", "GraphicRaycaster", "Mask", "RectMask2D", "Outline", "Shadow",
        "HorizontalLayoutGroup", "VerticalLayoutGroup", "GridLayoutGroup", "ContentSizeFitter", "AspectRatioFitter", "LayoutElement",
        "Camera", "Light", "MeshFilter", "MeshRenderer", "Rigidbody", "BoxCollider", "SphereCollider", "LuaBehaviour",
        "AnimationCurveHolder", "EventTriggerListener", "SafeAreaAdaptiver", "ScreenAdaptiver",
    ];

    private static readonly string[] s_strings =
    [
        "''", "'a'", "'GameManager'", "string.rep('x', 5000)", "'\\0'", "'<b>x'", "'<quad width=1e30 height=-5/>'", "'<size=99999>z</size>'",
        "'../../etc/passwd'", "'Common/Main'", "'\\u{10FFFF}\\u{D7FF}'", "'<color=#zz>q'", "tostring(math.huge)", "'\\n\\r\\t'",
    ];

    private static readonly string[] s_numbers =
        ["0", "-1", "1", "0.5", "1e308", "-1e308", "0/0", "math.huge", "-math.huge", "math.maxinteger", "math.mininteger", "2^31", "-2^31", "7"];

    private static readonly string[] s_bools = ["true", "false", "nil"];

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        var r = new Random(12345);
        for (int i = 0; i < 32; i++) yield return Encoding.UTF8.GetBytes(Snippet(r));
    }

    public override byte[]? Generate(Random random) => Encoding.UTF8.GetBytes(Snippet(random));

    private static string Pick(Random r, string[] from) => from[r.Next(from.Length)];

    private static string Obj(Random r) => $"(objs[{r.Next(1, 5)}] or objs[1])";

    private static string Snippet(Random r)
    {
        var sb = new StringBuilder();
        int n = 2 + r.Next(10);
        // ';' ends each statement: Lua would read a line starting with '(' as a call of the line before,
        // and an object that call's error left unnamed stayed in the scene for the rest of the run.
        for (int i = 0; i < n; i++) sb.Append(Statement(r)).Append(";\n");
        return sb.ToString();
    }

    private static string Statement(Random r)
    {
        string o = Obj(r), s = Pick(r, s_strings), num = Pick(r, s_numbers), b = Pick(r, s_bools), comp = Pick(r, s_components);
        return r.Next(30) switch
        {
            0 or 1 => $"objs[#objs + 1] = GameObject({s})",
            2 => $"{o}:AddComponent(typeof({comp}))",
            3 => $"{o}.transform:SetParent({Obj(r)}.transform, {b})",
            4 => $"{o}:SetActive({b})",
            5 => $"{o}.name = {s}",
            6 => $"{o}.transform:SetSiblingIndex({num})",
            7 => $"Object.Destroy({o})",
            8 => $"Object.DestroyImmediate({o})",
            9 => $"local c = {o}:GetComponent(typeof(Text)) or {o}:AddComponent(typeof(Text)); c.supportRichText = {b}; c.text = {s}; c.fontSize = {num}",
            10 => $"local f = {o}:GetComponent(typeof(InputField)) or {o}:AddComponent(typeof(InputField)); f.text = {s}; f.characterLimit = {num}",
            11 => $"PlayerPrefs.SetInt({s}, {num}); PlayerPrefs.SetFloat({s}, {num}); PlayerPrefs.GetString({s}, {s})",
            12 => $"local _ = Mathf.Clamp({num}, {num}, {num}) + Mathf.Lerp({num}, {num}, {num})",
            13 => $"LayoutRebuilder.ForceRebuildLayoutImmediate({o}.transform)",
            14 => $"objs[#objs + 1] = Object.Instantiate({o})",
            15 => $"local _ = {o}:GetComponentsInChildren(typeof({comp}))",
            16 => $"local _ = GameObject.Find({s})",
            17 => $"LuaManager.Instance:DoFile({s})",
            18 => "LuaManager.Instance:Close()",
            19 => $"local _ = cjson.decode({s})",
            20 => $"local rt = {o}:GetComponent(typeof(RectTransform)) or {o}:AddComponent(typeof(RectTransform)); rt.sizeDelta = {{x = {num}, y = {num}}}; rt.anchoredPosition = {{x = {num}, y = {num}}}",
            21 => $"local l = {o}:GetComponent(typeof(LayoutElement)) or {o}:AddComponent(typeof(LayoutElement)); l.preferredWidth = {num}; l.flexibleHeight = {num}",
            22 => $"{o}.transform.localScale = {{x = {num}, y = {num}, z = {num}}}",
            23 => $"local _ = {o}:GetComponent({s})",
            24 => $"Object.Destroy({o}, {num})",
            25 => $"local g = {o}:GetComponent(typeof(Graphic)); if g then g.color = {{r = {num}, g = 1, b = 1, a = {num}}} end",
            26 => $"local c = {o}:GetComponent(typeof(Canvas)); if c then c.sortingOrder = {num} end",
            27 => $"local sr = {o}:GetComponent(typeof(ScrollRect)); if sr then sr.normalizedPosition = {{x = {num}, y = {num}}} end",
            28 => $"local _ = {o}.transform:GetChild({num})",
            _ => $"local _ = {o}.transform.childCount + {o}.transform:Find({s}) ",
        };
    }

    public override void Setup(FuzzContext context)
    {
        base.Setup(context);
        _scripts = Path.Combine(DataDir, "scripts");
        Directory.CreateDirectory(Path.Combine(_scripts, "Common"));
        File.WriteAllText(Path.Combine(_scripts, "Common", "Main.lua"), "function Main() end\n");
        _manager = new GameObject("GameManager").AddComponent<LuaManager>();
        _manager.UseScriptFolders(_scripts);
        _manager.InitStart();
        Host.RunFrames(1);
        _lua = _manager.State!;
        _baseline = [.. EngineLoop.Current.AllGameObjects()];
        // A mutated snippet can ask Lua itself for a gigabyte string or an endless loop: that is the
        // snippet's time, not the API's, so the sandbox caps both and the cap is a Lua error.
        _lua.DoString("""
            cjson = require('cjson')
            local rep = string.rep
            string.rep = function(s, n, sep) if type(n) == 'number' and n > 100000 then error('fuzz: rep too long') end return rep(s, n, sep) end
            """, "fuzz_setup");
    }

    public override void Run(byte[] input)
    {
        // Each snippet gets fresh objects and leaves none: what it made is destroyed even when it fails.
        string body = Encoding.UTF8.GetString(input);
        string code = "local objs = { GameObject('fuzz'), GameObject('fuzz2') }\n"
            + "debug.sethook(function() error('fuzz: instruction budget') end, '', 2000000)\n"
            + "local ok, err = pcall(function()\n" + body + "\nend)\n"
            + "debug.sethook()\n"
            + "for i = 1, #objs do if not IsNull(objs[i]) then Object.DestroyImmediate(objs[i]) end end\n"
            + "if not ok then error(err, 0) end\n";
        try
        {
            _lua.DoString(code, "fuzz");
        }
        finally
        {
            Host.RunFrames(1);
            // A mutated snippet can make objects outside objs (a global, a renamed table): they are
            // the snippet's, not the host's, and left alone they would read as the host's growth.
            foreach (GameObject go in EngineLoop.Current.AllGameObjects())
                if (!_baseline.Contains(go) && go.transform.parent is null && !Engine.Core.Object.IsNull(go))
                    Engine.Core.Object.DestroyImmediate(go);
            if (++_runs % 512 == 0) _lua.Collect();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_scripts, true); } catch (IOException) { }
    }
}

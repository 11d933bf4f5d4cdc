/*
 * Turns skeleton JSON into a read-only setup that Skeleton instances are posed from. FromJson runs
 * in one pass whose order matters: bones, then slots that name bones, then skins keyed by slot,
 * then animations that name bones, slots and skin attachments, so a reference is checked against
 * what has already been read. Names become list indices on the way, and ReadTimeline packs keys
 * into the flat arrays that SkeletonTimeline.Apply indexes. The small helpers at the end read one
 * JSON value apiece and build the exception for a bad one. A running item count is carried through
 * skins and animations to bound the total size.
 */
using System.Text;
using System.Text.Json;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>
/// A skeleton's setup (bones, slots, skins of region attachments) and its animations, read from the
/// "*.skeleton.json" format:
/// <code>
/// { "name": "Mascot",
///   "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 0, "y": 20, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 40 } ],
///   "slots": [ { "name": "body", "bone": "body", "attachment": "body", "color": "#FFFFFF" } ],
///   "skins": { "default": { "body": { "body": { "sprite": "body", "x": 0, "y": 0, "rotation": 0, "width": 60, "height": 80 } } } },
///   "animations": { "idle": {
///     "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 } ], "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///     "slots": { "body": { "attachment": [ { "time": 0, "name": "body" } ], "color": [ { "time": 0, "color": "#FFFFFF" } ] } } } } }
/// </code>
/// Every fault (unknown names, a parent after its child, keys out of order, sizes that are not
/// positive) throws <see cref="InvalidDataException"/> naming the place, so the Bundler refuses the file.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>Bones, slots, skins, attachments and keys a file may hold: far above any real rig, a guard against hostile sizes.</summary>
    public const int MaxItems = 4096;

    /// <summary>
    /// Filled by FromJson after construction, keyed by the JSON property name. If a document
    /// repeats a skin or animation name, the later entry replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, SkeletonSkin> _skins = new();
    private readonly Dictionary<string, SkeletonAnimationClip> _animations = new();

    /// <summary>
    /// Private, so instances come only from FromJson, which adds skins and animations before
    /// handing the object out. The lists are kept as passed, not copied.
    /// </summary>
    private SkeletonData(string name, List<SkeletonBoneData> bones, List<SkeletonSlotData> slots)
    {
        this.name = name;
        this.bones = bones;
        this.slots = slots;
    }

    public string name { get; }
    public IReadOnlyList<SkeletonBoneData> bones { get; }
    public IReadOnlyList<SkeletonSlotData> slots { get; }
    /// <summary>
    /// Null when the document has no skin called "default", which is legal as long as no slot names
    /// a setup attachment.
    /// </summary>
    public SkeletonSkin? defaultSkin => _skins.GetValueOrDefault(SkeletonSkin.DefaultName);
    public IEnumerable<SkeletonSkin> skins => _skins.Values;
    public IEnumerable<SkeletonAnimationClip> animations => _animations.Values;

    /// <summary>
    /// A linear scan with an exact, case-sensitive match. The parser refuses duplicate names, so
    /// the first hit is the only one; null means unknown.
    /// </summary>
    public SkeletonBoneData? FindBone(string boneName) => bones.FirstOrDefault(b => b.name == boneName);
    public SkeletonSlotData? FindSlot(string slotName) => slots.FirstOrDefault(s => s.name == slotName);
    public SkeletonSkin? FindSkin(string skinName) => _skins.GetValueOrDefault(skinName);
    public SkeletonAnimationClip? FindAnimation(string animationName) => _animations.GetValueOrDefault(animationName);

    /// <summary>
    /// A leading byte order mark in the string survives the encoding as three bytes, which the byte
    /// overload strips.
    /// </summary>
    public static SkeletonData FromJson(string json) => FromJson(Encoding.UTF8.GetBytes(json));

    /// <exception cref="InvalidDataException">the document is not a valid skeleton</exception>
    public static SkeletonData FromJson(byte[] json)
    {
        JsonDocument doc;
        try
        {
            ReadOnlySpan<byte> span = json;
            // The JSON parser rejects a UTF-8 byte order mark, so its three bytes are skipped
            // first. The span is then copied because Parse takes memory, not a span.
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            // The format nests seven levels at its deepest (root, animations, one animation,
            // bones, one bone, key list, key), so 16 leaves room. Deeper input raises
            // JsonException and ends up as the same InvalidDataException as broken syntax.
            doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("skeleton: not JSON: " + e.Message);
        }
        // Elements read from the document's buffer and are invalid once it is disposed, so what is
        // kept below is copied out as strings, numbers and colours.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault("the document", "is not an object");
            string skeletonName = OptString(root, "name", "skeleton") ?? "";
            var bones = new List<SkeletonBoneData>();
            // Maps a name to its position in the list, for resolving parents, slot bones and
            // animation targets.
            var boneIndex = new Dictionary<string, int>();
            foreach (JsonElement b in Array(root, "bones", "skeleton", required: true))
            {
                // The position identifies the entry until its name has been read.
                string where = $"bone {bones.Count}";
                string boneName = ReqString(b, "name", where);
                if (boneIndex.ContainsKey(boneName)) throw Fault($"bone '{boneName}'", "is defined twice");
                int parent = -1;
                // Only a missing or null parent counts as none. An empty string is looked up like
                // any other name and refused.
                if (OptString(b, "parent", where) is { } p)
                {
                    // Parents come first: bones update in list order, and no chain can loop.
                    if (!boneIndex.TryGetValue(p, out parent)) throw Fault($"bone '{boneName}'", $"names parent '{p}', which is not an earlier bone");
                }
                else if (bones.Count > 0) throw Fault($"bone '{boneName}'", "has no parent: only the first bone is the root");
                // Registered only after the parent lookup, so a bone that names itself as parent
                // is refused as not being an earlier bone. The count before Add is the new bone's
                // index: the second bone gets 1.
                boneIndex[boneName] = bones.Count;
                bones.Add(new SkeletonBoneData
                {
                    name = boneName, index = bones.Count, parent = parent,
                    x = Num(b, "x", where, 0), y = Num(b, "y", where, 0), rotation = Num(b, "rotation", where, 0),
                    scaleX = Num(b, "scaleX", where, 1), scaleY = Num(b, "scaleY", where, 1), length = Num(b, "length", where, 0),
                });
            }
            if (bones.Count == 0) throw Fault("skeleton", "has no bones");

            var slots = new List<SkeletonSlotData>();
            var slotIndex = new Dictionary<string, int>();
            // Slots are optional; a missing list enumerates as empty.
            foreach (JsonElement s in Array(root, "slots", "skeleton", required: false))
            {
                string where = $"slot {slots.Count}";
                string slotName = ReqString(s, "name", where);
                if (slotIndex.ContainsKey(slotName)) throw Fault($"slot '{slotName}'", "is defined twice");
                string boneName = ReqString(s, "bone", $"slot '{slotName}'");
                if (!boneIndex.TryGetValue(boneName, out int bone)) throw Fault($"slot '{slotName}'", $"names bone '{boneName}', which does not exist");
                slotIndex[slotName] = slots.Count;
                slots.Add(new SkeletonSlotData
                {
                    name = slotName, index = slots.Count, bone = bone,
                    attachment = OptString(s, "attachment", $"slot '{slotName}'"), color = OptColor(s, "color", $"slot '{slotName}'") ?? Color.white,
                });
            }

            // Created before skins and animations are read because the checks below look
            // attachments up through it.
            var data = new SkeletonData(skeletonName, bones, slots);
            // The running total against MaxItems. Two bones and one slot start it at 3; one
            // attachment makes 4, and a timeline of three keys makes 7.
            int items = bones.Count + slots.Count;
            if (root.TryGetProperty("skins", out JsonElement skins))
            {
                if (skins.ValueKind != JsonValueKind.Object) throw Fault("skins", "is not an object");
                foreach (JsonProperty skinProp in skins.EnumerateObject())
                {
                    var skin = new SkeletonSkin(skinProp.Name);
                    foreach (JsonProperty slotProp in Obj(skinProp.Value, $"skin '{skin.name}'").EnumerateObject())
                    {
                        if (!slotIndex.TryGetValue(slotProp.Name, out int slot)) throw Fault($"skin '{skin.name}'", $"names slot '{slotProp.Name}', which does not exist");
                        foreach (JsonProperty att in Obj(slotProp.Value, $"skin '{skin.name}' slot '{slotProp.Name}'").EnumerateObject())
                        {
                            string where = $"attachment '{att.Name}' of skin '{skin.name}' slot '{slotProp.Name}'";
                            Obj(att.Value, where);
                            // NaN stands for a missing size. Comparisons with NaN are false, so
                            // the negated test below catches missing, zero and negative sizes
                            // alike.
                            float w = Num(att.Value, "width", where, float.NaN), h = Num(att.Value, "height", where, float.NaN);
                            if (!(w > 0) || !(h > 0)) throw Fault(where, "needs a positive width and height");
                            // Stored under slot index and attachment name, so the same name may
                            // appear on different slots. Without a "sprite" the attachment's own
                            // name is used as the sprite name.
                            skin.SetAttachment(slot, new SkeletonRegionAttachment
                            {
                                name = att.Name, spriteName = OptString(att.Value, "sprite", where) ?? att.Name,
                                x = Num(att.Value, "x", where, 0), y = Num(att.Value, "y", where, 0), rotation = Num(att.Value, "rotation", where, 0),
                                width = w, height = h, scaleX = Num(att.Value, "scaleX", where, 1), scaleY = Num(att.Value, "scaleY", where, 1),
                            });
                            if (++items > MaxItems) throw Fault("skeleton", $"holds more than {MaxItems} items");
                        }
                    }
                    data._skins[skin.name] = skin;
                }
            }
            // A new Skeleton has no skin set, so its setup attachments resolve through the default
            // skin alone. Without this check a misspelt name would leave the slot silently empty.
            foreach (SkeletonSlotData s in slots)
                if (s.attachment is { } a && data.defaultSkin?.GetAttachment(s.index, a) is null)
                    throw Fault($"slot '{s.name}'", $"shows attachment '{a}', which the default skin lacks");

            // Read after the skins, since attachment keys are checked against them.
            if (root.TryGetProperty("animations", out JsonElement anims))
            {
                foreach (JsonProperty anim in Obj(anims, "animations").EnumerateObject())
                {
                    var timelines = new List<SkeletonTimeline>();
                    string where = $"animation '{anim.Name}'";
                    JsonElement body = Obj(anim.Value, where);
                    // Both the "bones" and "slots" sections may be absent. With neither, the clip
                    // has no timelines and a duration of 0.
                    if (body.TryGetProperty("bones", out JsonElement boneTimelines))
                        foreach (JsonProperty bp in Obj(boneTimelines, where + " bones").EnumerateObject())
                        {
                            if (!boneIndex.TryGetValue(bp.Name, out int bone)) throw Fault(where, $"keys bone '{bp.Name}', which does not exist");
                            foreach (JsonProperty tp in Obj(bp.Value, $"{where} bone '{bp.Name}'").EnumerateObject())
                            {
                                SkeletonTimelineKind kind = tp.Name switch
                                {
                                    "rotate" => SkeletonTimelineKind.Rotate,
                                    "translate" => SkeletonTimelineKind.Translate,
                                    "scale" => SkeletonTimelineKind.Scale,
                                    _ => throw Fault($"{where} bone '{bp.Name}'", $"has an unknown timeline '{tp.Name}'"),
                                };
                                timelines.Add(ReadTimeline(kind, bone, tp.Value, $"{where} bone '{bp.Name}' {tp.Name}", data, ref items));
                            }
                        }
                    if (body.TryGetProperty("slots", out JsonElement slotTimelines))
                        foreach (JsonProperty sp in Obj(slotTimelines, where + " slots").EnumerateObject())
                        {
                            if (!slotIndex.TryGetValue(sp.Name, out int slot)) throw Fault(where, $"keys slot '{sp.Name}', which does not exist");
                            foreach (JsonProperty tp in Obj(sp.Value, $"{where} slot '{sp.Name}'").EnumerateObject())
                            {
                                SkeletonTimelineKind kind = tp.Name switch
                                {
                                    "attachment" => SkeletonTimelineKind.Attachment,
                                    "color" => SkeletonTimelineKind.Color,
                                    _ => throw Fault($"{where} slot '{sp.Name}'", $"has an unknown timeline '{tp.Name}'"),
                                };
                                // The target here is a slot index, whereas the bone branch passes
                                // a bone index. The kind tells Apply which array to use it on.
                                timelines.Add(ReadTimeline(kind, slot, tp.Value, $"{where} slot '{sp.Name}' {tp.Name}", data, ref items));
                            }
                        }
                    data._animations[anim.Name] = new SkeletonAnimationClip(anim.Name, timelines);
                }
            }
            return data;
        }
    }

    /// <summary>
    /// Reads one key list into parallel arrays. The target index must already be valid, and data
    /// must already hold its skins. The key count is added to the caller's total through items.
    /// </summary>
    private static SkeletonTimeline ReadTimeline(SkeletonTimelineKind kind, int target, JsonElement keys, string where, SkeletonData data, ref int items)
    {
        if (keys.ValueKind != JsonValueKind.Array) throw Fault(where, "is not a list of keys");
        int n = keys.GetArrayLength();
        if (n == 0) throw Fault(where, "has no keys");
        // Counted before the arrays are allocated, so an oversized list is refused first.
        items += n;
        if (items > MaxItems) throw Fault("skeleton", $"holds more than {MaxItems} items");
        var times = new float[n];
        // Must agree with SkeletonTimeline.Stride, because Apply finds a key's values at key times
        // stride. Three translate keys give 6 floats, with the last key's x at 4 and y at 5.
        int stride = kind switch
        {
            SkeletonTimelineKind.Rotate => 1,
            SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale => 2,
            SkeletonTimelineKind.Color => 4,
            _ => 0,
        };
        var values = new float[n * stride];
        var names = kind == SkeletonTimelineKind.Attachment ? new string?[n] : [];
        int i = 0;
        foreach (JsonElement key in keys.EnumerateArray())
        {
            string at = $"{where} key {i}";
            Obj(key, at);
            // A missing time means 0, so leaving it out on a key that follows one at 0.5 is
            // refused as out of order.
            float t = Num(key, "time", at, 0);
            if (t < 0) throw Fault(at, "has a negative time");
            // Apply finds keys by binary search, which needs ascending times. Equal times are
            // allowed: Apply uses the last of them, which gives an instant jump.
            if (i > 0 && t < times[i - 1]) throw Fault(at, "comes before the key ahead of it");
            times[i] = t;
            switch (kind)
            {
                case SkeletonTimelineKind.Rotate:
                    // An offset added to the bone's setup rotation, so the fallback of 0 leaves
                    // the setup pose unchanged. Translate keys work the same way.
                    values[i] = Num(key, "angle", at, 0);
                    break;
                case SkeletonTimelineKind.Translate:
                    values[i * 2] = Num(key, "x", at, 0);
                    values[i * 2 + 1] = Num(key, "y", at, 0);
                    break;
                case SkeletonTimelineKind.Scale:
                    // Scale keys multiply the setup scale, so the neutral fallback is 1, not 0.
                    values[i * 2] = Num(key, "x", at, 1);
                    values[i * 2 + 1] = Num(key, "y", at, 1);
                    break;
                case SkeletonTimelineKind.Color:
                    // A colour key replaces the slot's tint outright, so there is no neutral
                    // fallback and a missing colour is a fault.
                    Color c = OptColor(key, "color", at) ?? throw Fault(at, "needs a color");
                    (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.r, c.g, c.b, c.a);
                    break;
                case SkeletonTimelineKind.Attachment:
                    // An explicit null hides the attachment from this key on. A missing or empty
                    // name is a fault, so hiding must be spelled out.
                    string? name = key.TryGetProperty("name", out JsonElement nv) && nv.ValueKind == JsonValueKind.Null ? null : ReqString(key, "name", at);
                    // One skin having the attachment is enough, as the skin in use is chosen
                    // later. If neither that skin nor the default has it, Apply leaves the slot
                    // empty.
                    if (name is not null && !data.skins.Any(s => s.GetAttachment(target, name) is not null))
                        throw Fault(at, $"shows attachment '{name}', which no skin has for this slot");
                    names[i] = name;
                    break;
            }
            i++;
        }
        return new SkeletonTimeline { kind = kind, target = target, times = times, values = values, names = names };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)" inside
    /// conditional and switch expressions. A message reads like "skeleton: bone 'arm' is defined
    /// twice".
    /// </summary>
    private static InvalidDataException Fault(string where, string what) => new($"skeleton: {where} {what}");

    /// <summary>
    /// Returns its argument so the check can be chained into EnumerateObject. It is also called for
    /// the check alone, because TryGetProperty throws InvalidOperationException on a non-object.
    /// </summary>
    private static JsonElement Obj(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e : throw Fault(where, "is not an object");

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string key, string where, bool required)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
            return required ? throw Fault(where, $"has no \"{key}\" list") : default;
        if (v.ValueKind != JsonValueKind.Array) throw Fault(where, $"\"{key}\" is not a list");
        // Limits one list before any entry is read, separately from the running total.
        if (v.GetArrayLength() > MaxItems) throw Fault(where, $"\"{key}\" holds more than {MaxItems} items");
        return v.EnumerateArray();
    }

    /// <summary>
    /// Missing, null and empty all give the same fault, so a required name is never empty.
    /// </summary>
    private static string ReqString(JsonElement e, string key, string where) =>
        OptString(e, key, where) is { Length: > 0 } s ? s : throw Fault(where, $"needs a \"{key}\" name");

    private static string? OptString(JsonElement e, string key, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault(where, "is not an object");
        // Absent and null both mean "not given". An empty string is returned as it is, and the
        // caller decides whether that is acceptable.
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fault(where, $"\"{key}\" is not text");
    }

    /// <summary>
    /// The element must already be known to be an object. Only an absent property takes the
    /// fallback; unlike OptString, an explicit null is a fault.
    /// </summary>
    private static float Num(JsonElement e, string key, string where, float fallback)
    {
        if (!e.TryGetProperty(key, out JsonElement v)) return fallback;
        // The finite test catches numbers too large for a float, such as 1e999, which can parse as
        // infinity and would spread through the bone transforms.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fault(where, $"\"{key}\" is not a finite number");
        return f;
    }

    /// <summary>
    /// Null means no colour was given, which leaves the choice to the caller: slots fall back to
    /// white, colour keys throw. Text that does not parse is a fault either way.
    /// </summary>
    private static Color? OptColor(JsonElement e, string key, string where)
    {
        if (OptString(e, key, where) is not { } text) return null;
        return Color.TryParseHtmlString(text, out Color c) ? c : throw Fault(where, $"\"{key}\" is not a colour: '{text}'");
    }
}

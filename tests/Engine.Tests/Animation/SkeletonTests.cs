/*
 * Checks 2D skeletons read from JSON: bone transforms, slot attachments, skins, animation and the
 * refusal of faulty documents. SkeletonData.FromJson gives the data, and each Skeleton built on it
 * holds a pose of its own. An animation's Apply writes local bone values and slot states into that
 * pose; UpdateWorldTransform must follow before world positions are read. The positive tests share
 * the Rig document, while the refusal tests each supply a small document with one fault and look
 * for the message that names it.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Tests.Animation;

public sealed class SkeletonTests
{
    // root at (0, 0); arm 10 to the right, turned a quarter; hand 10 along the arm (so straight up);
    // a body slot on the root and a hand slot with an open and a closed picture.
    private const string Rig = """
        { "name": "Rig",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "length": 10 },
            { "name": "hand", "parent": "arm", "x": 10 } ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body" },
            { "name": "hand", "bone": "hand", "attachment": "open", "color": "#FFFFFF" } ],
          "skins": {
            "default": { "body": { "body": { "width": 20, "height": 40 } },
                         "hand": { "open": { "width": 4, "height": 2, "x": 1 }, "closed": { "width": 3, "height": 3 } } },
            "party": { "hand": { "open": { "sprite": "party_hand", "width": 6, "height": 6 } } } },
          "animations": {
            "wave": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": -90 } ] },
                         "root": { "translate": [ { "time": 0.5, "x": 0, "y": 0 }, { "time": 1, "x": 4, "y": 8 } ],
                                   "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 2 } ] } },
              "slots": { "hand": { "attachment": [ { "time": 0.25, "name": "closed" }, { "time": 0.75, "name": null } ],
                                   "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#00000000" } ] } } },
            "spin": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 260 }, { "time": 1, "angle": -80 } ] } } } } }
        """;

    /// <summary>
    /// Quarter turns go through sine and cosine and leave small float errors, so points are
    /// compared within 0.001 and not exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Bones_compose_their_parents_transform_and_attachments_sit_on_their_bone()
    {
        var s = new Skeleton(SkeletonData.FromJson(Rig));
        SkeletonBone hand = s.FindBone("hand")!;
        // The arm sits at (10, 0) and is turned 90 degrees, so 10 along it points up and puts the
        // hand at (10, 10). The constructor has already worked out world transforms, as no update
        // was called.
        Near(new Vector2(10, 10), new Vector2(hand.worldX, hand.worldY), "hand after a quarter turn of the arm");
        Assert.Equal(90f, hand.WorldRotation, 3);

        // The hand picture is offset 1 along the (upward) bone axis: its corners lie around (10, 11).
        SkeletonSlot slot = s.FindSlot("hand")!;
        Assert.Equal("open", slot.attachment!.name);
        Vector2[] q = slot.attachment.WorldCorners(hand);
        // Corners 0 and 2 are diagonal, so their midpoint is the picture's centre.
        Near(new Vector2(10, 11), (q[0] + q[2]) / 2, "centre");
        // Locally the corner is (1 - 2, 0 - 1) = (-1, -1). A quarter turn makes that (1, -1), and
        // adding the hand's (10, 10) gives (11, 9).
        Near(new Vector2(11, 9), q[0], "bottom-left turned a quarter");

        s.bones[0].scaleX = 2;
        s.UpdateWorldTransform();
        // The arm's offset doubles to 20 along x. The hand's offset points up in the root's space,
        // so it stays 10.
        Near(new Vector2(20, 10), new Vector2(hand.worldX, hand.worldY), "the root's scale stretches along x only");
    }

    [Fact]
    public void Animations_key_bones_and_slots_from_the_setup_pose_loop_and_hold()
    {
        var data = SkeletonData.FromJson(Rig);
        var s = new Skeleton(data);
        SkeletonAnimationClip wave = data.FindAnimation("wave")!;
        Assert.Equal(1f, wave.duration);
        SkeletonBone hand = s.FindBone("hand")!;
        SkeletonSlot slot = s.FindSlot("hand")!;

        wave.Apply(s, 0.1f, loop: false);
        s.UpdateWorldTransform();
        // Before the attachment's first key the setup picture stays; before the translation's, the setup place.
        Assert.Equal("open", slot.attachment!.name);
        Assert.Equal(0f, s.bones[0].x);

        wave.Apply(s, 0.5f, loop: false);
        s.UpdateWorldTransform();
        // Keyed angles are added to the setup rotation: 90 plus half of -90 is 45.
        Assert.Equal(45f, s.bones[1].rotation, 3);
        Assert.Equal("closed", slot.attachment!.name);
        Assert.Equal(0.5f, slot.color.a, 3);
        Assert.Equal(1.5f, s.bones[0].scaleX, 3);

        wave.Apply(s, 0.8f, loop: false);
        // The key at 0.75 has a null name, which hides the slot's picture. Apply sets this
        // directly, so no world update is needed before the check.
        Assert.Null(slot.attachment);

        // Past the end the last pose holds; looping wraps round to the start.
        wave.Apply(s, 7f, loop: false);
        s.UpdateWorldTransform();
        // The arm's setup 90 plus the last key's -90 leaves it level.
        Assert.Equal(0f, s.bones[1].rotation, 3);
        // Root moved to (4, 8) and doubled: the arm 20 along, the now level hand 20 further.
        Near(new Vector2(4 + 20 + 20, 8), new Vector2(hand.worldX, hand.worldY), "end pose: moved, doubled, arm level");
        wave.Apply(s, 2.5f, loop: true);
        // 2.5 s wraps to 0.5 s and gives the same 45 as before. Earlier calls must not add up, so
        // each Apply starts again from the setup rotation.
        Assert.Equal(45f, s.bones[1].rotation, 3);

        // Rotation keys turn the short way: 260 to -80 (280) passes 270, not 90.
        data.FindAnimation("spin")!.Apply(s, 0.5f, loop: false);
        // The sum of setup 90 and keyed 270 is stored as 360 and not wrapped to 0.
        Assert.Equal(90f + 270f, s.bones[1].rotation, 3);
    }

    [Fact]
    public void A_skin_swaps_attachments_of_the_same_name_and_falls_back_to_the_default_skin()
    {
        var s = new Skeleton(SkeletonData.FromJson(Rig));
        s.SetSkin("party");
        // The party skin has its own "open" picture for the hand, and choosing the skin replaces
        // the one already showing.
        Assert.Equal("party_hand", s.FindSlot("hand")!.attachment!.spriteName);
        // The party skin has nothing for the body slot, so its picture of width 20 still comes
        // from the default skin.
        Assert.Equal(20f, s.FindSlot("body")!.attachment!.width);
        // "closed" exists only in the default skin and is still found while party is active. An
        // unknown picture or slot returns false instead of throwing.
        Assert.True(s.SetAttachment("hand", "closed"));
        Assert.False(s.SetAttachment("hand", "missing"));
        Assert.False(s.SetAttachment("tail", "closed"));

        Assert.Throws<ArgumentException>(() => s.SetSkin("nope"));
        // The failed SetSkin must leave the party skin in place.
        Assert.Same(s.data.FindSkin("party"), s.skin);
        s.SetSkin("default");
        // Choosing the default skin is represented as null, since lookups end there anyway.
        Assert.Null(s.skin);
        s.SetSlotsToSetupPose();
        // Resetting the slots undoes "closed". The default "open" entry names no sprite, so its
        // own name serves as the sprite name.
        Assert.Equal("open", s.FindSlot("hand")!.attachment!.spriteName);
    }

    /// <summary>
    /// Each row pairs a document with a part of the message it must cause. Parents have to be
    /// listed before their children, so a parent that appears later is refused just like a missing
    /// one; key times may not go backwards.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { """{ "bones": [] }""", "has no bones" },
        { """{ "bones": [ { "name": "a" }, { "name": "a", "parent": "a" } ] }""", "bone 'a' is defined twice" },
        { """{ "bones": [ { "name": "a" }, { "name": "b", "parent": "c" }, { "name": "c", "parent": "a" } ] }""", "names parent 'c', which is not an earlier bone" },
        { """{ "bones": [ { "name": "a" }, { "name": "b" } ] }""", "only the first bone is the root" },
        { """{ "bones": [ { "name": "a", "x": "1" } ] }""", "\"x\" is not a finite number" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "b" } ] }""", "names bone 'b', which does not exist" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "x" } ] }""", "shows attachment 'x', which the default skin lacks" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "teal-ish" } ] }""", "is not a colour" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "x": { "width": 0, "height": 3 } } } } }""", "needs a positive width and height" },
        { """{ "bones": [ { "name": "a" } ], "skins": { "default": { "t": { } } } }""", "names slot 't', which does not exist" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } } }""", "comes before the key ahead of it" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "rotate": [ { "time": -1 } ] } } } } }""", "has a negative time" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "shear": [ { "time": 0 } ] } } } } }""", "unknown timeline 'shear'" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "z": { "rotate": [ { "time": 0 } ] } } } } }""", "keys bone 'z', which does not exist" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "animations": { "m": { "slots": { "s": { "attachment": [ { "time": 0, "name": "ghost" } ] } } } } }""", "which no skin has for this slot" },
        { """[ 1, 2 ]""", "is not an object" },
        { """{ "bones": [ { "name": "a" } """, "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_documents_are_refused_naming_the_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_document_past_the_item_limit_is_refused()
    {
        // One key more than the limit. The times rise from 0, so neither the order check nor the
        // negative time check can refuse the document first.
        string keys = string.Join(",", Enumerable.Range(0, SkeletonData.MaxItems + 1).Select(i => $"{{ \"time\": {i} }}"));
        string json = $$"""{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "rotate": [ {{keys}} ] } } } } }""";
        Assert.Contains("more than", Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(json)).Message);
    }
}

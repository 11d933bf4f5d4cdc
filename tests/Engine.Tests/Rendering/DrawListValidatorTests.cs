/*
 * Checks the validator by building one good quad, spoiling a single thing in it and looking for
 * the matching words in the exception, with the untouched quad and an empty list as the cases that
 * must pass.
 */
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class DrawListValidatorTests
{
    /// <summary>
    /// The change is applied to a finished list of 4 vertices, 6 indices and 1 command, so it is
    /// the only fault the validator can meet.
    /// </summary>
    private static DrawList OneQuad(Action<DrawList>? spoil = null)
    {
        DrawList list = new DrawListBuilder().Quad(new Rect(0, 0, 10, 10), new Color32(255, 255, 255, 255)).List;
        spoil?.Invoke(list);
        return list;
    }

    [Fact]
    public void A_well_formed_list_passes()
    {
        DrawListValidator.Validate(OneQuad());
        DrawListValidator.Validate(new DrawList());
    }

    /// <summary>
    /// The numbers follow from that quad: 12 indices run past its 6, 4 is no multiple of 3, and
    /// vertex 9 lies beyond the last one, 3.
    /// </summary>
    public static TheoryData<string, Action<DrawList>> Faults => new()
    {
        { "uses indices", l => l.Commands[0] = l.Commands[0] with { IndexCount = 12 } },
        { "uses indices", l => l.Commands[0] = l.Commands[0] with { FirstIndex = -1 } },
        { "not whole triangles", l => l.Commands[0] = l.Commands[0] with { IndexCount = 4 } },
        { "points at vertex 9", l => l.Indices[2] = 9 },
        { "points at vertex -1", l => l.Indices[0] = -1 },
        { "stencil reference 0 for Increment", l => l.Commands[0] = l.Commands[0] with { Stencil = StencilOp.Increment, StencilRef = 0 } },
        { "stencil reference 256", l => l.Commands[0] = l.Commands[0] with { StencilRef = 256 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_command_is_refused_with_what_is_wrong(string message, Action<DrawList> spoil)
    {
        var e = Assert.Throws<ArgumentException>(() => DrawListValidator.Validate(OneQuad(spoil)));
        Assert.Contains(message, e.Message);
    }
}

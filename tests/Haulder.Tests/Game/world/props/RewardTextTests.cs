/*
 * Tests the floating reward text: its rise, fade, growth and facing over a two-second life, its
 * return to the pool and its clean restart. Rig builds a world with a tilted main camera and a
 * RewardEffects; the tests spawn through that, pick the effect up from Last and move time on with
 * Steps. The tag stripping and the alpha curve are static functions of RewardEffect and are tested
 * directly, without a world.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.WorldItems.Props;

public sealed class RewardTextTests
{
    // Quarter-second frames add up to whole seconds exactly, so "at 2 s" is a frame of its own.
    private const float Step = 0.25f;

    private static (PropsRig rig, RewardEffects effects, Camera camera) Rig()
    {
        var rig = new PropsRig();
        var cam = new GameObject("Main Camera", rig.World) { Tag = "MainCamera" };
        // Tilted, so that the camera's forward lies off the world axes and an unrotated text could
        // not pass the facing check.
        cam.Transform.SetPositionAndRotation(new Vector3(0, 30, -20), MathUtil.FromEuler(60, 0, 0));
        var camera = cam.AddComponent<Camera>();
        var effects = new GameObject("RewardEffects", rig.World).AddComponent(new RewardEffects { Template = AmbientProps.RewardText });
        rig.Frames(1);
        return (rig, effects, camera);
    }

    private static void Steps(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Step);
    }

    /// <summary>
    /// A scale of zero or less keeps size 1. With scale 2 the size goes evenly from 1 to 2 over the
    /// life, so it is 1 + (2 - 1) × 0.5 = 1.5 after one of the two seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(2f, 1.5f, 2f)]
    public void A_reward_text_rises_three_units_fading_in_and_out_over_two_seconds_and_grows_only_with_a_scale(float scale, float sizeAt1, float sizeAt2)
    {
        var (rig, effects, camera) = Rig();
        using var _ = rig;
        var at = new Vector3(4, 1, 7);
        effects.Spawn(at, "+$500", new Color(0.2f, 1f, 0.3f, 0.5f), scale);
        var effect = effects.Last!;
        var text = effect.Text!;
        Assert.Equal("+$500", text.Text);
        Assert.Equal(-camera.Transform.Forward, effect.Transform.Forward, new Vector3Within(1e-4f));
        Assert.Equal(0f, text.Color.A, 4);

        Steps(rig.World, 4); // 1 s: fully opaque, most of the way up
        // The colour was given with alpha 0.5, yet the text reaches 1: the fade sets alpha by
        // itself and takes only red, green and blue from the caller.
        Assert.Equal(1f, text.Color.A, 4);
        Assert.Equal((0.2f, 1f, 0.3f), (text.Color.R, text.Color.G, text.Color.B));
        // The rise slows towards the top: halfway through its life the text is at sqrt(1 - 0.5²) =
        // 0.866 of 3 units, so from Y = 1 it stands at about 3.598.
        Assert.Equal(at.Y + 3f * MathF.Sqrt(0.75f), effect.Transform.Position.Y, 3);
        Assert.Equal(at.X, effect.Transform.Position.X);
        Assert.Equal(sizeAt1, text.Transform.LocalScale.X, 4);

        Steps(rig.World, 4); // 2 s: 3 up, faded out
        // Eight steps of 0.25 s make exactly 2 s, and the text is still active then; it takes one
        // step more to recycle it.
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.Equal(at.Y + 3f, effect.Transform.Position.Y, 3);
        Assert.Equal(0f, text.Color.A, 3);
        Assert.Equal(sizeAt2, text.Transform.LocalScale.X, 4);
        Assert.Equal(text.Transform.LocalScale, effect.Shadow!.Transform.LocalScale);

        Steps(rig.World, 1); // past its life: back in the pool
        Assert.False(effect.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reused_reward_text_starts_again_from_its_new_place_at_its_first_size()
    {
        var (rig, effects, _) = Rig();
        using var __ = rig;
        effects.Spawn(Vector3.Zero, "+200RP", Color.White, 3f);
        var first = effects.Last!;
        Steps(rig.World, 9);
        Assert.False(first.GameObject.ActiveSelf);

        effects.Spawn(new Vector3(10, 0, 0), "+$1,000", Color.White, 0f);
        // The pool hands back the same object, which grew towards scale 3 in its first use, so
        // elapsed time, size and text must all be set again.
        Assert.Same(first, effects.Last);
        Assert.Equal(0f, first.ElapsedTime);
        Assert.Equal(Vector3.One, first.Text!.Transform.LocalScale);
        Steps(rig.World, 2);
        Assert.Equal(10f, first.Transform.Position.X);
        Assert.Equal(Vector3.One, first.Text.Transform.LocalScale);
        Assert.Equal("+$1,000", first.Text.Text);
    }

    /// <summary>
    /// Colour tags go whatever their case, size tags stay so that the shadow is laid out like the
    /// text, and a lone "&lt;" is kept.
    /// </summary>
    [Theory]
    [InlineData("+$500", "+$500")]
    [InlineData("+200<size=60%><color=#F2C53D>X3</color></size>RP", "+200<size=60%>X3</size>RP")]
    [InlineData("<COLOR=red>a</Color>b<", "ab<")]
    public void The_shadow_keeps_the_size_tags_but_not_the_colours(string text, string shadow) =>
        Assert.Equal(shadow, RewardEffect.WithoutColours(text));

    /// <summary>
    /// Alpha is sin(π × t / life): at 0.5 s of 2 s that is sin(π / 4) = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.7071068f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.7071068f)]
    [InlineData(2f, 0f)]
    public void Alpha_is_the_sine_of_the_share_of_life(float t, float alpha) =>
        Assert.Equal(alpha, RewardEffect.Alpha(t, 2f), 5);

    private sealed class Vector3Within(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal, so they must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

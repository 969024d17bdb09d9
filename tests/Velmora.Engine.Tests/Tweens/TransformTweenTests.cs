/*
 * Checks the ready-made tweens for position, scale, rotation and colour. Each test starts one or
 * two on real objects, steps until they end and compares the result with the goal, looking along
 * the way at what must stay untouched. Values chosen differently for each axis or channel make a
 * stray write visible.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweens;

// The test namespace shares the kit's name; this keeps the kit's class in reach.
#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Tweens = Velmora.Engine.Tweens;
#pragma warning restore IDE0065

public class TransformTweenTests : EngineTest
{
    [Fact]
    public void Move_goes_to_a_world_position_under_a_parent()
    {
        var parent = new GameObject("parent").Transform;
        // With this offset and a scale of 2, world X 12 is 10 + 2 * 1, so the child must end at
        // local X 1. Writing the goal straight into the local position would miss it.
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2f);
        var child = new GameObject("child", parent).Transform;
        var tween = Tweens.Move(child, new Vector3(12, 4, 0), 0.5f);
        StepUntil(() => !tween.IsActive);
        Assert.Equal(12f, child.Position.X, 4);
        Assert.Equal(4f, child.Position.Y, 4);
        Assert.Equal(1f, child.LocalPosition.X, 4);
    }

    [Fact]
    public void MoveX_and_MoveY_run_together_on_their_own_axes()
    {
        var t = new GameObject("t").Transform;
        // Neither tween drives Z, so the 7 must survive both; each must also leave the other's
        // axis alone while they overlap.
        t.LocalPosition = new Vector3(0, 0, 7);
        var x = Tweens.MoveX(t, 3f, 0.5f);
        var y = Tweens.MoveY(t, -2f, 1f);
        StepUntil(() => !x.IsActive);
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.InRange(t.LocalPosition.Y, -1.99f, -0.5f);
        StepUntil(() => !y.IsActive);
        Assert.Equal(new Vector3(3, -2, 7), t.LocalPosition);
    }

    [Fact]
    public void Scale_and_rotate_end_on_their_goals()
    {
        var t = new GameObject("t").Transform;
        // OutBack runs past its goal and returns, so the exact check below needs the last step to
        // land on the goal itself.
        var s = Tweens.Scale(t, 0.25f, 0.3f).SetEase(Ease.OutBack);
        var r = Tweens.Rotate(t, new Vector3(0, 90, 0), 0.3f);
        StepUntil(() => !s.IsActive && !r.IsActive);
        Assert.Equal(new Vector3(0.25f), t.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(t.Rotation, Mathf.Euler(0, 90, 0))) > 0.99999f);
    }

    [Fact]
    public void Fade_changes_only_the_alpha_and_colour_changes_all()
    {
        var a = new GameObject("a").AddComponent<Tint>();
        var b = new GameObject("b").AddComponent<Tint>();
        // Three different colour channels show whether the fade writes anything besides alpha.
        a.Color = new Color(1f, 0.5f, 0.25f, 1f);
        b.Color = Color.White;
        var fade = Tweens.Fade(a, 0f, 0.5f);
        var tint = Tweens.Color(b, new Color(0f, 0f, 1f, 0.5f), 0.5f);
        // 15 frames after the first step are half of the 0.5 s, so alpha is caught between its two
        // ends.
        Step(1 + 15);
        Assert.Equal(1f, a.Color.R);
        Assert.InRange(a.Color.A, 0.01f, 0.99f);
        StepUntil(() => !fade.IsActive && !tint.IsActive);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), a.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), b.Color);
        // The fade takes the component as its target without SetTarget, which is what lets Kill
        // and IsTweening find it by that component.
        Assert.Same(a, fade.Target);
    }
}

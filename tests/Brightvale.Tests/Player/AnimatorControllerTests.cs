/*
 * Checks how the controller turns texts such as "animation,21" into animator parameters, and how
 * it toggles an object's visibility. Build wires one controller to two animators; the tests send
 * texts to the controller and read the values back from the animators. A text with a missing or
 * unreadable value must leave the earlier value in place.
 */
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Player;

public class AnimatorControllerTests
{
    /// <summary>
    /// Both animators start at 7, so an expected 7 means nothing was set. Only the piece after the
    /// first separator counts, so "animation,21,5" gives 21, and the name isn't trimmed, so "
    /// animation,9" finds no match.
    /// </summary>
    [Theory]
    [InlineData("animation,21", 21)]
    [InlineData("animation;21", 21)]
    [InlineData("animation,21,5", 21)]
    [InlineData("animation;21;x", 21)]
    [InlineData("animation,-3", -3)]
    [InlineData("animation,+4", 4)]
    [InlineData("animation,", 7)]
    [InlineData("animation", 7)]
    [InlineData("animation,abc", 7)]
    [InlineData("animation,2.5", 7)]
    [InlineData(" animation,9", 7)]
    [InlineData(",9", 7)]
    public void SetInt_cuts_at_either_separator_and_sets_nothing_without_a_value(string text, int expected)
    {
        using var host = new HeadlessHost();
        var (controller, a, b) = Build();
        controller.SetInt(text);
        Assert.Equal(expected, a.GetInteger("animation"));
        Assert.Equal(expected, b.GetInteger("animation"));
    }

    [Fact]
    public void Float_bool_and_trigger_texts()
    {
        using var host = new HeadlessHost();
        var (controller, a, _) = Build();
        controller.SetFloat("speed;1.25");
        Assert.Equal(1.25f, a.GetFloat("speed"));
        controller.SetFloat("speed,oops");
        Assert.Equal(1.25f, a.GetFloat("speed"));
        controller.SetBool("happy,TRUE");
        Assert.True(a.GetBool("happy"));
        // The flag is true by now, so a bad text that fell back to false would show.
        controller.SetBool("happy,maybe");
        Assert.True(a.GetBool("happy"));
        controller.SetTrigger("wave");
        Assert.True(a.GetTrigger("wave"));
    }

    [Fact]
    public void An_empty_list_does_nothing_and_visibility_swaps()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Lonely");
        // The list of animators is left as the component creates it; the calls below must pass
        // without an exception.
        var controller = o.AddComponent<AnimatorController>();
        controller.SetInt("animation,1");
        controller.SetTrigger("x");
        var thing = new SceneObject("Thing");
        controller.SwapVisibility(thing);
        Assert.False(thing.ActiveSelf);
        controller.SwapVisibility(thing);
        Assert.True(thing.ActiveSelf);
    }

    /// <summary>
    /// B has only the integer, so the float, bool and trigger tests read A alone.
    /// </summary>
    static (AnimatorController, Animator, Animator) Build()
    {
        var o = new SceneObject("Heroine");
        var a = new SceneObject("A").AddComponent<Animator>().AddInteger("animation", 7).AddFloat("speed").AddBool("happy").AddTrigger("wave");
        var b = new SceneObject("B").AddComponent<Animator>().AddInteger("animation", 7);
        var controller = o.AddComponent<AnimatorController>();
        controller.animators = [a, b];
        return (controller, a, b);
    }
}

using System.Globalization;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player;

/// <summary>
/// Sets one animator parameter on every animator of its list from a text "name,value" (or
/// "name;value"), so scenes and sequences can switch the heroine's state with a single string.
/// </summary>
public class AnimatorController : Behaviour
{
    public Animator[] animators = [];

    static readonly char[] Separators = [',', ';'];

    /// <summary>Piece 0 is the name, piece 1 the value text; null when there is no value piece.</summary>
    static (string Name, string? Value) Cut(string text)
    {
        var pieces = text.Split(Separators);
        return (pieces[0], pieces.Length > 1 ? pieces[1] : null);
    }

    public void SetInt(string AnimatorParameterText)
    {
        var (name, value) = Cut(AnimatorParameterText);
        if (value is null || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return;
        foreach (var a in animators) if (a) a.SetInteger(name, v);
    }

    public void SetFloat(string AnimatorParameterText)
    {
        var (name, value) = Cut(AnimatorParameterText);
        if (value is null || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return;
        foreach (var a in animators) if (a) a.SetFloat(name, (float)v);
    }

    public void SetBool(string AnimatorParameterText)
    {
        var (name, value) = Cut(AnimatorParameterText);
        if (value is null || !bool.TryParse(value, out bool v)) return;
        foreach (var a in animators) if (a) a.SetBool(name, v);
    }

    public void SetTrigger(string AnimatorParameterText)
    {
        var (name, _) = Cut(AnimatorParameterText);
        foreach (var a in animators) if (a) a.SetTrigger(name);
    }

    public void SwapVisibility(SceneObject target)
    {
        if (target) target.SetActive(!target.ActiveSelf);
    }
}

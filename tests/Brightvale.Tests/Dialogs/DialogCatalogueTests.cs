using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>What holds for every dialog the game has, each opened on its own over a bare canvas.</summary>
public sealed class DialogCatalogueTests
{
    /// <summary>Every registered template whose root carries a dialog.</summary>
    internal static List<string> DialogPaths()
    {
        using var w = new DialogWorld();
        var paths = new List<string>();
        foreach (var path in Templates.Paths.Where(p => p.StartsWith("Prefabs/Ui/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var o = Open(path);
            if (o.GetComponent<DialogBase>()) paths.Add(path);
            SceneObject.Destroy(o);
            w.Host.Step();
        }
        return paths;
    }

    /// <summary>Opens a dialog the way the game does, with a saved backup so no upload starts.</summary>
    internal static SceneObject Open(string path)
    {
        Params.RestoreID = "ABCD1234";
        Params.RestorePass = "pass";
        Params.RestoreDate = "2026/03/15";
        return DialogBase.Open(path);
    }

    internal static Dictionary<string, string> Texts(SceneObject root)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in root.GetComponentsInChildren<Text>())
            if (t.SceneObject.ActiveInHierarchy) texts[PathOf(t.Transform, root.Transform)] = t.Value;
        return texts;
    }

    internal static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x && x != root; x = x.Parent) parts.Insert(0, x.SceneObject.Name);
        return string.Join('/', parts);
    }

    [Fact]
    public void TheCatalogueHoldsTheDialogsOfEveryScreen()
    {
        var paths = DialogPaths();
        foreach (var p in new[] { DialogContinue.TemplatePath, DialogGameStartCharge.TemplatePath, DialogStart.TemplatePath,
                     DialogAppQuit.TemplatePath, ShopKind.HL.BuyErrorTemplate, ShopKind.Lv3.BuyFinishTemplate, DialogRestore.TemplatePath })
            Assert.Contains(p, paths);
    }

    // A dialog is drawn in the frame that opened it, before its first frame's work: whatever it
    // shows then must already be its texts, never an empty heading filled one frame later.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryDialogIsCompleteInTheFrameThatOpensIt(int language)
    {
        var late = new List<string>();
        foreach (var path in DialogPaths())
        {
            using var w = new DialogWorld(language);
            var d = Open(path);
            var drawn = Texts(d);
            w.Host.Step();
            if (!d) continue;
            foreach (var (at, value) in Texts(d))
                if (!drawn.TryGetValue(at, out var before) || before != value)
                    late.Add($"{path} {at}: \"{before}\" then \"{value}\"");
        }
        Assert.True(late.Count == 0, string.Join("\n", late));
    }

    // Stacked dialogs: the panel of the one on top hides the texts of the one beneath.
    [Fact]
    public void EveryPanelThatCarriesTextIsOpaque()
    {
        var seeThrough = new List<string>();
        foreach (var path in DialogPaths())
        {
            using var w = new DialogWorld();
            var d = Open(path);
            foreach (var img in d.GetComponentsInChildren<Image>())
            {
                if (img.SceneObject == d || img.Color.A >= 1f || img.Color.A <= 0f) continue; // the backdrop; clear hit areas
                if (img.SceneObject.GetComponentsInChildren<Text>().Any(t => t.Value.Length > 0))
                    seeThrough.Add($"{path} {PathOf(img.Transform, d.Transform)} alpha {img.Color.A:0.00}");
            }
        }
        Assert.True(seeThrough.Count == 0, string.Join("\n", seeThrough));
    }
}

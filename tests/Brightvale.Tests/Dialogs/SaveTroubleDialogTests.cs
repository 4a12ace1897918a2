using Brightvale.Desktop;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Storage;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>
/// The dialogs that speak of a save that takes no writes, in every language, laid out as the layout
/// tests lay every dialog out: the quit dialog's line on the changes held, and a restore the save
/// could not take. Why the save takes none is made as the store tests make it (<see cref="NoWrites"/>).
/// </summary>
public sealed class SaveTroubleDialogTests
{
    // The dialogs' world's save taking no writes for the reason given, with two changes made since.
    static SaveTakingNoWrites Refusing(NoWrites why)
    {
        var refusing = new SaveTakingNoWrites(why);
        KeyValueStore.SetInt("CoinCount", 50);
        KeyValueStore.SetInt("LevelNo", 2);
        Assert.Equal(2, KeyValueStore.UnsavedCount);
        return refusing;
    }

    static string[] QuitWords(NoWrites why) => why switch
    {
        NoWrites.DiskFull => Localize.QuitHeldDiskFullText,
        NoWrites.ReadOnly => Localize.QuitHeldReadOnlyText,
        NoWrites.LogUnread => Localize.QuitLostLogUnreadText,
        NoWrites.NotOpened => Localize.QuitLostNotOpenedText,
        _ => Localize.QuitHeldCannotSaveText,
    };

    [Theory]
    [InlineData(NoWrites.DiskFull)]
    [InlineData(NoWrites.ReadOnly)]
    [InlineData(NoWrites.CannotWrite)]
    [InlineData(NoWrites.LogUnread)]
    [InlineData(NoWrites.NotOpened)]
    public void TheQuitDialogSaysHowManyChangesAreHeldAndWhyInEveryLanguage(NoWrites why)
    {
        var (width, height) = WindowFit.Fit(1280, 720, 1024, 600);
        var faults = new List<string>();
        for (int language = 0; language < Localize.LanguageCount; language++)
            foreach (var (w0, h0) in new[] { (1280, 720), (width, height) })
            {
                using var w = new DialogWorld(language, w0, h0);
                using var refusing = Refusing(why);
                var d = w.Open(DialogAppQuit.TemplatePath);
                var at = $"{(Localize.LanguageType)language} {w0}x{h0}";
                var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, QuitWords(why)[language], 2);
                if (DialogWorld.TextAt(d, "Line/Text2") != expected) faults.Add($"{at}: \"{DialogWorld.TextAt(d, "Line/Text2")}\"");
                faults.AddRange(TextFit.Overflows(d).Select(o => $"{at} {o}"));
                faults.AddRange(Crowding.Clashes(d).Select(c => $"{at} {c}"));
                foreach (var s in d.GetComponentsInChildren<Selectable>())
                {
                    var b = RectTransform.Of(s.SceneObject).ScreenBounds;
                    if (b.XMin < -0.5f || b.YMin < -0.5f || b.XMax > w0 + 0.5f || b.YMax > h0 + 0.5f) faults.Add($"{at} {s.SceneObject.Name} off the screen at {b}");
                }
                // No still quits the dialog only.
                w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonNo");
                if (SceneObject.Find(DialogAppQuit.InstanceName) != null || w.Host.QuitRequested) faults.Add($"{at}: No did not only close it");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void WithNothingHeldTheQuitDialogAsksOnlyItsQuestion()
    {
        using var w = new DialogWorld();
        var d = w.Open(DialogAppQuit.TemplatePath);
        Assert.Null(d.Transform.Find("Line/Text2"));
        Assert.Equal(Localize.DialogAppQuitText[1], DialogWorld.TextAt(d, "Line/Text"));
    }

    // A backup restores only on the day it was made, so a refusal promises a later restore for today alone.
    [Theory]
    [InlineData(0, "今日中")]
    [InlineData(1, "today")]
    [InlineData(2, "今天内")]
    [InlineData(3, "今天內")]
    [InlineData(4, "hoy")]
    public void ARefusedRestorePromisesItsBackupForTodayOnly(int language, string today)
    {
        foreach (var words in new[] { Localize.RestoreDiskFullError[language], Localize.RestoreNotSavedError[language] })
            Assert.Contains(today, words, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(NoWrites.DiskFull)]
    [InlineData(NoWrites.ReadOnly)]
    [InlineData(NoWrites.CannotWrite)]
    public void ARestoreTheSaveCouldNotTakeSaysWhyInEveryLanguage(NoWrites why)
    {
        var faults = new List<string>();
        for (int language = 0; language < Localize.LanguageCount; language++)
        {
            using var w = new DialogWorld(language);
            using var refusing = Refusing(why);
            Params.isRestoreError = Params.RestoreNotSaved;
            var d = w.Open(DialogRestoreError.TemplatePath);
            w.Host.StepSeconds(0.5);
            var words = why == NoWrites.DiskFull
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize.RestoreDiskFullError[language], Path.GetFileName(KeyValueStore.Folder))
                : Localize.RestoreNotSavedError[language];
            if (DialogWorld.TextAt(d, "Line/Text") != words) faults.Add($"{(Localize.LanguageType)language}: \"{DialogWorld.TextAt(d, "Line/Text")}\"");
            faults.AddRange(TextFit.Overflows(d).Select(o => $"{(Localize.LanguageType)language} {o}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

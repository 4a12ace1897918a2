using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;

namespace Brightvale.Engine.Hosting;

/// <summary>What start-up found: whether the save is on disk, and what the player was told.</summary>
public sealed record StartupReport(bool StoreOpen, bool StoreReset, string? MovedAsidePath, string? Notice);

/// <summary>
/// The engine's start-up: opens the save, reads the settings and readies the phone-service
/// stand-ins. The desktop program calls it once the host exists and before the first scene.
/// A save that could not be read is moved aside and the player is told where it went; a healthy save
/// that can only be read is played from with a notice that progress will not be saved; a save that
/// cannot be opened at all leaves the game running in memory, with a notice, rather than not at all.
/// </summary>
public static class GameStartup
{
    static Task? opening;

    /// <summary>
    /// Starts opening the save on a worker, so that it happens while the window is being made;
    /// <see cref="Init"/> waits for it and reports it as if it had opened the save itself.
    /// </summary>
    public static void OpenSaveAhead() => opening ??= Task.Run(() => KeyValueStore.Open());

    public static StartupReport Init()
    {
        bool open = false;
        string? notice = null;
        try
        {
            var pending = opening;
            opening = null;
            if (pending != null) pending.GetAwaiter().GetResult();
            else KeyValueStore.Open();
            StartupTimeline.Mark("save open");
            open = true;
        }
        catch (StoreException e)
        {
            Log.Error($"save not opened, progress stays in memory this run: {e.Message}");
            notice = Notices.Words(SaveNotice.NotOpened);
        }

        Settings.Reload();
        var settings = Settings.Current;

        // The stand-ins answer only once initialised, as the phone SDKs do; the game's own
        // initialise calls later are harmless repeats.
        PhoneServices.AdMob.Initialize(settings.AdMob.AppId);
        PhoneServices.AppLovin.InitializeSdk();
        PhoneServices.TavrinAds.Initialize(settings.TavrinAds.AppId);

        if (open && KeyValueStore.WasReset)
            notice = Notices.Words(SaveNotice.Reset);
        else if (open && KeyValueStore.IsReadOnly)
            notice = KeyValueStore.NotSavingNotice(SaveNotice.ReadOnly);
        // A save that may only be read now can take writes later in the run: that notice is taken back then.
        if (notice != null && open && KeyValueStore.IsReadOnly) KeyValueStore.ShowNotSaving(notice);
        else if (notice != null) Notices.Show(notice);

        Log.Info(open ? $"save: {KeyValueStore.FilePath}{(KeyValueStore.IsReadOnly ? " (read only)" : "")}" : "save: in memory only");
        return new StartupReport(open, open && KeyValueStore.WasReset, open ? KeyValueStore.MovedAsidePath : null, notice);
    }
}

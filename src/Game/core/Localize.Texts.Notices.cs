/*
 * Supplies the wording for problems with the saved game. A module initializer hands
 * SaveNoticeWords to the engine's Notices; when called with a kind and a name, it picks a
 * language, gets the table for the kind from SaveNoticeTable and fills in the name. The tables are
 * indexed by language in the order Japanese, English, Simplified Chinese, Traditional Chinese,
 * Spanish, so each needs all five texts in that order.
 */
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;

namespace Brightvale.Game.Core;

// The save notices the engine shows, in every language; {0} is the data folder's name, or for a
// notice about one file the folder's and the file's ("brightvale/save.db").
public partial class Localize
{
    /// <summary>
    /// Has no {0}; string.Format ignores the surplus name, so the caller can pass one for any kind.
    /// </summary>
    public static readonly string[] SaveNotOpenedText =
    [
        "セーブデータを開けませんでした。プレイはできますが、今回の進行は保存されません。",
        "Your saved game could not be opened. You can play, but progress will not be saved this time.",
        "无法打开存档。可以继续游戏，但本次进度不会保存。",
        "無法開啟存檔。可以繼續遊戲，但本次進度不會儲存。",
        "No se pudo abrir la partida guardada. Puedes jugar, pero esta vez no se guardará el progreso.",
    ];

    /// <summary>
    /// Here {0} tells the player where the old file was kept, so the name passed has to be the
    /// folder's.
    /// </summary>
    public static readonly string[] SaveResetText =
    [
        "セーブデータを読み込めなかったため、新しく始めました。元のファイルは「{0}」フォルダに残してあります。",
        "Your saved game could not be read, so a fresh one was started. The old file was kept in the \"{0}\" folder.",
        "无法读取存档，已重新开始。原文件保留在“{0}”文件夹中。",
        "無法讀取存檔，已重新開始。原檔案保留在「{0}」資料夾中。",
        "No se pudo leer la partida guardada, así que se empezó una nueva. El archivo anterior se guardó en la carpeta \"{0}\".",
    ];

    /// <summary>
    /// Used when the save was read but the folder refuses writes; SaveReadOnlyFileText covers a
    /// single file and SaveReadOnlyMediaText the whole disk.
    /// </summary>
    public static readonly string[] SaveReadOnlyText =
    [
        "セーブデータを読み込みましたが、「{0}」フォルダに書き込めません。今回の進行は保存されません。",
        "Your saved game was loaded, but the \"{0}\" folder cannot be written. Progress will not be saved this time.",
        "已读取存档，但无法写入“{0}”文件夹。本次进度不会保存。",
        "已讀取存檔，但無法寫入「{0}」資料夾。本次進度不會儲存。",
        "Se cargó la partida guardada, pero no se puede escribir en la carpeta \"{0}\". Esta vez no se guardará el progreso.",
    ];

    /// <summary>
    /// Also the fallback for kinds without a table of their own, so it names no cause, file or
    /// folder and stays true whichever failure led here.
    /// </summary>
    public static readonly string[] SaveCannotSaveText =
    [
        "進行を保存できません。プレイは続けられますが、ここからの進行はゲームを閉じると失われます。",
        "Progress cannot be saved. You can keep playing, but what you do from now on will be lost when the game closes.",
        "无法保存进度。可以继续游戏，但从现在起的进度会在关闭游戏时丢失。",
        "無法儲存進度。可以繼續遊戲，但從現在起的進度會在關閉遊戲時遺失。",
        "No se puede guardar el progreso. Puedes seguir jugando, pero lo que hagas a partir de ahora se perderá al cerrar el juego.",
    ];

    /// <summary>
    /// {0} is a file here, not a folder. Unlike the notices that say "this time", it promises
    /// saving again once the file may be written.
    /// </summary>
    public static readonly string[] SaveReadOnlyFileText =
    [
        "セーブデータを読み込みましたが、「{0}」は読み取り専用です。書き込みを許可するまで進行は保存されません。",
        "Your saved game was loaded, but \"{0}\" may only be read. Progress will not be saved until it may be written.",
        "已读取存档，但“{0}”为只读。在允许写入之前，进度不会保存。",
        "已讀取存檔，但「{0}」為唯讀。在允許寫入之前，進度不會儲存。",
        "Se cargó la partida guardada, pero \"{0}\" es de solo lectura. El progreso no se guardará hasta que se pueda escribir.",
    ];

    /// <summary>
    /// The wording must keep telling the player not to delete the file: it may hold progress that
    /// has not reached the save.
    /// </summary>
    public static readonly string[] SaveReadOnlyJournalText =
    [
        "セーブデータを読み込みましたが、その横の「{0}」が読み取り専用です。書き込みを許可し、削除しないでください（未保存の進行が入っていることがあります）。今回の進行は保存されません。",
        "Your saved game was loaded, but \"{0}\" beside it may only be read. Make it writable and keep it: it may hold progress not yet in the save. Progress will not be saved this time.",
        "已读取存档，但旁边的“{0}”为只读。请允许写入并保留该文件：其中可能有尚未存入存档的进度。本次进度不会保存。",
        "已讀取存檔，但旁邊的「{0}」為唯讀。請允許寫入並保留該檔案：其中可能有尚未存入存檔的進度。本次進度不會儲存。",
        "Se cargó la partida guardada, pero \"{0}\" junto a ella es de solo lectura. Permite escribir en él y consérvalo: puede tener progreso que aún no está en la partida. Esta vez no se guardará el progreso.",
    ];

    /// <summary>
    /// Says saving resumes when there is room, while SaveDiskFullLogUnreadText gives up saving for
    /// this session because the latest progress could not be read.
    /// </summary>
    public static readonly string[] SaveDiskFullText =
    [
        "「{0}」フォルダのあるディスクがいっぱいです。プレイは続けられますが、空きができるまで進行は保存されません。",
        "The disk that holds the \"{0}\" folder is full. You can keep playing, but progress will not be saved until there is room.",
        "“{0}”文件夹所在的磁盘已满。可以继续游戏，但在腾出空间之前进度不会保存。",
        "「{0}」資料夾所在的磁碟已滿。可以繼續遊戲，但在騰出空間之前進度不會儲存。",
        "El disco que contiene la carpeta \"{0}\" está lleno. Puedes seguir jugando, pero el progreso no se guardará hasta que haya espacio.",
    ];

    public static readonly string[] SaveDiskFullLogUnreadText =
    [
        "「{0}」フォルダのあるディスクがいっぱいのため、最新の進行を読み込めませんでした。その進行は残してあります。プレイはできますが、今回の進行は保存されません。",
        "The disk that holds the \"{0}\" folder is full, so your latest progress could not be read. It is kept. You can play, but progress will not be saved this time.",
        "“{0}”文件夹所在的磁盘已满，无法读取最新的进度。该进度已保留。可以继续游戏，但本次进度不会保存。",
        "「{0}」資料夾所在的磁碟已滿，無法讀取最新的進度。該進度已保留。可以繼續遊戲，但本次進度不會儲存。",
        "El disco que contiene la carpeta \"{0}\" está lleno, así que no se pudo leer el progreso más reciente. Se ha conservado. Puedes jugar, pero esta vez no se guardará el progreso.",
    ];

    public static readonly string[] SaveReadOnlyMediaText =
    [
        "セーブデータを読み込みましたが、「{0}」フォルダのあるディスクは読み取り専用です。今回の進行は保存されません。",
        "Your saved game was loaded, but the disk that holds the \"{0}\" folder may only be read. Progress will not be saved this time.",
        "已读取存档，但“{0}”文件夹所在的磁盘为只读。本次进度不会保存。",
        "已讀取存檔，但「{0}」資料夾所在的磁碟為唯讀。本次進度不會儲存。",
        "Se cargó la partida guardada, pero el disco que contiene la carpeta \"{0}\" es de solo lectura. Esta vez no se guardará el progreso.",
    ];

    /// <summary>
    /// Differs from SaveReadOnlyMediaText in that the latest progress is missing from what was
    /// loaded, so the text assures the player that it is kept and will return.
    /// </summary>
    public static readonly string[] SaveReadOnlyMediaLogUnreadText =
    [
        "「{0}」フォルダのあるディスクが読み取り専用のため、最新の進行を読み込めませんでした。その進行は残してあり、ディスクに書き込めるようになれば戻ります。プレイはできますが、今回の進行は保存されません。",
        "The disk that holds the \"{0}\" folder may only be read, so your latest progress could not be read. It is kept, and will be there once the disk may be written. You can play, but progress will not be saved this time.",
        "“{0}”文件夹所在的磁盘为只读，无法读取最新的进度。该进度已保留，磁盘可以写入后就会回来。可以继续游戏，但本次进度不会保存。",
        "「{0}」資料夾所在的磁碟為唯讀，無法讀取最新的進度。該進度已保留，磁碟可以寫入後就會回來。可以繼續遊戲，但本次進度不會儲存。",
        "El disco que contiene la carpeta \"{0}\" es de solo lectura, así que no se pudo leer el progreso más reciente. Se ha conservado y estará ahí cuando se pueda escribir en el disco. Puedes jugar, pero esta vez no se guardará el progreso.",
    ];

    /// <summary>
    /// A kind without an arm gets the general text instead of an exception, so a newly added
    /// SaveNotice value shows no specific words until it is given an arm here.
    /// </summary>
    static string[] SaveNoticeTable(SaveNotice kind) => kind switch
    {
        SaveNotice.NotOpened => SaveNotOpenedText,
        SaveNotice.Reset => SaveResetText,
        SaveNotice.ReadOnly => SaveReadOnlyText,
        SaveNotice.ReadOnlyFile => SaveReadOnlyFileText,
        SaveNotice.ReadOnlyJournal => SaveReadOnlyJournalText,
        SaveNotice.DiskFull => SaveDiskFullText,
        SaveNotice.DiskFullLogUnread => SaveDiskFullLogUnreadText,
        SaveNotice.ReadOnlyMedia => SaveReadOnlyMediaText,
        SaveNotice.ReadOnlyMediaLogUnread => SaveReadOnlyMediaLogUnreadText,
        _ => SaveCannotSaveText,
    };

    /// <summary>
    /// A save notice in the language the screens speak; at start-up, before a scene's core objects
    /// have chosen it, the one the settings or the device give.
    /// </summary>
    public static string SaveNoticeWords(SaveNotice kind, string name)
    {
        // HasCurrent is tested first, so the component search runs only when there is a world to
        // search. Until a Localize component exists, Language is not relied on.
        bool chosen = World.HasCurrent && Brightvale.Engine.Scenes.SceneObject.FindComponent<Localize>("Localize") != null;
        // The clamp keeps a Language outside the range from indexing past the table. The value
        // from ChooseLanguage is cast and used as it is, so its numbers must follow the order of
        // the texts.
        int language = chosen ? Math.Clamp(Language, 0, LanguageCount - 1) : (int)ChooseLanguage(DeviceLanguage());
        // With SaveNotice.ReadOnlyFile, language 1 and "brightvale/save.db", the result starts:
        // Your saved game was loaded, but "brightvale/save.db" may only be read. Braces within
        // name are harmless, being inserted and not parsed, but a literal brace in a table text
        // would have to be doubled.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, SaveNoticeTable(kind)[language], name);
    }

    /// <summary>True for the reasons that are a full disk, whatever else the notice says.</summary>
    public static bool IsDiskFull(SaveNotice? kind) => kind is SaveNotice.DiskFull or SaveNotice.DiskFullLogUnread;

    /// <summary>
    /// The runtime calls this before other code in the module is used, so the words are in place
    /// even for a notice raised while the save is first opened, with no start-up call to remember.
    /// The attribute requires a static, parameterless method returning void.
    /// </summary>
    [ModuleInitializer]
    internal static void GiveSaveWords() => Notices.SaveWords = SaveNoticeWords;
}

/*
 * Holds the words for moving user data to another device by backup and restore, with an ID, a
 * password and an expiry date. Most entries go through E, so Chinese and Spanish players read the
 * English; the two about a restore that could not be saved go through T and are worded in all five
 * languages, since they tell the player what became of the data.
 */
namespace Brightvale.Game.Core;

// Texts of the data transfer (backup and restore) and the time-out dialog; only Japanese differs.
public partial class Localize
{
    public static readonly string[] Migrate = E("ユーザーデータの移行", "Migrate user data");
    /// <summary>
    /// The player makes up the password here and has to give it again at RestoreDialogText, along
    /// with the restore ID.
    /// </summary>
    public static readonly string[] MigrateDialogText = E(
        "ユーザーデータの移行を行います\n復元に使用するパスワードを作成してください",
        "Create a restore password.");
    public static readonly string[] RestoreId = E("復元ID", "Restore ID");
    public static readonly string[] RestorePassword = E("復元パスワード", "Restore password");
    public static readonly string[] Expiration = E("有効期限", "Expiration date");
    public static readonly string[] RestorePasswordInput = E("復元パスワードを入力してください。", "Please enter restore password.");
    public static readonly string[] CreateNew = E("作り直す", "Re-create");
    public static readonly string[] TimeOut = E("タイムアウト", "Time out");
    public static readonly string[] CommunicationError = E("通信できません。", "Communication is not possible.");
    public static readonly string[] Restore = E("ユーザーデータの復元", "Restore user data");
    public static readonly string[] RestoreDialogText = E(
        "ユーザーデータの復元を行います\n復元に使用するID、パスワードを入力してください",
        "Please enter ID and password to use for restoration.");
    /// <summary>
    /// Gives no reason; the three texts after it tell a wrong ID, a wrong password and an expired
    /// backup apart, so the player knows whether typing again can help.
    /// </summary>
    public static readonly string[] RestoreError = E("復元できません", "Can not restore");
    public static readonly string[] RestoreIdError = E("復元IDが正しくありません。", "Restore ID is invalid.");
    public static readonly string[] RestorePassError = E("復元パスワードが間違っています。", "Restore Password is incorrect.");
    public static readonly string[] RestoreExpiredError = E("有効期限が切れています。", "Expired.");
    public static readonly string[] RestoreRestored = E("復元しました。", "Restored.");

    // A restore the save could not take: the save stays as it was, the backup on the server, and
    // it restores only on the day it was made, so the words promise today alone. {0} is the data folder's name.
    public static readonly string[] RestoreDiskFullError = T(
        "「{0}」フォルダのあるディスクがいっぱいのため、復元したデータを保存できませんでした。今のデータはそのままです。今日中に空きができれば、このバックアップを復元できます。",
        "The disk that holds the \"{0}\" folder is full, so the restored data could not be saved. Your data is as it was. The backup can still be restored today, once there is room.",
        "“{0}”文件夹所在的磁盘已满，无法保存恢复的数据。现有数据保持不变。今天内腾出空间后，仍可恢复此备份。",
        "「{0}」資料夾所在的磁碟已滿，無法儲存復原的資料。現有資料保持不變。今天內騰出空間後，仍可復原此備份。",
        "El disco que contiene la carpeta \"{0}\" está lleno, así que no se pudieron guardar los datos restaurados. Tus datos siguen como estaban. La copia aún se podrá restaurar hoy, cuando haya espacio.");
    /// <summary>
    /// For a failed save whose cause is not a full disk, so it names neither the folder nor lack of
    /// space and has no {0}. It states that nothing was changed, which holds only if the old data
    /// is still in place when it is shown.
    /// </summary>
    public static readonly string[] RestoreNotSavedError = T(
        "復元したデータを保存できなかったため、何も変えていません。今日中にデータを保存できるようになれば、このバックアップを復元できます。",
        "The restored data could not be saved here, so nothing was changed. The backup can still be restored today, once your data can be saved.",
        "无法保存恢复的数据，因此未做任何更改。今天内可以保存数据后，仍可恢复此备份。",
        "無法儲存復原的資料，因此未做任何變更。今天內可以儲存資料後，仍可復原此備份。",
        "No se pudieron guardar los datos restaurados, así que no se cambió nada. La copia aún se podrá restaurar hoy, cuando se puedan guardar los datos.");
}

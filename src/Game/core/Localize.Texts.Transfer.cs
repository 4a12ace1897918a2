namespace Brightvale.Game.Core;

// Texts of the data transfer (backup and restore) and the time-out dialog; only Japanese differs.
public partial class Localize
{
    public static readonly string[] Migrate = E("ユーザーデータの移行", "Migrate user data");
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
    public static readonly string[] RestoreError = E("復元できません", "Can not restore");
    public static readonly string[] RestoreIdError = E("復元IDが正しくありません。", "Restore ID is invalid.");
    public static readonly string[] RestorePassError = E("復元パスワードが間違っています。", "Restore Password is incorrect.");
    public static readonly string[] RestoreExpiredError = E("有効期限が切れています。", "Expired.");
    public static readonly string[] RestoreRestored = E("復元しました。", "Restored.");
}

/*
 * Holds the words of the tutorial, the quit and continue questions, the presents and the settings,
 * one array per text. T takes five strings and E repeats its English one, so either way an array
 * has one entry per LanguageType value, in that order, and Language is the index. All languages
 * are in memory together, so a change of language needs a new lookup but no rebuilding. The arrays
 * are filled once, at class initialization; readonly protects only the reference, so writing to an
 * entry would change it for later readers. Texts with {0} are templates that need a value put in
 * before display.
 */
namespace Brightvale.Game.Core;

// Texts of the tutorial, the game screen's dialogs, the presents and the title's settings.
public partial class Localize
{
    // ---- tutorial ----
    public static readonly string[] UiTutorial00Text = T(
        "画面の左側をスワイプして移動します。",
        "Swipe left screen to move.",
        "滑动屏幕左侧进行移动。",
        "滑動螢幕左側進行移動。",
        "Desliza el lado izquierdo de la pantalla para moverte.");

    public static readonly string[] UiTutorial01Text = T(
        "移動の速さを調整します。",
        "Adjust the speed of moving.",
        "调整移动的速度。",
        "調整移動的速度。",
        "Ajusta la velocidad de movimiento.");

    /// <summary>
    /// The wording states rules of the game: rapid fire while the button is held, and unlimited
    /// ammunition. If either rule changes, all five strings have to change with it. Each language
    /// is broken into the same three lines, which keeps the height of the text alike.
    /// </summary>
    public static readonly string[] UiTutorial02Text = T(
        "バルカンで敵を倒しましょう。\nボタンを押している間、バルカンを連射します。\n弾数に制限はありません。",
        "Use the vulcan to defeat the enemy.\nVulcan is fired continuously while holding the button.\nThere is no limit to ammunition.",
        "用火神炮击败敌人吧。\n按住按钮期间会连续发射火神炮。\n弹药没有限制。",
        "用火神砲擊敗敵人吧。\n按住按鈕期間會連續發射火神砲。\n彈藥沒有限制。",
        "Usa el cañón vulcan para derrotar al enemigo.\nEl vulcan dispara sin parar mientras mantienes pulsado el botón.\nLa munición es ilimitada.");

    /// <summary>
    /// Has to be shown before UiTutorial04Text, which opens with "Once you lock on" and so takes
    /// this step as done.
    /// </summary>
    public static readonly string[] UiTutorial03Text = T(
        "照準を敵に合わせるとロックオンします。\nロックオンしましょう。",
        "Align with enemies to lock on.\nLock on.",
        "将准星对准敌人即可锁定。\n试着锁定敌人吧。",
        "將準星對準敵人即可鎖定。\n試著鎖定敵人吧。",
        "Apunta a los enemigos para fijarlos.\nFija un objetivo.");

    /// <summary>
    /// The second line warns that a laser fired without a lock misses, so a player who skipped the
    /// lock-on step learns why nothing was hit.
    /// </summary>
    public static readonly string[] UiTutorial04Text = T(
        "ロックオンしたら、ホーミングレーザーで敵を倒しましょう。\nロックオンせずにホーミングレーザーを撃っても、敵には当たりません。",
        "Once you lock on, use the homing laser to defeat the enemy.\nIf the homing laser is fired without locking on first, it won't hit the enemy.",
        "锁定之后，用追踪激光击败敌人吧。\n如果没有先锁定就发射追踪激光，将无法击中敌人。",
        "鎖定之後，用追蹤雷射擊敗敵人吧。\n如果沒有先鎖定就發射追蹤雷射，將無法擊中敵人。",
        "Cuando fijes un objetivo, usa el láser teledirigido para derrotarlo.\nSi disparas el láser teledirigido sin fijar antes, no alcanzará al enemigo.");

    /// <summary>
    /// Joins two rules that pull against each other: each shot costs energy, yet only repeated hits
    /// build a combo. It relies on the player knowing the homing laser from UiTutorial04Text.
    /// </summary>
    public static readonly string[] UiTutorial05Text = T(
        "ホーミングレーザーを撃つとエネルギーを消費します。\nエネルギーがなくなると撃てなくなるので注意しましょう。\nホーミングレーザーを続けて当てるとコンボになります。",
        "Firing a homing laser consumes energy.\nYou will not be able to shoot when out of energy, so be careful.\nMake a combo by hitting the enemy continuously with the homing laser.",
        "发射追踪激光会消耗能量。\n能量耗尽后就无法发射，请多加注意。\n用追踪激光连续击中敌人即可形成连击。",
        "發射追蹤雷射會消耗能量。\n能量耗盡後就無法發射，請多加注意。\n用追蹤雷射連續擊中敵人即可形成連擊。",
        "Disparar el láser teledirigido consume energía.\nSin energía no podrás disparar, así que ten cuidado.\nEncadena un combo alcanzando al enemigo una y otra vez con el láser teledirigido.");

    /// <summary>
    /// Closes the tutorial and teaches nothing itself, so the text of a new lesson belongs before
    /// it in the sequence.
    /// </summary>
    public static readonly string[] UiTutorial06Text = T(
        "チュートリアルは以上です。",
        "This is the end of the tutorial.",
        "教程到此结束。",
        "教學到此結束。",
        "Aquí termina el tutorial.");

    /// <summary>
    /// Names the value alone; SpeedSettingText names the act of adjusting it, so the two are not
    /// interchangeable in languages such as Chinese, where the word order differs.
    /// </summary>
    public static readonly string[] SpeedText = T("移動速度", "Movement speed", "移动速度", "移動速度", "Velocidad de movimiento");
    public static readonly string[] AgainText = T("もう一度", "again", "再来一次", "再來一次", "otra vez");
    public static readonly string[] TutorialText = T("チュートリアル", "Tutorial", "教程", "教學", "Tutorial");
    public static readonly string[] SpeedSettingText = T("移動速度の調整", "Movement speed adjustment", "调整移动速度", "調整移動速度", "Ajuste de la velocidad de movimiento");

    // ---- quit, continue, yes and no ----
    public static readonly string[] DialogAppQuitIconText = T("アプリの終了", "Quit application", "退出应用", "退出應用程式", "Salir de la aplicación");
    /// <summary>
    /// Phrased so that YesText means quitting and NoText means staying. A rewording that turns the
    /// question round, such as "Keep playing?", would swap the meaning of the answers.
    /// </summary>
    public static readonly string[] DialogAppQuitText = T("アプリを終了しますか？", "Quit the application？", "要退出应用吗？", "要退出應用程式嗎？", "¿Quieres salir de la aplicación?");

    // Below the quit question while the save holds changes it could not take; {0} is how many.
    public static readonly string[] QuitHeldDiskFullText = T(
        "未保存の変更：{0}件。ディスクがいっぱいのため、今終了すると失われます。",
        "Unsaved changes: {0}. The disk is full, so they will be lost if you quit now.",
        "未保存的更改：{0} 项。磁盘已满，现在退出将会丢失。",
        "未儲存的變更：{0} 項。磁碟已滿，現在退出將會遺失。",
        "Cambios sin guardar: {0}. El disco está lleno, así que se perderán si sales ahora.");
    /// <summary>
    /// Differs from the disk-full text only in the cause: freeing space would not help here, so the
    /// player must not be told that the disk is full. With 3 put in for {0}, the English begins
    /// "Unsaved changes: 3."
    /// </summary>
    public static readonly string[] QuitHeldReadOnlyText = T(
        "未保存の変更：{0}件。セーブデータが読み取り専用のため、今終了すると失われます。",
        "Unsaved changes: {0}. The save may only be read here, so they will be lost if you quit now.",
        "未保存的更改：{0} 项。存档为只读，现在退出将会丢失。",
        "未儲存的變更：{0} 項。存檔為唯讀，現在退出將會遺失。",
        "Cambios sin guardar: {0}. La partida guardada es de solo lectura, así que se perderán si sales ahora.");
    /// <summary>
    /// Names no cause beyond the failed write, so it fits where neither a full disk nor a read-only
    /// save can be given as the reason.
    /// </summary>
    public static readonly string[] QuitHeldCannotSaveText = T(
        "未保存の変更：{0}件。セーブデータに書き込めないため、今終了すると失われます。",
        "Unsaved changes: {0}. The save cannot be written, so they will be lost if you quit now.",
        "未保存的更改：{0} 项。无法写入存档，现在退出将会丢失。",
        "未儲存的變更：{0} 項。無法寫入存檔，現在退出將會遺失。",
        "Cambios sin guardar: {0}. No se puede escribir la partida guardada, así que se perderán si sales ahora.");
    // Nothing of the run reaches a file: every change since the start is lost by quitting.
    public static readonly string[] QuitLostLogUnreadText = T(
        "未保存の変更：{0}件。最新の進行を読み込めなかったため、今回のプレイは保存されず、終了すると失われます。",
        "Unsaved changes: {0}. Your latest progress could not be read, so nothing of this session is saved: they will be lost when you quit.",
        "未保存的更改：{0} 项。无法读取最新的进度，本次游戏不会保存，退出后将会丢失。",
        "未儲存的變更：{0} 項。無法讀取最新的進度，本次遊戲不會儲存，退出後將會遺失。",
        "Cambios sin guardar: {0}. No se pudo leer el progreso más reciente, así que esta sesión no se guarda: se perderán al salir.");
    /// <summary>
    /// Tells of a save that could not be opened at all, while QuitLostLogUnreadText tells of recent
    /// progress that could not be read. Both say "when you quit" rather than "if you quit now",
    /// because waiting does not help when nothing of the session is being saved.
    /// </summary>
    public static readonly string[] QuitLostNotOpenedText = T(
        "未保存の変更：{0}件。セーブデータを開けなかったため、今回のプレイは保存されず、終了すると失われます。",
        "Unsaved changes: {0}. Your saved game could not be opened, so nothing of this session is saved: they will be lost when you quit.",
        "未保存的更改：{0} 项。无法打开存档，本次游戏不会保存，退出后将会丢失。",
        "未儲存的變更：{0} 項。無法開啟存檔，本次遊戲不會儲存，退出後將會遺失。",
        "Cambios sin guardar: {0}. No se pudo abrir la partida guardada, así que esta sesión no se guarda: se perderán al salir.");
    /// <summary>
    /// Built with E, so Chinese and Spanish players see the English "continue?", unlike the quit
    /// question, which has its own words in each language.
    /// </summary>
    public static readonly string[] continueText = E("コンティニュー？", "continue?");
    /// <summary>
    /// Both Chinese entries are the same character, but T still needs each of them, since a missing
    /// entry would shift Spanish to the wrong index.
    /// </summary>
    public static readonly string[] YesText = T("はい", "Yes", "是", "是", "Sí");
    public static readonly string[] NoText = T("いいえ", "No", "否", "否", "No");

    // ---- presents and review ----
    public static readonly string[] DialogPresentTextMovie = T(
        "動画広告を見て{0}コインGET！",
        "Watch ad to get {0} coins!",
        "观看广告即可获得{0}金币！",
        "觀看廣告即可獲得{0}金幣！",
        "¡Mira un anuncio y consigue {0} monedas!");

    /// <summary>
    /// The same offer as DialogPresentTextMovie, broken into two lines for a narrower space. The
    /// break falls where each language allows it, so {0} begins the second line in Japanese and
    /// English but follows a word in the others. With 50 the English reads "Watch ad to get", then
    /// "50 coins!".
    /// </summary>
    public static readonly string[] DialogPresentTextMovie2 = T(
        "動画広告を見て\n{0}コインGET！",
        "Watch ad to get\n{0} coins!",
        "观看广告\n获得{0}金币！",
        "觀看廣告\n獲得{0}金幣！",
        "¡Mira un anuncio y\nconsigue {0} monedas!");

    public static readonly string[] DialogPresentTextReview = T(
        "レビューで{0}コインGET！",
        "Review for {0} coins！",
        "写评价即可获得{0}金币！",
        "寫評價即可獲得{0}金幣！",
        "¡Escribe una reseña y consigue {0} monedas!");

    /// <summary>
    /// Like the other offers, it keeps the amount out of the words as {0}, so a changed reward
    /// needs no new translation.
    /// </summary>
    public static readonly string[] DialogPresentTextTwitter = T(
        "ツイートで{0}コインGET！",
        "Tweet to get {0} coins!",
        "发推文即可获得{0}金币！",
        "發推文即可獲得{0}金幣！",
        "¡Publica un tuit y consigue {0} monedas!");

    /// <summary>
    /// Speaks in the past tense, so it is true only after the coins have been granted; the texts
    /// above it are offers made beforehand.
    /// </summary>
    public static readonly string[] DialogPresentGetTextCoin = T(
        "{0}コインを獲得しました！",
        "You got {0} coins！",
        "获得了{0}金币！",
        "獲得了{0}金幣！",
        "¡Has conseguido {0} monedas!");

    public static readonly string[] DialogReviewTitleText = T("アプリのレビュー", "Review app", "评价应用", "評價應用程式", "Valorar la aplicación");

    /// <summary>
    /// Only the Japanese has a line break and a reason for the request; the other languages are one
    /// plain sentence, so a layout has to cope with one line as well as two.
    /// </summary>
    public static readonly string[] DialogReviewMessageText = T(
        "ゲーム開発の励みになるので\nレビューお願いします",
        "Please review this app",
        "请为本应用写下评价",
        "請為本應用程式寫下評價",
        "Por favor, valora esta aplicación");

    public static readonly string[] PresentText = T("プレゼント", "Present", "礼物", "禮物", "Regalo");
    public static readonly string[] OsusumeGameText = T("おすすめゲーム", "Recommended games", "推荐游戏", "推薦遊戲", "Juegos recomendados");

    // ---- settings ----
    public static readonly string[] SettingText = T("設定", "Configuration", "设置", "設定", "Configuración");
    /// <summary>
    /// The store's name is part of the words, so the App Store and Google Play have a table each,
    /// and the one shown has to match the store that is opened.
    /// </summary>
    public static readonly string[] OsusumeText = E("morvane APP\nAppStoreを開く", "morvane APP\nOpen AppStore");
    public static readonly string[] Osusume2Text = E("morvane APP\nGoogle Playを開く", "morvane APP\nOpen Google Play");
    public static readonly string[] MorvaneTwitterText = T("開発者のTwitter", "Developer Twitter", "开发者的Twitter", "開發者的Twitter", "Twitter del desarrollador");
    public static readonly string[] QuendrikTwitterText = T("BGM作曲者のTwitter", "BGM composer Twitter", "BGM作曲者的Twitter", "BGM作曲者的Twitter", "Twitter del compositor de la música");
    public static readonly string[] PrivacyText = E("プライバシーポリシー", "Privacy policy");
    /// <summary>
    /// Refers to the seller's notice that Japanese law asks of online shops, which is why the
    /// Japanese entry is the fixed legal heading rather than a free translation.
    /// </summary>
    public static readonly string[] TransactionText = E("特定商取引法に基づく表記", "Act on Specified Commercial Transaction.");
}

/*
 * Holds one static table per label, built through T from five strings in the order Japanese,
 * English, Simplified Chinese, Traditional Chinese, Spanish. The position is the language index,
 * in the same order as the picture addresses in MorvaneAdTextuerUrl, so two swapped strings would
 * show the wrong language without any error. The arrays are shared, and readonly protects only the
 * reference: a changed element would be seen by later readers.
 */
namespace Brightvale.Game.Core;

// Our screens' own labels: the flight controls and HUD captions, the game-over panel, the title's,
// the stage select's, the presents' and the transfer dialogs' buttons, the shop's sold-out badge
// and the exhibition panel.
public partial class Localize
{
    // ---- flight ----
    public static readonly string[] SteerHintText = T("ドラッグで移動", "DRAG TO STEER", "拖动进行移动", "拖曳進行移動", "ARRASTRA PARA MOVERTE");
    public static readonly string[] VulcanButtonText = T("バルカン", "VULCAN", "火神炮", "火神砲", "VULCAN");
    public static readonly string[] LaserButtonText = T("レーザー", "LASER", "激光", "雷射", "LÁSER");
    /// <summary>
    /// The languages do not say quite the same: Japanese and English name only the homing, both
    /// Chinese texts a homing laser, and Spanish just the laser, with the same word as
    /// LaserButtonText.
    /// </summary>
    public static readonly string[] HomingCaptionText = T("ホーミング", "HOMING", "追踪激光", "追蹤雷射", "LÁSER");
    public static readonly string[] ShieldCaptionText = T("シールド", "SHIELD", "护盾", "護盾", "ESCUDO");
    public static readonly string[] LockOnCaptionText = T("ロックオン", "LOCK ON", "锁定", "鎖定", "FIJACIÓN");
    public static readonly string[] ComboCaptionText = T("コンボ", "COMBO", "连击", "連擊", "COMBO");

    // ---- energy charge ----
    public static readonly string[] FullChargeText = T("満タン", "FULL", "加满", "加滿", "MÁX");

    // ---- game over ----
    public static readonly string[] GameOverText = T("ゲームオーバー", "GAME OVER", "游戏结束", "遊戲結束", "FIN DEL JUEGO");
    public static readonly string[] BackToTitleText = T("タイトルへ", "Title", "返回标题", "返回標題", "Ir al título");

    // ---- title and stage select ----
    public static readonly string[] StartText = T("スタート", "START", "开始", "開始", "EMPEZAR");
    /// <summary>
    /// The bare word, with no placeholder: a stage number is not part of this text.
    /// </summary>
    public static readonly string[] StageText = T("ステージ", "STAGE", "关卡", "關卡", "FASE");
    /// <summary>
    /// Simplified and Traditional Chinese share this spelling, yet both are given so that Spanish
    /// stays at index 4; SoldOutText repeats its Chinese text for the same reason.
    /// </summary>
    public static readonly string[] CancelText = T("キャンセル", "Cancel", "取消", "取消", "Cancelar");
    public static readonly string[] StageSelectText = T("ステージ選択", "STAGE SELECT", "选择关卡", "選擇關卡", "ELIGE UNA FASE");
    public static readonly string[] CloseText = T("閉じる", "Close", "关闭", "關閉", "Cerrar");
    public static readonly string[] DownloadText = T("ダウンロード", "Download", "下载", "下載", "Descargar");

    // ---- presents and the review request ----
    public static readonly string[] PresentChooseText = T(
        "どれかひとつでコインがもらえるよ！",
        "Choose a present: every one of them pays coins!",
        "选择一个礼物，都能获得金币！",
        "選擇一個禮物，都能獲得金幣！",
        "¡Elige un regalo: todos dan monedas!");

    public static readonly string[] WatchAdButtonText = T("動画を見る", "Watch ad", "看广告", "看廣告", "Ver anuncio");
    public static readonly string[] TweetButtonText = T("ツイート", "Tweet", "发推", "發推", "Tuitear");
    public static readonly string[] ReviewButtonText = T("レビュー", "Review", "评价", "評價", "Reseñar");
    public static readonly string[] LaterText = T("あとで", "Later", "以后再说", "以後再說", "Más tarde");

    // ---- shop ----
    public static readonly string[] NewBadgeText = T("NEW", "NEW", "新", "新", "NUEVO");
    public static readonly string[] SoldOutText = T("売り切れ", "SOLD OUT", "已售罄", "已售罄", "AGOTADO");

    // ---- exhibition ----
    public static readonly string[] ExhibitionClearText = T("展示版クリア！", "EXHIBITION CLEAR!", "展示版通关！", "展示版通關！", "¡EXHIBICIÓN SUPERADA!");

    /// <summary>
    /// The stage count, 30, is written out in all five strings, so changing it means editing each
    /// of them. The "\n" puts the thanks on one line and what the full game offers on the next.
    /// </summary>
    public static readonly string[] ExhibitionThanksText = T(
        "遊んでくれてありがとう！\n製品版には30のステージとアップグレードショップがあります。",
        "Thank you for playing!\nThe full game has 30 stages and the upgrade shop.",
        "感谢游玩！\n完整版有30个关卡和升级商店。",
        "感謝遊玩！\n完整版有30個關卡和升級商店。",
        "¡Gracias por jugar!\nEl juego completo tiene 30 fases y la tienda de mejoras.");
}
